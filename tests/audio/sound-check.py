#!/usr/bin/env python3
"""Captures what the game plays in a window and measures it.

usage: sound-check.py PATH/TO/Zelbrik.Desktop.dll CAPTURE-TOOL [--keep DIR] [--load N]

Runs these cases side by side, each in a fresh data folder under its own virtual display:
  mix      an autoplayed blitz match, music and effects on
  music    the same kind of match with the effects muted
  effects  the same kind of match with the music muted
  menu     eight seconds on the main menu, effects muted (the menu's theme alone)
  muted    thirty seconds of a match with both muted
and prints, per case, the integrated loudness (ITU-R BS.1770, through ffmpeg's ebur128 filter), the
true and sample peaks, the samples above -1 dBFS and the runs of digital silence longer than 5 ms
while music should be playing. The round's theme is measured on a window inside the round of the
music case. Then one "audio ok: ..." or "audio FAIL: ..." line per check; the exit status is 1 on a
failure. --load N keeps N busy processes running during the captures (a loaded machine).
"""
import array
import json
import math
import os
import re
import shutil
import subprocess
import sys
import tempfile
import threading

RATE = 48000
FRAME_BYTES = 8            # two 32-bit floats
CLIP_LIMIT = 10 ** (-1 / 20)
GAP_FRAMES = RATE * 5 // 1000

MUSIC_RANGE = (-23.0, -19.0)       # LUFS of the music alone
EFFECTS_ABOVE_MUSIC = (1.0, 9.0)   # dB the effects sit above the music
ROUND_WINDOW = (14.0, 66.0)        # seconds of the music capture inside a blitz round


def run_case(work, name, dll, capture, settings, args, seconds=None):
    data = os.path.join(work, name)
    os.makedirs(data, exist_ok=True)
    with open(os.path.join(data, "settings.json"), "w") as f:
        json.dump(settings, f)
    raw = os.path.join(work, name + ".raw")
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", capture, raw, "dotnet", dll, "--data-dir", data] + args
    if seconds is not None:
        cmd += ["--exit-after", str(seconds)]
    with open(os.path.join(work, name + ".log"), "w") as log:
        rc = subprocess.run(cmd, stdout=log, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL, timeout=400).returncode
    return raw, rc


def ebur128(raw, start=None, length=None):
    """Integrated loudness, true peak and sample peak (dBFS) of a capture or a window of it."""
    cmd = ["ffmpeg", "-nostats", "-hide_banner", "-f", "f32le", "-ar", str(RATE), "-ac", "2"]
    if start is not None:
        cmd += ["-ss", str(start)]
    if length is not None:
        cmd += ["-t", str(length)]
    cmd += ["-i", raw, "-af", "ebur128=peak=true+sample", "-f", "null", "-"]
    out = subprocess.run(cmd, capture_output=True, text=True).stderr
    summary = out[out.rfind("Summary:"):] if "Summary:" in out else ""

    def grab(pattern):
        m = re.search(pattern, summary, re.S)
        if not m or m.group(1) in ("-inf", "nan"):
            return -math.inf
        return float(m.group(1))
    return {
        "lufs": grab(r"Integrated loudness:\s*I:\s*(-?[\d.]+|-inf)"),
        "true_peak": grab(r"True peak:\s*Peak:\s*(-?[\d.]+|-inf)"),
        "sample_peak": grab(r"Sample peak:\s*Peak:\s*(-?[\d.]+|-inf)"),
    }


def samples_of(raw):
    a = array.array("f")
    with open(raw, "rb") as f:
        a.frombytes(f.read())
    if sys.byteorder != "little":
        a.byteswap()
    return a


def silent_runs(raw_bytes):
    """Runs of all-zero frames longer than 5 ms between the first and the last sound: (start, frames, cut).
    A run is a cut when the music was at full level just before it (no fade led into it)."""
    first = len(raw_bytes) - len(raw_bytes.lstrip(b"\0"))
    last = len(raw_bytes.rstrip(b"\0"))
    needle = b"\0" * (GAP_FRAMES * FRAME_BYTES)
    runs = []
    pos = first
    a = None
    while True:
        p = raw_bytes.find(needle, pos, last)
        if p < 0:
            break
        s = p
        while s > first and raw_bytes[s - 1] == 0:
            s -= 1
        e = p + len(needle)
        while e < last and raw_bytes[e] == 0:
            e += 1
        s_frame = (s + FRAME_BYTES - 1) // FRAME_BYTES
        e_frame = e // FRAME_BYTES
        if e_frame - s_frame > GAP_FRAMES:
            if a is None:
                a = memoryview(raw_bytes).cast("f")
            before = a[max(0, (s_frame - 96) * 2):s_frame * 2]
            earlier = a[max(0, (s_frame - RATE // 2) * 2):max(0, (s_frame - 96) * 2)]
            near = max((abs(x) for x in before), default=0.0)
            far = max((abs(x) for x in earlier), default=0.0)
            cut = far > 1e-3 and near > 0.2 * far
            runs.append((s_frame / RATE, e_frame - s_frame, cut))
        pos = e
    return runs


def measure(raw, music_should_play):
    with open(raw, "rb") as f:
        raw_bytes = f.read()
    a = memoryview(raw_bytes).cast("f")
    over = sum(1 for x in a if x > CLIP_LIMIT or x < -CLIP_LIMIT)
    peak = max((abs(x) for x in a), default=0.0)
    m = ebur128(raw)
    m["over"] = over
    m["peak"] = peak
    m["seconds"] = len(a) / 2 / RATE
    m["runs"] = silent_runs(raw_bytes) if music_should_play else []
    return m


def db(v):
    return "  -inf" if v == -math.inf else "%6.1f" % v


def main():
    if len(sys.argv) < 3:
        print(__doc__)
        return 2
    dll, capture = sys.argv[1], sys.argv[2]
    keep = sys.argv[sys.argv.index("--keep") + 1] if "--keep" in sys.argv else None
    load = int(sys.argv[sys.argv.index("--load") + 1]) if "--load" in sys.argv else 0
    work = keep or tempfile.mkdtemp(prefix="zelbrik-sound.")
    os.makedirs(work, exist_ok=True)

    seen = {"KEY_IS_TUTORIAL_SEEN": 1}
    match = ["--autoplay", "--tournament", "blitz", "--matches", "1"]
    cases = {
        "mix": (dict(seen), match, None, True),
        "music": (dict(seen, KEY_IS_SFX_MUTED=1), match, None, True),
        "effects": (dict(seen, KEY_IS_MUSIC_MUTED=1), match, None, False),
        "menu": (dict(seen, KEY_IS_SFX_MUTED=1), [], 8, True),
        "muted": (dict(seen, KEY_IS_MUSIC_MUTED=1, KEY_IS_SFX_MUTED=1), match, 30, False),
    }
    burners = [subprocess.Popen(["sh", "-c", "while :; do :; done"]) for _ in range(load)]
    results, threads = {}, []
    for name, (settings, args, seconds, music) in cases.items():
        def go(name=name, settings=settings, args=args, seconds=seconds, music=music):
            raw, rc = run_case(work, name, dll, capture, settings, args, seconds)
            results[name] = (raw, rc, music)
        t = threading.Thread(target=go)
        t.start()
        threads.append(t)
    for t in threads:
        t.join()
    for b in burners:
        b.kill()

    table = {}
    for name in cases:
        raw, rc, music = results[name]
        table[name] = measure(raw, music) if os.path.exists(raw) and os.path.getsize(raw) > 0 else None
        if table[name] is not None:
            table[name]["rc"] = rc
    round_theme = ebur128(results["music"][0], ROUND_WINDOW[0], ROUND_WINDOW[1] - ROUND_WINDOW[0]) if table["music"] else None

    print("%-12s %8s %7s %9s %10s %8s %8s  %s" % ("case", "seconds", "LUFS", "true pk", "sample pk", ">-1dBFS", "exit", "silent runs > 5 ms (s, ms, cut)"))
    for name in cases:
        m = table[name]
        if m is None:
            print("%-12s (no capture)" % name)
            continue
        runs = ", ".join("%.2f/%d%s" % (s, n * 1000 // RATE, "/CUT" if c else "") for s, n, c in m["runs"][:8])
        if len(m["runs"]) > 8:
            runs += ", ... (%d in all)" % len(m["runs"])
        print("%-12s %8.1f %7s %9s %10s %8d %8d  %s" % (name, m["seconds"], db(m["lufs"]), db(m["true_peak"]),
                                                     db(m["sample_peak"]), m["over"], m["rc"], runs or "-"))
    if round_theme:
        print("%-12s %8.1f %7s %9s %10s" % ("round theme", ROUND_WINDOW[1] - ROUND_WINDOW[0], db(round_theme["lufs"]),
                                             db(round_theme["true_peak"]), db(round_theme["sample_peak"])))

    fails = 0

    def check(text, ok):
        nonlocal fails
        print(("audio ok: " if ok else "audio FAIL: ") + text)
        fails += 0 if ok else 1

    for name in ("mix", "music", "effects", "menu", "muted"):
        if table[name] is None or table[name]["rc"] != 0:
            check("%s capture ran (exit %s)" % (name, table[name]["rc"] if table[name] else "none"), False)
    mix, music, effects, menu, muted = (table[n] for n in ("mix", "music", "effects", "menu", "muted"))
    for name, m in (("mix", mix), ("music", music), ("effects", effects)):
        if m:
            check("%s: no sample above -1 dBFS (%d above, sample peak %s dBFS)" % (name, m["over"], db(m["sample_peak"]).strip()), m["over"] == 0)
    for name, m in (("mix", mix), ("music", music), ("menu", menu)):
        if m:
            cuts = [r for r in m["runs"] if r[2]]
            check("%s: music never drops out (%d cuts to silence)" % (name, len(cuts)), not cuts)
    if music and menu and round_theme:
        check("music alone at %s LUFS, within %g to %g" % (db(music["lufs"]).strip(), *MUSIC_RANGE), MUSIC_RANGE[0] <= music["lufs"] <= MUSIC_RANGE[1])
        check("round theme (%s LUFS) at least as loud as the menu's (%s LUFS)" % (db(round_theme["lufs"]).strip(), db(menu["lufs"]).strip()),
              round_theme["lufs"] >= menu["lufs"] - 0.5)
    if menu:
        check("menu theme plays (%s LUFS)" % db(menu["lufs"]).strip(), -26 <= menu["lufs"] <= -17)
    if music and effects:
        d = effects["lufs"] - music["lufs"]
        check("effects %.1f dB above the music, within %g to %g" % (d, *EFFECTS_ABOVE_MUSIC), EFFECTS_ABOVE_MUSIC[0] <= d <= EFFECTS_ABOVE_MUSIC[1])
    if muted:
        check("silence when music and effects are muted (sample peak %s dBFS)" % db(muted["sample_peak"]).strip(), muted["peak"] < 1e-3)

    if not keep:
        shutil.rmtree(work, ignore_errors=True)
    return 1 if fails else 0


if __name__ == "__main__":
    sys.exit(main())
