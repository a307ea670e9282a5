#!/usr/bin/env python3
"""Synthesises the sound effects and speaks the announcer lines into content/sounds/game/.

    python3 tools/make_sounds.py            # effects and voice
    python3 tools/make_sounds.py sfx        # effects only (needs nothing but python3)
    python3 tools/make_sounds.py voice      # voice only (needs espeak-ng and sox)

Effects are built sample by sample in Python (tools/synth.py) from fixed seeds. The announcer is
espeak-ng, then sox for a deeper, punchier read: pitch down, bass lift, compander, a short room
reverb, trim and normalise. sox runs with -R so dither is repeatable and re-runs give the same bytes.
Also rewrites content/sounds/game/manifest.json (every clip and its length).
"""

import math
import os
import random
import shutil
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from synth import (RATE, concat, crush, drive, echo, load_wav, lowpass, midi_hz, mix_into,  # noqa: E402
                   noise, normalize, save_wav, silence, tone, trim, write_manifest)

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SOUNDS = os.path.join(ROOT, "content", "sounds", "game")


def finish(x, dbfs=-3.0):
    return normalize(trim(x), dbfs)


def layer(length, *parts):
    out = silence(length)
    for at, part, gain in parts:
        mix_into(out, part, int(at * RATE), gain)
    return out


def sfx_jump(rnd):
    sweep = tone(240, 0.16, "square", duty=0.25, slide_to=720, slide_curve=0.6, decay=0.12, sustain=0.2)
    return layer(0.2, (0, sweep, 0.8), (0, noise(0.04, rnd, decay=0.015, lowpass=3000), 0.3))


def sfx_footstep(rnd, pitch):
    thump = tone(95 * pitch, 0.07, "sine", slide_to=55 * pitch, decay=0.025, sustain=0)
    grit = noise(0.06, rnd, decay=0.012, lowpass=2400 * pitch, hold=2)
    return layer(0.09, (0, thump, 0.8), (0, grit, 0.6))


def sfx_pistol(rnd):
    crack = noise(0.16, rnd, decay=0.035, lowpass=6000, lowpass_to=900, hold=2)
    zap = tone(1100, 0.12, "square", duty=0.5, slide_to=180, slide_curve=0.5, decay=0.04, sustain=0)
    body = tone(160, 0.12, "sine", slide_to=60, decay=0.05, sustain=0)
    return drive(layer(0.2, (0, crack, 0.9), (0, zap, 0.35), (0, body, 0.7)), 2.0)


def sfx_shotgun(rnd):
    blast = noise(0.45, rnd, decay=0.09, lowpass=5000, lowpass_to=400, hold=3)
    boom = tone(120, 0.35, "sine", slide_to=40, decay=0.12, sustain=0)
    rattle = noise(0.05, rnd, decay=0.02, highpass=2500)
    x = layer(0.5, (0, blast, 1.0), (0, boom, 0.9), (0.005, rattle, 0.4))
    return drive(x, 3.0)


def sfx_bomb_launch(rnd):
    thoomp = tone(180, 0.3, "sine", slide_to=55, decay=0.1, sustain=0)
    puff = noise(0.3, rnd, decay=0.07, lowpass=1200, lowpass_to=300)
    whistle = tone(500, 0.25, "square", duty=0.125, slide_to=900, decay=0.12, sustain=0.1)
    return drive(layer(0.45, (0, thoomp, 1.0), (0, puff, 0.8), (0.05, whistle, 0.18)), 1.8)


def sfx_laser(rnd):
    a = tone(1900, 0.32, "square", duty=0.5, slide_to=260, slide_curve=0.7, decay=0.15, sustain=0.1,
             vibrato=0.04, vib_rate=38)
    b = tone(1920, 0.32, "saw", slide_to=270, slide_curve=0.7, decay=0.15, sustain=0.1)
    return echo(layer(0.34, (0, a, 0.5), (0, b, 0.35)), 0.045, 0.35, 3)


def sfx_explosion(rnd):
    roar = noise(1.4, rnd, decay=0.35, lowpass=2800, lowpass_to=180, hold=4)
    sub = tone(70, 1.0, "sine", slide_to=30, decay=0.3, sustain=0)
    crack = noise(0.08, rnd, decay=0.02, highpass=1500)
    x = layer(1.5, (0, roar, 1.0), (0, sub, 1.0), (0, crack, 0.6))
    # scattered crackles in the tail
    for k in range(14):
        t = 0.1 + rnd.random() * 0.9
        mix_into(x, noise(0.015, rnd, decay=0.004, highpass=2000), int(t * RATE), 0.25 * (1 - t))
    return drive(x, 2.5)


def sfx_hit(rnd):
    blip = tone(520, 0.1, "square", duty=0.25, slide_to=140, decay=0.04, sustain=0)
    smack = noise(0.06, rnd, decay=0.015, lowpass=3500)
    return layer(0.12, (0, blip, 0.7), (0, smack, 0.8))


def sfx_spring(rnd):
    boing = tone(180, 0.55, "triangle", slide_to=420, slide_curve=0.4, decay=0.3, sustain=0,
                 vibrato=0.12, vib_rate=16)
    twang = tone(360, 0.4, "square", duty=0.125, slide_to=840, slide_curve=0.4, decay=0.15, sustain=0,
                 vibrato=0.1, vib_rate=16)
    return layer(0.6, (0, boing, 0.9), (0, twang, 0.25))


def arpeggio(notes, step, kind="square", duty=0.25, length=None, vol=0.6, decay=0.08):
    out = silence(length or step * len(notes) + 0.3)
    for i, n in enumerate(notes):
        mix_into(out, tone(midi_hz(n), step * 1.8, kind, duty=duty, decay=decay, sustain=0.15), int(i * step * RATE), vol)
    return out


def sfx_powerup(rnd):
    up = arpeggio([72, 76, 79, 84, 88], 0.055, duty=0.25)
    sparkle = arpeggio([96, 100, 103], 0.04, kind="square", duty=0.125, vol=0.2)
    return echo(layer(0.6, (0, up, 1.0), (0.27, sparkle, 1.0)), 0.09, 0.3, 2)


def sfx_flag_taken(rnd):
    alarm = silence(0.6)
    for i, n in enumerate([79, 86, 79, 86]):
        mix_into(alarm, tone(midi_hz(n), 0.11, "square", duty=0.5, decay=0.06, sustain=0.2), int(i * 0.12 * RATE), 0.5)
    return alarm


def sfx_flag_returned(rnd):
    return arpeggio([84, 79, 76, 72], 0.09, kind="triangle", vol=0.9, decay=0.12)


def sfx_team_scores(rnd):
    out = silence(1.6)
    mix_into(out, arpeggio([67, 72, 76], 0.1, duty=0.5, vol=0.5), 0)
    chord = [72, 76, 79, 84]
    for n in chord:
        mix_into(out, tone(midi_hz(n), 0.9, "square", duty=0.25, decay=0.5, sustain=0.3, vibrato=0.006, vib_rate=5),
                 int(0.32 * RATE), 0.22)
    mix_into(out, tone(midi_hz(48), 0.9, "triangle", decay=0.6, sustain=0.3), int(0.32 * RATE), 0.7)
    mix_into(out, noise(0.3, rnd, decay=0.12, highpass=4000), int(0.32 * RATE), 0.25)
    return echo(out, 0.12, 0.25, 2)


def sfx_ui_click(rnd):
    return layer(0.04, (0, tone(1400, 0.025, "square", duty=0.5, decay=0.008, sustain=0), 0.6),
                 (0, noise(0.01, rnd, decay=0.003, highpass=3000), 0.4))


def sfx_death_splat(rnd):
    squelch = noise(0.45, rnd, decay=0.1, lowpass=1800, lowpass_to=250, hold=3)
    drop = tone(300, 0.3, "sine", slide_to=70, decay=0.1, sustain=0)
    x = layer(0.55, (0, squelch, 1.0), (0, drop, 0.8))
    # a few wet drips after the hit
    for k, t in enumerate((0.16, 0.25, 0.36)):
        mix_into(x, tone(700 - k * 120, 0.05, "sine", slide_to=1300 - k * 200, decay=0.02, sustain=0), int(t * RATE), 0.35)
    return drive(x, 2.2)


EFFECTS = {
    "jump": sfx_jump,
    "footstep_1": lambda r: sfx_footstep(r, 1.0),
    "footstep_2": lambda r: sfx_footstep(r, 0.85),
    "pistol": sfx_pistol,
    "shotgun": sfx_shotgun,
    "bomb_launch": sfx_bomb_launch,
    "laser": sfx_laser,
    "explosion": sfx_explosion,
    "hit": sfx_hit,
    "spring": sfx_spring,
    "powerup": sfx_powerup,
    "flag_taken": sfx_flag_taken,
    "flag_returned": sfx_flag_returned,
    "team_scores": sfx_team_scores,
    "ui_click": sfx_ui_click,
    "death_splat": sfx_death_splat,
}


def make_sfx():
    d = os.path.join(SOUNDS, "sfx")
    os.makedirs(d, exist_ok=True)
    for k, (name, fn) in enumerate(EFFECTS.items()):
        rnd = random.Random(1000 + k)
        save_wav(os.path.join(d, name + ".wav"), finish(fn(rnd)))
    print(f"wrote {len(EFFECTS)} effects")


# ---------------------------------------------------------------------------------------------

LINES = {
    "fight": "Fight!",
    "dominator": "Dominator!",
    "kill": "Kill!",
    "double_kill": "Double kill!",
    "triple_kill": "Triple kill!",
    "combo_kill": "Combo kill!",
    "rampage": "Rampage!",
    "ejected": "Ejected!",
    "flag_captured": "Flag captured!",
    "high_score": "High score!",
    "streak_lost": "Streak lost!",
    "pistol": "Pistol!",
    "shotgun": "Shotgun!",
    "bomb_launcher": "Bomb launcher!",
    "laser": "Laser!",
    "red_team_scores": "Red team scores!",
    "blue_team_scores": "Blue team scores!",
    "red_flag_taken": "Red flag taken!",
    "blue_flag_taken": "Blue flag taken!",
    "red_flag_returned": "Red flag returned!",
    "blue_flag_returned": "Blue flag returned!",
}

# espeak-ng: a male variant, slow-ish and low, loud but short of clipping; -g adds a little
# gap between words so the sox compander has room to punch each one.
ESPEAK = ["espeak-ng", "-v", "en-us+m3", "-s", "145", "-p", "30", "-a", "110", "-g", "2"]
# sox: drop the pitch for weight, lift the lows, compress hard, short bright room, then tidy.
SOX_CHAIN = [
    "highpass", "70",
    "pitch", "-250",
    "bass", "+7", "120",
    "treble", "+3", "3500",
    "compand", "0.005,0.12", "6:-60,-60,-30,-14,-10,-5,0,-2", "-4", "-60", "0.05",
    "overdrive", "4", "10",
    "reverb", "18", "40", "35", "100", "8",
]


def make_voice():
    for tool in ("espeak-ng", "sox"):
        if not shutil.which(tool):
            sys.exit(f"{tool} is missing: apt-get install -y espeak-ng sox")
    d = os.path.join(SOUNDS, "voice")
    os.makedirs(d, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        for name, text in LINES.items():
            raw = os.path.join(tmp, name + "_raw.wav")
            wet = os.path.join(tmp, name + "_wet.wav")
            subprocess.run(ESPEAK + ["-w", raw, text], check=True)
            subprocess.run(["sox", "-R", raw, "-r", str(RATE), "-b", "16", "-c", "1", wet] + SOX_CHAIN,
                           check=True, stderr=subprocess.DEVNULL)
            x, rate = load_wav(wet)
            if rate != RATE:
                raise RuntimeError(f"{wet}: rate {rate}")
            save_wav(os.path.join(d, name + ".wav"), normalize(trim(x, threshold=0.004, keep_tail=0.05)))
    print(f"wrote {len(LINES)} voice lines")


def main():
    what = sys.argv[1:] or ["sfx", "voice"]
    if "sfx" in what:
        make_sfx()
    if "voice" in what:
        make_voice()
    clips = write_manifest(SOUNDS)
    print(f"manifest lists {len(clips)} clips")


if __name__ == "__main__":
    main()
