#!/usr/bin/env python3
"""A small chiptune sequencer: writes the three loopable tracks to content/sounds/game/music/.

    python3 tools/make_music.py            # all tracks
    python3 tools/make_music.py menu       # one track

Voices: pulse lead (with a wrapped echo), thin pulse arpeggio, stepped triangle bass and noise
drums. Harmony is diatonic: chords are scale degrees, so the melody generator can move a motif
from chord to chord and stay in key. Melodies come from a seeded random walk shaped into
two-bar motifs that repeat and vary, which gives the tracks a recognisable hook.
Each file is exactly its bars long; note and echo tails wrap to the start so the loop is seamless.
"""

import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from synth import RATE, echo, midi_hz, mix_into, noise, normalize, save_wav, tone, write_manifest  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SOUNDS = os.path.join(ROOT, "content", "sounds", "game")

MAJOR = [0, 2, 4, 5, 7, 9, 11]
MINOR = [0, 2, 3, 5, 7, 8, 10]


class Song:
    def __init__(self, tonic, scale, bpm, seed):
        self.tonic = tonic
        self.scale = scale
        self.bpm = bpm
        self.step = 60.0 / bpm / 4          # a sixteenth note
        self.rnd = random.Random(seed)
        self.bars = []                      # chord degree of each bar; sets the length
        self.buses = {}

    def midi(self, degree, octave=0):
        o, d = divmod(degree, 7)
        return self.tonic + 12 * (o + octave) + self.scale[d]

    def length_samples(self):
        return int(round(len(self.bars) * 16 * self.step * RATE))

    def bus(self, name):
        if name not in self.buses:
            self.buses[name] = [0.0] * self.length_samples()
        return self.buses[name]

    def note(self, bus, step_index, steps, samples_fn, gain):
        at = int(round(step_index * self.step * RATE))
        mix_into(self.bus(bus), samples_fn(steps * self.step), at, gain, wrap=True)

    # --- drums -------------------------------------------------------------------------------
    def drums(self, bar, pattern, gain=1.0):
        """pattern: 16 characters per bar: k kick, s snare, h hat, o open hat, c crash, '.' rest."""
        for i, ch in enumerate(pattern):
            s = bar * 16 + i
            r = self.rnd
            if ch == "k":
                self.note("drums", s, 2, lambda d: tone(150, 0.14, "sine", slide_to=42, slide_curve=0.5,
                                                        decay=0.06, sustain=0, attack=0.001), 0.75 * gain)
            elif ch == "s":
                self.note("drums", s, 2, lambda d: noise(0.16, r, decay=0.05, lowpass=6000, hold=2), 0.42 * gain)
                self.note("drums", s, 2, lambda d: tone(210, 0.08, "triangle", slide_to=150, decay=0.03,
                                                        sustain=0, attack=0.001), 0.3 * gain)
            elif ch == "h":
                self.note("drums", s, 1, lambda d: noise(0.04, r, decay=0.012, highpass=7000), 0.22 * gain)
            elif ch == "o":
                self.note("drums", s, 2, lambda d: noise(0.14, r, decay=0.05, highpass=6000), 0.2 * gain)
            elif ch == "c":
                self.note("drums", s, 8, lambda d: noise(0.9, r, decay=0.3, highpass=4000, hold=2), 0.22 * gain)

    # --- pitched parts -------------------------------------------------------------------------
    def bass(self, bar, chord, pattern, gain=1.0, octave=-2):
        """pattern: 16 chars: R root, F fifth, O octave, T third, '-' hold previous, '.' rest."""
        i = 0
        while i < 16:
            ch = pattern[i]
            if ch in "RFOT":
                n = 1
                while i + n < 16 and pattern[i + n] == "-":
                    n += 1
                deg = chord + {"R": 0, "F": 4, "O": 7, "T": 2}[ch]
                f = midi_hz(self.midi(deg, octave))
                self.note("bass", bar * 16 + i, n,
                          lambda d, f=f: tone(f, d * 0.92, "triangle", attack=0.003, release=0.02), 0.5 * gain)
                i += n
            else:
                i += 1

    def arp(self, bar, chord, pattern, gain=1.0, octave=0, duty=0.125, every=1):
        """Broken chord: pattern picks chord tones by index (0 root, 1 third, 2 fifth, 3 octave)."""
        tones = [0, 2, 4, 7]
        for i in range(0, 16, every):
            k = pattern[(i // every) % len(pattern)]
            if k == ".":
                continue
            deg = chord + tones[int(k)]
            f = midi_hz(self.midi(deg, octave))
            self.note("arp", bar * 16 + i, every,
                      lambda d, f=f: tone(f, d * 0.9, "square", duty=duty, decay=0.06, sustain=0.25,
                                          attack=0.002, release=0.01), 0.16 * gain)

    def lead(self, start_bar, notes, gain=1.0, duty=0.5, octave=0, vibrato=0.012, staccato=0.9):
        """notes: (step, length in steps, degree relative to the scale tonic)."""
        for s, n, deg in notes:
            f = midi_hz(self.midi(deg, octave))
            self.note("lead", start_bar * 16 + s, n,
                      lambda d, f=f: tone(f, d * staccato, "square", duty=duty, decay=0.25, sustain=0.6,
                                          vibrato=vibrato, vib_rate=5.5, attack=0.005, release=0.03),
                      0.26 * gain)

    # --- melody ---------------------------------------------------------------------------------
    def motif(self, bars, rhythms, strong=(0, 2, 4), span=(-1, 9), rest_chance=0.1):
        """A phrase as (step, length, degree relative to the bar's chord root). Beats land on
        chord tones, the notes between walk by step, and the line keeps a direction for a while
        so it has a shape instead of hovering on one pitch."""
        out = []
        prev = self.rnd.choice([2, 4])
        direction = self.rnd.choice([-1, 1])
        for b in range(bars):
            rhythm = self.rnd.choice(rhythms)
            s = 0
            for length in rhythm:
                on_beat = s % 4 == 0
                if out and self.rnd.random() < rest_chance and not on_beat:
                    s += length
                    continue
                if self.rnd.random() < 0.25:
                    direction = -direction
                if on_beat:
                    cands = [d + o for d in strong for o in (-7, 0, 7) if span[0] <= d + o <= span[1]]
                    ahead = [d for d in cands if 0 < (d - prev) * direction <= 4]
                    pool = ahead or [d for d in cands if d != prev] or cands
                    pool.sort(key=lambda d: abs(d - prev))
                    deg = pool[0] if self.rnd.random() < 0.75 else pool[min(1, len(pool) - 1)]
                else:
                    deg = prev + direction * self.rnd.choice([1, 1, 1, 2])
                if deg < span[0] or deg > span[1]:
                    direction = -direction
                    deg = max(span[0], min(span[1], prev + direction))
                out.append((b * 16 + s, length, deg))
                prev = deg
                s += length
        return out

    def place(self, start_bar, motif, chords, ending=None):
        """Lays a chord-relative motif over bars starting at start_bar (each bar follows its own
        chord, moved by an octave where that keeps the line close to the bar before); ending
        replaces the last note with the chord root, for a cadence."""
        notes = []
        prev = None
        shift = {}
        for s, n, deg in motif:
            bar = start_bar + s // 16
            if bar not in shift:
                base = chords[bar]
                opts = [base - 7, base, base + 7] if prev is not None else [base]
                shift[bar] = min(opts, key=lambda o: (abs(deg + o - prev), abs(o)) if prev is not None else 0)
            d = deg + shift[bar]
            notes.append((s, n, d))
            prev = d
        if ending is not None and notes:
            s, n, deg = notes[-1]
            root = chords[start_bar + s // 16]
            near = min((root - 7, root, root + 7), key=lambda r: abs(r - deg))
            notes[-1] = (s, max(n, ending), near)
        return notes

    def render(self, levels, lead_echo=(0.0, 0.0)):
        n = self.length_samples()
        mix = [0.0] * n
        for name, buf in self.buses.items():
            if name == "lead" and lead_echo[1] > 0:
                buf = echo(buf, lead_echo[0], lead_echo[1], 3, wrap=True)
            g = levels.get(name, 1.0)
            for i in range(n):
                mix[i] += buf[i] * g
        # a gentle soft clip glues the parts together before the final level
        mix = [math.tanh(v * 1.2) for v in mix]
        # take the edge off the aliasing of the naive pulses; two passes so the filter state
        # at the loop start matches the end of the track
        a = 1 - math.exp(-2 * math.pi * 7000 / RATE)
        y = 0.0
        for v in mix:
            y += a * (v - y)
        out = []
        for v in mix:
            y += a * (v - y)
            out.append(y)
        return normalize(out, -3.0)


# ----------------------------------------------------------------------------------------------

def track_match():
    """Driving: A minor, 150 bpm, intro / A / B / break, 24 bars."""
    s = Song(57, MINOR, 150, seed=151)
    prog_a = [0, 5, 2, 6]        # i  VI  III VII
    prog_b = [3, 5, 6, 0]        # iv VI VII i
    chords = prog_a * 3 + prog_b * 2 + [3, 5, 6, 4]
    s.bars = chords
    sections = ["intro"] * 4 + ["a"] * 8 + ["b"] * 8 + ["break"] * 4
    rhythms = [[2, 2, 4, 2, 2, 4], [4, 2, 2, 2, 2, 4], [2, 2, 2, 2, 4, 4], [3, 3, 2, 4, 4], [4, 4, 2, 2, 4]]
    m_a = s.motif(2, rhythms, span=(0, 9))
    m_b = s.motif(2, rhythms, span=(2, 9))
    m_a2 = s.motif(1, rhythms, span=(0, 7))
    for bar, (ch, sec) in enumerate(zip(chords, sections)):
        s.bass(bar, ch, "R.RORRO.R.RORROR" if sec != "break" else "R---R---R---F---")
        if sec == "intro":
            s.drums(bar, "k...k...k...k.k." if bar < 3 else "k...s...k.ssssss")
            s.arp(bar, ch, "0123" if bar % 2 == 0 else "0.2.", gain=0.8)
        elif sec == "a":
            s.drums(bar, ("c" if bar == 4 else "k") + "k.h.s.h.k.hks.h."[1:])
            s.arp(bar, ch, "02130213", gain=0.7)
        elif sec == "b":
            s.drums(bar, ("c" if bar == 12 else "k") + "khhhshhhkhkhshhh"[1:])
            s.arp(bar, ch, "0213", octave=1, gain=0.6)
        else:
            s.drums(bar, "k.......k......." if bar < 23 else "k.s.k.s.ksksssss", gain=0.9)
            s.arp(bar, ch, "3210", octave=1, gain=0.9)
    # lead: A section = motif, motif, motif, answer with cadence; B a higher motif
    for base in (4, 8):
        s.lead(base, s.place(base, m_a, chords), duty=0.5, octave=1)
        s.lead(base + 2, s.place(base + 2, m_a if base == 4 else m_a[:len(m_a) // 2] + [(16 + x, n, d) for x, n, d in m_a2],
                                 chords, ending=4), duty=0.5, octave=1)
    for base in (12, 16):
        s.lead(base, s.place(base, m_b, chords), duty=0.25, octave=1)
        s.lead(base + 2, s.place(base + 2, m_b, chords, ending=6 if base == 16 else None), duty=0.25, octave=1)
    x = s.render({"drums": 1.0, "bass": 1.0, "arp": 0.9, "lead": 1.0}, lead_echo=(0.3, 0.28))
    return x


def track_menu():
    """Calm: C major, 88 bpm, sparse drums, slow lead with echo, 16 bars."""
    s = Song(60, MAJOR, 88, seed=88)
    chords = [0, 5, 3, 4] * 2 + [3, 4, 2, 5] + [3, 4, 0, 4]
    s.bars = chords
    rhythms = [[8, 8], [4, 4, 8], [8, 4, 4], [6, 2, 8], [12, 4]]
    m1 = s.motif(2, rhythms, span=(0, 9), rest_chance=0.0)
    m2 = s.motif(2, rhythms, span=(2, 11), rest_chance=0.0)
    for bar, ch in enumerate(chords):
        s.bass(bar, ch, "R-------F---O---", gain=0.9)
        s.arp(bar, ch, "0123210.", gain=0.55, duty=0.25, every=2)
        if bar == 0:
            s.drums(bar, "c.......k.......", gain=0.5)
        else:
            s.drums(bar, "k...h...k.k.h...", gain=0.55 if bar % 4 else 0.65)
    s.lead(2, s.place(2, m1, chords), duty=0.25, vibrato=0.008, staccato=0.97)
    s.lead(4, s.place(4, m1, chords, ending=8), duty=0.25, vibrato=0.008, staccato=0.97)
    s.lead(8, s.place(8, m2, chords), duty=0.25, vibrato=0.008, staccato=0.97)
    s.lead(10, s.place(10, m2, chords, ending=8), duty=0.25, vibrato=0.008, staccato=0.97)
    s.lead(12, s.place(12, m1, chords), duty=0.5, octave=-1, vibrato=0.008, staccato=0.97, gain=0.8)
    x = s.render({"drums": 0.8, "bass": 0.9, "arp": 0.8, "lead": 0.9}, lead_echo=(60 / 88 * 0.75, 0.4))
    return x


def track_tutorial():
    """Light: G major, 128 bpm, bouncy staccato lead, 16 bars."""
    s = Song(67, MAJOR, 128, seed=128)
    chords = [0, 4, 5, 3] * 2 + [3, 4, 0, 5] + [3, 4, 0, 4]
    s.bars = chords
    rhythms = [[2, 2, 2, 2, 4, 4], [4, 2, 2, 4, 4], [2, 2, 4, 2, 2, 4], [4, 4, 4, 2, 2]]
    m1 = s.motif(2, rhythms, span=(0, 7), rest_chance=0.2)
    m2 = s.motif(2, rhythms, span=(0, 9), rest_chance=0.2)
    for bar, ch in enumerate(chords):
        s.bass(bar, ch, "R...O.R.R...O.F.", octave=-2)
        s.arp(bar, ch, "0.2.1.3.", gain=0.5, duty=0.25, octave=-1)
        s.drums(bar, "k.h.s.h.k.k.s.h." if bar % 8 != 7 else "k.h.s.h.k.s.s.ss", gain=0.8)
    for base in (0, 4, 8, 12):
        m = m1 if base in (0, 4, 12) else m2
        s.lead(base, s.place(base, m, chords), duty=0.25, octave=0, staccato=0.6, vibrato=0.0)
        s.lead(base + 2, s.place(base + 2, m, chords, ending=4), duty=0.25, octave=0, staccato=0.6, vibrato=0.0)
    x = s.render({"drums": 0.9, "bass": 1.0, "arp": 0.8, "lead": 0.9}, lead_echo=(60 / 128 * 0.5, 0.25))
    return x


TRACKS = {"menu": track_menu, "match": track_match, "tutorial": track_tutorial}


def main():
    names = sys.argv[1:] or list(TRACKS)
    d = os.path.join(SOUNDS, "music")
    os.makedirs(d, exist_ok=True)
    for name in names:
        x = TRACKS[name]()
        save_wav(os.path.join(d, name + ".wav"), x)
        print(f"{name}: {len(x) / RATE:.2f} s")
    write_manifest(SOUNDS)


if __name__ == "__main__":
    main()
