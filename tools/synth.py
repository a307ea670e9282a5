"""Small sample synthesiser for the sound generators: oscillators, envelopes, filters, WAV I/O.

Everything works on plain Python lists of floats in -1..1 at RATE samples per second.
Noise comes from a random.Random the caller seeds, so output is repeatable.
"""

import array
import math
import wave

RATE = 22050


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix_into(dst, src, at=0, gain=1.0, wrap=False):
    """Adds src into dst starting at sample `at`; with wrap, what runs past the end comes back
    in at the start (music tails then carry across the loop point instead of being cut)."""
    n = len(dst)
    for i, v in enumerate(src):
        j = at + i
        if j >= n:
            if not wrap:
                break
            j %= n
        dst[j] += v * gain
    return dst


def tone(freq, seconds, kind="square", duty=0.5, vol=1.0, attack=0.004, release=0.03,
         decay=None, sustain=1.0, vibrato=0.0, vib_rate=6.0, slide_to=None, slide_curve=1.0):
    """One note. freq may slide to slide_to over the note; decay gives an exponential fall
    from 1 to `sustain` over that many seconds after the attack."""
    n = max(1, int(seconds * RATE))
    out = [0.0] * n
    phase = 0.0
    rel_n = max(1, int(release * RATE))
    att_n = max(1, int(attack * RATE))
    for i in range(n):
        t = i / RATE
        f = freq
        if slide_to is not None:
            k = (i / n) ** slide_curve
            f = freq * (slide_to / freq) ** k
        if vibrato:
            f *= 1.0 + vibrato * math.sin(2 * math.pi * vib_rate * t)
        phase = (phase + f / RATE) % 1.0
        if kind == "square":
            # zero-mean pulse: narrow duties would otherwise carry a DC offset into the mix
            v = ((1.0 if phase < duty else 0.0) - duty) / max(duty, 1.0 - duty)
        elif kind == "triangle":
            v = 4 * phase - 1 if phase < 0.5 else 3 - 4 * phase
            # a 4-bit staircase gives the triangle its chip grit
            v = round(v * 7.5) / 7.5
        elif kind == "saw":
            v = 2 * phase - 1
        else:
            v = math.sin(2 * math.pi * phase)
        env = 1.0
        if i < att_n:
            env = i / att_n
        if decay:
            env *= sustain + (1 - sustain) * math.exp(-max(0.0, t - attack) / decay)
        if i > n - rel_n:
            env *= (n - i) / rel_n
        out[i] = v * env * vol
    return out


def noise(seconds, rnd, vol=1.0, decay=0.1, attack=0.001, lowpass=None, highpass=None,
          lowpass_to=None, hold=1):
    """White noise through optional one-pole filters; `hold` repeats each random value for that
    many samples, which gives a coarser, more 8-bit hiss."""
    n = max(1, int(seconds * RATE))
    out = [0.0] * n
    lp = hp_prev_in = hp_prev_out = 0.0
    cur = 0.0
    att_n = max(1, int(attack * RATE))
    for i in range(n):
        if i % hold == 0:
            cur = rnd.uniform(-1, 1)
        v = cur
        if lowpass:
            cut = lowpass
            if lowpass_to:
                cut = lowpass * (lowpass_to / lowpass) ** (i / n)
            a = 1 - math.exp(-2 * math.pi * cut / RATE)
            lp += a * (v - lp)
            v = lp
        if highpass:
            a = math.exp(-2 * math.pi * highpass / RATE)
            o = a * (hp_prev_out + v - hp_prev_in)
            hp_prev_in, hp_prev_out = v, o
            v = o
        env = math.exp(-(i / RATE) / decay) if decay else 1.0
        if i < att_n:
            env *= i / att_n
        out[i] = v * env * vol
    return out


def lowpass(x, cutoff):
    a = 1 - math.exp(-2 * math.pi * cutoff / RATE)
    y, out = 0.0, []
    for v in x:
        y += a * (v - y)
        out.append(y)
    return out


def echo(x, delay, feedback, count, wrap=False):
    d = int(delay * RATE)
    out = list(x) + ([] if wrap else [0.0] * (d * count))
    n = len(out)
    for k in range(1, count + 1):
        g = feedback ** k
        for i, v in enumerate(x):
            j = i + d * k
            if j >= n:
                if not wrap:
                    break
                j %= n
            out[j] += v * g
    return out


def drive(x, amount):
    """Soft clipping for grit (tanh)."""
    return [math.tanh(v * amount) / math.tanh(amount) for v in x]


def crush(x, levels):
    return [round(v * levels) / levels for v in x]


def concat(*parts):
    out = []
    for p in parts:
        out.extend(p)
    return out


def trim(x, threshold=0.003, keep_tail=0.01):
    lo = 0
    while lo < len(x) and abs(x[lo]) < threshold:
        lo += 1
    hi = len(x)
    while hi > lo and abs(x[hi - 1]) < threshold:
        hi -= 1
    hi = min(len(x), hi + int(keep_tail * RATE))
    out = x[lo:hi]
    # a few ms of fade at each end so a trimmed clip never starts or stops on a click
    f = min(len(out) // 4, int(0.003 * RATE))
    for i in range(f):
        out[i] *= i / f
        out[-1 - i] *= i / f
    return out


def normalize(x, dbfs=-3.0):
    peak = max((abs(v) for v in x), default=0.0)
    if peak <= 0:
        return x
    g = 10 ** (dbfs / 20) / peak
    return [v * g for v in x]


def save_wav(path, x):
    pcm = array.array("h", (max(-32767, min(32767, int(round(v * 32767)))) for v in x))
    if pcm.itemsize != 2:
        raise RuntimeError("16-bit samples expected")
    if array.array("h", [1]).tobytes()[0] != 1:
        pcm.byteswap()
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(pcm.tobytes())


def load_wav(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2 or w.getnchannels() != 1:
            raise ValueError(f"{path}: 16-bit mono expected")
        rate = w.getframerate()
        pcm = array.array("h")
        pcm.frombytes(w.readframes(w.getnframes()))
    if array.array("h", [1]).tobytes()[0] != 1:
        pcm.byteswap()
    return [v / 32768 for v in pcm], rate


def midi_hz(n):
    return 440.0 * 2 ** ((n - 69) / 12)


def write_manifest(sound_root):
    """Lists every clip under sound_root with its length, read back from the files themselves."""
    import json
    import os
    clips = []
    for folder in sorted(os.listdir(sound_root)):
        d = os.path.join(sound_root, folder)
        if not os.path.isdir(d):
            continue
        for name in sorted(os.listdir(d)):
            if not name.endswith(".wav"):
                continue
            with wave.open(os.path.join(d, name), "rb") as w:
                seconds = w.getnframes() / w.getframerate()
                rate = w.getframerate()
            clips.append({
                "asset": f"sounds/game/{folder}/{name}",
                "name": name[:-4],
                "group": folder,
                "seconds": round(seconds, 3),
                "rate": rate,
                "loop": folder == "music",
            })
    with open(os.path.join(sound_root, "manifest.json"), "w") as f:
        json.dump({"format": "16-bit PCM mono WAV", "clips": clips}, f, indent=1)
        f.write("\n")
    return clips
