#!/usr/bin/env python3
"""Where a match frame's instructions go, by method.

Reads two callgrind files of the game's thread (a short and a longer run of the same match,
recorded with --dump-instr=yes), the two runs' match reports, and the method map the ReadyToRun publish wrote beside the
composite image (PublishReadyToRunEmitSymbols), and prints the instructions a frame spends in
each method: the longer run's cost less the shorter's, over the frames between them.

The runtime maps the composite image anonymously, so callgrind shows its code as bare addresses.
The image's base is found as the 64 KB-aligned offset at which the most called addresses land
exactly on the start of a method in the map (each is counted once: a
random offset collects a few dozen, the right one hundreds). Code outside the image (the runtime's own, the C
library) is named by callgrind and shown under its library.

  frame-methods.py MAP SHORT.callgrind LONG.callgrind SHORT.json LONG.json [TOP]
"""
import bisect
import collections
import json
import re
import sys

NAME = re.compile(r"^(c?(?:ob|fn))=(?:\((\d+)\))?\s*(.*)$")
HEX_NAME = re.compile(r"^0x([0-9a-fA-F]+)$")


def read_map(path):
    methods = []
    with open(path) as f:
        for line in f:
            parts = line.rstrip("\n").split(" ", 2)
            if len(parts) < 3:
                continue
            rva = int(parts[0], 16)
            if rva >= 0xF0000000:  # the map's own header entries
                continue
            methods.append((rva, max(int(parts[1], 16), 1), parts[2]))
    methods.sort()
    return methods


def read_costs(path):
    """Self cost by (object, address), plus every function entry address callgrind named."""
    names = {"ob": {}, "fn": {}}
    cost = collections.Counter()
    entries = collections.Counter()
    ob = fn = ""
    last = 0
    call_line = False
    with open(path) as f:
        for line in f:
            first = line[:1]
            if first and (first.isdigit() or first in "+-*"):
                parts = line.split()
                a = parts[0]
                if a.startswith("0x"):
                    addr = int(a, 16)
                elif a[0] in "+-":
                    step = int(a[1:], 16) if a[1:].startswith("0x") else int(a[1:])
                    addr = last + step if a[0] == "+" else last - step
                elif a == "*":
                    addr = last
                else:
                    addr = int(a)
                last = addr
                if call_line:  # the inclusive cost of a call, counted where it is spent
                    call_line = False
                elif len(parts) >= 3:
                    cost[(ob, addr, fn)] += int(parts[2])
                continue
            if line.startswith("calls="):
                call_line = True
                continue
            m = NAME.match(line.rstrip("\n"))
            if not m:
                continue
            kind, ident, name = m.groups()
            table = names[kind.lstrip("c")]
            if ident:
                if name:
                    table[ident] = name
                name = table.get(ident, name)
            entry = HEX_NAME.match(name)
            if kind == "fn" and entry and not ob.startswith("/"):  # code outside any mapped file
                entries[int(entry.group(1), 16)] += 1
            if kind == "ob":
                ob = name
            elif kind == "fn":
                fn = name
    return cost, entries


def find_base(methods, entries):
    # The runtime maps images at 64 KB boundaries.
    starts = collections.defaultdict(list)
    for rva, _, _ in methods:
        starts[rva & 0xFFFF].append(rva)
    votes = collections.Counter()
    for addr in entries:
        for rva in starts[addr & 0xFFFF]:
            if addr > rva:
                votes[addr - rva] += 1
    if not votes:
        raise SystemExit("no code of the image found in the callgrind file")
    return votes.most_common(1)[0][0]


def by_method(methods, cost, base):
    rvas = [m[0] for m in methods]
    out = collections.Counter()
    for (ob, addr, fn), n in cost.items():
        rva = addr - base
        i = bisect.bisect_right(rvas, rva) - 1
        if i >= 0 and methods[i][0] <= rva < methods[i][0] + methods[i][1]:
            out[methods[i][2]] += n
        else:
            lib = ob.rsplit("/", 1)[-1] or "???"
            out[f"[{lib}] {fn if not HEX_NAME.match(fn) else 'unnamed code'}"] += n
    return out


def main():
    if len(sys.argv) < 6:
        raise SystemExit(__doc__)
    methods = read_map(sys.argv[1])
    short_cost, short_entries = read_costs(sys.argv[2])
    long_cost, long_entries = read_costs(sys.argv[3])
    frames = json.load(open(sys.argv[5]))["frames"] - json.load(open(sys.argv[4]))["frames"]
    top = int(sys.argv[6]) if len(sys.argv) > 6 else 40
    if frames <= 0:
        raise SystemExit("the longer run has no more frames than the shorter")
    short = by_method(methods, short_cost, find_base(methods, short_entries))
    long = by_method(methods, long_cost, find_base(methods, long_entries))
    per_frame = {k: (long[k] - short.get(k, 0)) / frames for k in long}
    total = sum(per_frame.values())
    print(f"{total:,.0f} instructions a frame over {frames} frames")
    print("| instructions a frame | share | method |")
    print("|---:|---:|---|")
    for name, n in sorted(per_frame.items(), key=lambda kv: -kv[1])[:top]:
        print(f"| {n:,.0f} | {100 * n / total:.1f} % | {name[:160].replace('|', '/')} |")


if __name__ == "__main__":
    main()
