#!/usr/bin/env python3
"""Fault injection against the built desktop program.

Replays the families of faults a hostile tester tries -- broken settings, broken results databases, broken
assets, bad match parameters, kills, two copies on one data folder -- each case in a fresh data folder, and
prints one line per case ("ok   family/case: ..." or "FAIL family/case: ...") and a summary line
"faults: N cases, N ok, N failed". Exit status 1 when a case failed.

    python3 tests/faults/run.py                 # the short form (one or two cases per family, about two minutes)
    python3 tests/faults/run.py --long          # every case, more kills and repeats
    python3 tests/faults/run.py --dll PATH      # another build (default: Release, else Debug)
"""
import argparse, json, os, random, shutil, signal, sqlite3, subprocess, sys, tempfile, time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
RESULTS = []


def report(name, ok, detail):
    RESULTS.append(ok)
    print(("ok   " if ok else "FAIL ") + name + ": " + detail, flush=True)


class Run:
    def __init__(self, rc, out, err, secs):
        self.rc, self.out, self.err, self.secs = rc, out, err, secs


def run(dll, args, env=None, timeout=180, windowed=False):
    cmd = ["dotnet", dll] + args
    if windowed:
        cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"] + cmd
    e = dict(os.environ)
    e.update(env or {})
    start = time.time()
    try:
        p = subprocess.run(cmd, stdin=subprocess.DEVNULL, stdout=subprocess.PIPE, stderr=subprocess.PIPE,
                           timeout=timeout, env=e)
        return Run(p.returncode, p.stdout.decode("utf-8", "replace"), p.stderr.decode("utf-8", "replace"), time.time() - start)
    except subprocess.TimeoutExpired as t:
        return Run(None, (t.stdout or b"").decode("utf-8", "replace"), (t.stderr or b"").decode("utf-8", "replace"), time.time() - start)


def log_of(data):
    try:
        with open(os.path.join(data, "logs", "zelbrik.log"), encoding="utf-8", errors="replace") as f:
            return f.read()
    except OSError:
        return ""


def settings_ok(data):
    path = os.path.join(data, "settings.json")
    if not os.path.exists(path):
        return True, {}
    try:
        with open(path, "rb") as f:
            raw = f.read()
        return True, json.loads(raw.decode("utf-8-sig"))
    except (ValueError, UnicodeDecodeError) as e:
        return False, str(e)


def db_rows(data, name="results.db"):
    path = os.path.join(data, name)
    if not os.path.exists(path):
        return "missing", []
    try:
        c = sqlite3.connect("file:" + path + "?mode=ro", uri=True, timeout=5)
        check = c.execute("PRAGMA integrity_check").fetchone()[0]
        rows = c.execute("SELECT final_score, seed, status FROM matches").fetchall()
        c.close()
        return check, rows
    except sqlite3.Error as e:
        return "error: " + str(e), []


def match_lines(out):
    lines = []
    for line in out.splitlines():
        parts = line.split()
        # match 1: score 15760 moves 206 end timeout seed 42 deals bd92af51
        if len(parts) >= 10 and parts[0] == "match" and parts[2] == "score" and parts[8] == "seed":
            lines.append((int(parts[3]), int(parts[9])))
    return lines


def only_results_errors(log):
    """Autoplay exits 1 on any logged error; an unwritable results file is meant to log one."""
    errors = [l for l in log.splitlines() if " ERROR " in l]
    return bool(errors) and all(" ERROR Results: " in l for l in errors)


def fresh(base, name):
    d = os.path.join(base, name.replace("/", "-"))
    shutil.rmtree(d, ignore_errors=True)
    os.makedirs(d)
    return d


SHORT_PARAMS = {"match_time": "10", "submit_delay": "0"}


def write_params(folder, params, raw=None):
    path = os.path.join(folder, "params.json")
    with open(path, "w", encoding="utf-8") as f:
        f.write(raw if raw is not None else json.dumps(params))
    return path


def autoplay(dll, data, params_path, matches=1, extra=None, env=None, timeout=240):
    args = ["--autoplay", "--headless", "--matches", str(matches), "--data-dir", data, "--params", params_path] + (extra or [])
    return run(dll, args, env=env, timeout=timeout)


# ------------------------------------------------------------------------------------------------ settings

SETTINGS_CASES = {
    "bom": b"\xef\xbb\xbf{\"KEY_HIGH_SCORE\": 4321, \"KEY_IS_TUTORIAL_SEEN\": 1}",
    "truncated": b"{\"KEY_HIGH_SCORE\": 43",
    "nul-bytes": b"\0" * 64,
    "not-an-object": b"[1, 2, 3]",
    "wrong-types": b"{\"KEY_HIGH_SCORE\": \"lots\", \"KEY_IS_SFX_MUTED\": true}",
    "huge-valid": b"{\"KEY_HIGH_SCORE\": 99" + b" " * (5 * 1024 * 1024) + b"}",
    "binary": bytes(random.Random(3).randrange(256) for _ in range(4096)),
    "empty": b"",
}


def family_settings(dll, base, long):
    cases = list(SETTINGS_CASES) if long else ["bom", "huge-valid"]
    for case in cases:
        name = "settings/" + case
        data = fresh(base, name)
        with open(os.path.join(data, "settings.json"), "wb") as f:
            f.write(SETTINGS_CASES[case])
        r = run(dll, ["--headless", "--exit-after", "5", "--data-dir", data])
        ok, parsed = settings_ok(data)
        aside = [n for n in os.listdir(data) if n.startswith("settings.json.corrupt-")]
        problems = []
        if r.rc != 0:
            problems.append("exit %s" % r.rc)
        if not ok:
            problems.append("settings.json does not parse afterwards: %s" % parsed)
        if case == "bom":
            if aside:
                problems.append("a valid file with a byte-order mark was set aside")
            if isinstance(parsed, dict) and parsed.get("KEY_HIGH_SCORE") != 4321:
                problems.append("the best score was lost")
        elif case != "empty" and not aside:
            problems.append("the bad file was not kept aside")
        report(name, not problems, "; ".join(problems) or "exit 0, settings parse%s" % (", bad file kept aside" if aside else ", values kept"))


# ------------------------------------------------------------------------------------------------ databases

def real_db(dll, base):
    """A results.db with one finished match, made by the program itself."""
    data = fresh(base, "db-source")
    r = autoplay(dll, data, write_params(data, SHORT_PARAMS))
    return os.path.join(data, "results.db"), match_lines(r.out)


def family_databases(dll, base, long):
    source, source_lines = real_db(dll, base)
    with open(source, "rb") as f:
        good = f.read()
    rng = random.Random(11)
    corrupt = {
        "text": b"this is not a results file\n",
        "zeros": b"\0" * 8192,
        "torn-header": b"SQLite format 3\0" + bytes(rng.randrange(256) for _ in range(4080)),
        "truncated": good[: len(good) // 3],
        "scribbled-pages": good[:4096] + bytes(rng.randrange(256) for _ in range(len(good) - 4096)),
    }
    cases = list(corrupt) + ["read-only", "locked", "full-disk"] if long else ["text", "locked"]
    for case in cases:
        name = "database/" + case
        data = fresh(base, name)
        path = os.path.join(data, "results.db")
        params = write_params(data, SHORT_PARAMS)
        holder = None
        if case in corrupt:
            with open(path, "wb") as f:
                f.write(corrupt[case])
        else:
            shutil.copy(source, path)
        if case == "read-only":
            os.chmod(path, 0o444)
        if case == "locked":
            # another process holding the file exclusively for the whole run
            holder = subprocess.Popen([sys.executable, "-c", (
                "import sqlite3,sys,time\n"
                "c=sqlite3.connect(sys.argv[1],isolation_level=None)\n"
                "c.execute('PRAGMA locking_mode=EXCLUSIVE')\nc.execute('BEGIN EXCLUSIVE')\n"
                "c.execute('UPDATE meta SET value=value')\nprint('held',flush=True)\ntime.sleep(600)\n"), path],
                stdout=subprocess.PIPE)
            holder.stdout.readline()
        if case == "full-disk":
            mount = os.path.join(data, "small")
            os.makedirs(mount)
            if subprocess.run(["mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", mount],
                              stderr=subprocess.DEVNULL).returncode != 0:
                print("skip " + name + ": cannot mount a small file system here", flush=True)
                continue
            try:
                for side in ("", "-wal"):
                    if os.path.exists(source + side):
                        shutil.copy(source + side, os.path.join(mount, "results.db" + side))
                with open(os.path.join(mount, "filler"), "wb", buffering=0) as f:
                    try:
                        while True:
                            f.write(b"\0" * 4096)
                    except OSError:
                        pass
                r = autoplay(dll, mount, params)
                check, rows = db_rows(mount)
                problems = []
                # nothing can be written, the log included: the errors go to the terminal, and say so
                errors = [l for l in r.err.splitlines() if l.startswith("ERROR ")]
                expected = all(l.startswith(("ERROR Results: ", "ERROR Settings could not be written")) for l in errors)
                if r.rc != 0 and not (r.rc == 1 and errors and expected):
                    problems.append("exit %s" % r.rc)
                if len(match_lines(r.out)) != 1:
                    problems.append("no match line")
                if "kept for this session" not in log_of(mount) and "kept for this session" not in r.err:
                    problems.append("no notice that results are kept for the session")
                if " 2 of 'standard'" not in r.err:
                    problems.append("the earlier result was not read (the new match is not number 2)")
                report(name, not problems, "; ".join(problems) or "exit 0, the match kept for the session, earlier results still there")
            finally:
                subprocess.run(["umount", "-l", mount])
            continue
        try:
            r = autoplay(dll, data, params)
        finally:
            if holder:
                holder.kill()
                holder.wait()
        if case == "read-only":
            os.chmod(path, 0o644)
        log = log_of(data)
        lines = match_lines(r.out)
        problems = []
        if r.rc != 0 and not (r.rc == 1 and case not in corrupt and only_results_errors(log)):
            problems.append("exit %s" % r.rc)
        if len(lines) != 1:
            problems.append("%d match lines" % len(lines))
        if case in corrupt:
            aside = [n for n in os.listdir(data) if n.startswith("results.db.corrupt-")]
            check, rows = db_rows(data)
            if len(aside) != 1:
                problems.append("the damaged file was not kept aside")
            elif open(os.path.join(data, aside[0]), "rb").read() != corrupt[case]:
                problems.append("the damaged file was changed")
            if check != "ok" or len([x for x in rows if x[2] == "finished"]) != 1:
                problems.append("the fresh file does not hold the new match (%s, %s)" % (check, rows))
            if log.count("is damaged") != 1:
                problems.append("said %d times" % log.count("is damaged"))
            detail = "kept aside, a fresh file holds the new match"
        else:
            with open(path, "rb") as f:
                unchanged = f.read() == good
            if not unchanged:
                problems.append("the file was changed")
            if "kept for this session" not in log:
                problems.append("no notice in the log")
            if case == "locked" and r.secs > 20:     # a match takes a few seconds; a frozen frame waits 30
                problems.append("took %.0f s" % r.secs)
            detail = "ran through in %.1f s, the file untouched, the match kept for the session" % r.secs
        report(name, not problems, "; ".join(problems) or detail)


# ------------------------------------------------------------------------------------------------ assets

def family_assets(dll, base, long):
    have_display = shutil.which("xvfb-run") is not None
    shipped = os.path.join(os.path.dirname(dll), "assets", "fonts", "Quicksand-Bold.ttf")
    with open(shipped, "rb") as f:
        font = f.read()
    rng = random.Random(5)
    fonts = {
        "font-random": bytes(rng.randrange(256) for _ in range(8192)),
        "font-half": font[: len(font) // 2],
        "font-tail-cut": font[:-2000],
        "font-empty": b"",
        "font-flipped-bytes": bytes(b if rng.random() > 0.01 else rng.randrange(256) for b in font),
        "font-zeroed-directory": font[:12] + b"\0" * 256 + font[268:],
    }
    cases = list(fonts) if long else ["font-random", "font-half"]
    for case in cases:
        name = "assets/" + case
        if not have_display:
            print("skip " + name + ": no xvfb-run", flush=True)
            continue
        data = fresh(base, name)
        bad = os.path.join(data, "broken.ttf")
        with open(bad, "wb") as f:
            f.write(fonts[case])
        shot = os.path.join(data, "shot.png")
        r = run(dll, ["--exit-after", "2", "--data-dir", data, "--screenshot", shot], env={"ZELBRIK_FONT": bad}, windowed=True)
        log = log_of(data)
        said = sum(1 for l in log.splitlines() if "broken.ttf cannot be used" in l)
        problems = []
        if r.rc != 0:
            problems.append("exit %s" % r.rc)
        if case != "font-flipped-bytes" and said != 1:
            problems.append("%d fallback lines" % said)
        if ">>>> Starting" not in log:
            problems.append("the game did not start")
        report(name, not problems, "; ".join(problems) or "exit 0, %s" % ("built-in font, one warning" if said else "font accepted"))

    # Broken data files of the game itself: a copy of the build with one file damaged.
    if long:
        copy = os.path.join(base, "build-copy")
        shutil.rmtree(copy, ignore_errors=True)
        shutil.copytree(os.path.dirname(dll), copy)
        cdll = os.path.join(copy, os.path.basename(dll))
        for rel in ["assets/theme.json", "assets/localization/en.json", "assets/tournaments.json", "assets/tutorial/step1.gif"]:
            target = os.path.join(copy, rel)
            if not os.path.exists(target):
                continue
            with open(target, "rb") as f:
                original = f.read()
            for how, content in [("garbage", b"\x00garbage{"), ("truncated", original[: len(original) // 2])]:
                name = "assets/%s-%s" % (os.path.basename(rel), how)
                with open(target, "wb") as f:
                    f.write(content)
                data = fresh(base, name)
                r = autoplay(cdll, data, write_params(data, SHORT_PARAMS))
                # autoplay exits 1 on any logged error; one naming the damaged file is the right answer
                errors = [l for l in log_of(data).splitlines() if " ERROR " in l]
                named = errors and all(os.path.basename(rel) in l for l in errors)
                ok = (r.rc == 0 or (r.rc == 1 and named)) and len(match_lines(r.out)) == 1
                report(name, ok, "played through (exit %s), %d match line(s)%s" % (
                    r.rc, len(match_lines(r.out)), ", the damaged file named in the log" if named else ""))
            with open(target, "wb") as f:
                f.write(original)


# ------------------------------------------------------------------------------------------------ parameters

PARAM_CASES = {
    "match-time-overflow": {"match_time": "2147484"},
    "match-time-wraps": {"match_time": "5000000"},
    "match-time-zero": {"match_time": "0"},
    "block-bonus-max": {"block_bonus": "2147483647"},
    "row-bonus-huge": {"row_bonus": "999999999"},
    "submit-delay-max": {"submit_delay": "2147483647"},
    "pauses-huge": {"max_pause": "100000"},
    "booster-unlock-max": {"feature_unlock": "2147483647"},
    "weights-overflow": {"difficulty_block_weights_0": "2147483647,2147483647,1,1,1,1,1,1,1,1,1,1,1,1"},
    "steps-backwards": {"difficulty_time_step_1": "170", "difficulty_time_step_2": "20"},
    "escape-sequences": {"\u001b]0;pwned\u0007key": "\u001b[2J\u001b[31mred"},
    "huge-value": {"row_bonus": "9" * (2 * 1024 * 1024)},
}


def family_parameters(dll, base, long):
    cases = list(PARAM_CASES) + ["duplicate-keys"] if long else ["block-bonus-max", "match-time-wraps", "escape-sequences", "duplicate-keys"]
    for case in cases:
        name = "parameters/" + case
        data = fresh(base, name)
        if case == "duplicate-keys":
            params = write_params(data, None, raw='{"match_time": "10", "submit_delay": "0", "row_bonus": "5", "row_bonus": "7"}')
        else:
            p = dict(SHORT_PARAMS)
            p.update(PARAM_CASES[case])
            params = write_params(data, p)
        r = autoplay(dll, data, params, timeout=300)
        log = log_of(data)
        lines = match_lines(r.out)
        problems = []
        if r.rc != 0:
            problems.append("exit %s" % r.rc)
        if len(lines) != 1:
            problems.append("%d match lines" % len(lines))
        elif lines[0][0] < 0:
            problems.append("score %d" % lines[0][0])
        if "\u001b" in log or "\u001b" in r.err:
            problems.append("an escape character reached the log or the terminal")
        longest = max((len(l) for l in log.splitlines()), default=0)
        if longest > 10000:
            problems.append("a log line of %d characters" % longest)
        if case == "duplicate-keys" and "more than once" not in log:
            problems.append("the duplicate key was not warned in the log")
        if case == "escape-sequences" and "unknown match parameter" not in log:
            problems.append("the unknown key was not warned in the log")
        if case not in ("escape-sequences", "duplicate-keys", "steps-backwards") and "unusable value" not in log and "is too long" not in log:
            problems.append("no warning about the value")
        if case in ("match-time-overflow", "match-time-wraps", "match-time-zero") and r.secs > 120:
            problems.append("took %.0f s" % r.secs)
        report(name, not problems, "; ".join(problems) or "exit 0, score %d, warned, log lines at most %d characters" % (lines[0][0], longest))


# ------------------------------------------------------------------------------------------------ kills

def family_kills(dll, base, long):
    data = fresh(base, "kills")
    params = write_params(data, SHORT_PARAMS)
    rng = random.Random(42)
    kills = 12 if long else 3
    printed = []
    problems = []
    for k in range(kills):
        p = subprocess.Popen(["dotnet", dll, "--autoplay", "--headless", "--matches", "100000", "--data-dir", data,
                              "--params", params, "--seed", str(1000 + k)],
                             stdin=subprocess.DEVNULL, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL)
        time.sleep(rng.uniform(0.5, 4.0))
        p.kill()
        out = p.communicate()[0].decode("utf-8", "replace")
        printed += match_lines(out)
        ok, parsed = settings_ok(data)
        if not ok:
            problems.append("after kill %d settings.json does not parse" % k)
        check, rows = db_rows(data)
        if check not in ("ok", "missing"):
            problems.append("after kill %d results.db: %s" % (k, check))
        finished = [(s, seed) for (s, seed, status) in rows if status == "finished"]
        for m in printed:
            if printed.count(m) > finished.count(m):
                problems.append("after kill %d a printed match is missing: %s" % (k, m))
                break
    report("kills/sigkill-x%d" % kills, not problems and printed, "; ".join(problems) or
           "%d matches printed, all in results.db, settings parse after every kill" % len(printed))

    for rep in range(3 if long else 1):
        name = "kills/double-sigterm" + ("-%d" % rep if long else "")
        data = fresh(base, name)
        params = write_params(data, {"match_time": "3600"})
        # timeout signals the program and then its whole process group, a moment apart
        p = subprocess.Popen(["timeout", "--preserve-status", "-s", "TERM", str(3 + rep), "dotnet", dll, "--autoplay", "--headless",
                              "--matches", "5", "--data-dir", data, "--params", params],
                             stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        try:
            rc = p.wait(90)
        except subprocess.TimeoutExpired:
            p.kill()
            rc = None
        check, rows = db_rows(data)
        saved = "Zelbrik stopped" in log_of(data) and rows and all(r[2] != "playing" for r in rows)
        # autoplay reports a run cut short with 1; 143 is the signal's default ending
        report(name, rc in (0, 1) and saved, "exit %s, %s" % (rc, "saved: the running match recorded" if saved else "NOT saved"))


# ------------------------------------------------------------------------------------------------ two copies

def snapshot(folder):
    out = {}
    for dirpath, _, files in os.walk(folder):
        for n in files:
            if n == "zelbrik.lock":
                continue
            p = os.path.join(dirpath, n)
            with open(p, "rb") as f:
                out[os.path.relpath(p, folder)] = f.read()
    return out


def family_two_copies(dll, base, long):
    data = fresh(base, "two-copies")
    first = subprocess.Popen(["dotnet", dll, "--headless", "--exit-after", "100000", "--data-dir", data],
                             stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        deadline = time.time() + 60
        while time.time() < deadline and not (os.path.exists(os.path.join(data, "results.db")) and os.path.exists(os.path.join(data, "settings.json"))):
            time.sleep(0.1)
        time.sleep(0.5)
        before = snapshot(data)
        variants = [("headless", False)] + ([("window", True)] if long and shutil.which("xvfb-run") else [])
        for label, windowed in variants:
            args = ["--exit-after", "2", "--data-dir", data] + ([] if windowed else ["--headless"])
            r = run(dll, args, windowed=windowed)
            same = snapshot(data) == before
            ok = r.rc == 4 and "already running" in r.err and same
            report("two-copies/" + label, ok, "exit %s, %s, the folder %s" % (r.rc, "said so" if "already running" in r.err else "said nothing",
                                                                             "unchanged" if same else "CHANGED"))
    finally:
        first.kill()
        first.wait()


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--long", action="store_true")
    ap.add_argument("--dll")
    ap.add_argument("--only", help="run the families whose name contains this text")
    a = ap.parse_args()
    dll = a.dll
    if not dll:
        for cfg in ("Release", "Debug"):
            cand = os.path.join(ROOT, "src", "Zelbrik.Desktop", "bin", cfg, "net10.0", "Zelbrik.Desktop.dll")
            if os.path.exists(cand):
                dll = cand
                break
    if not dll or not os.path.exists(dll):
        print("faults: no built program (dotnet build src/Zelbrik.Desktop first, or --dll PATH)")
        return 2
    base = tempfile.mkdtemp(prefix="zelbrik-faults-")
    start = time.time()
    try:
        for fam, fn in [("settings", family_settings), ("database", family_databases), ("assets", family_assets),
                        ("parameters", family_parameters), ("kills", family_kills), ("two-copies", family_two_copies)]:
            if a.only and a.only not in fam:
                continue
            try:
                fn(dll, base, a.long)
            except Exception as e:  # a broken harness is a failed case, not a silent one
                report(fam + "/harness", False, repr(e))
    finally:
        shutil.rmtree(base, ignore_errors=True)
    failed = RESULTS.count(False)
    print("faults: %d cases, %d ok, %d failed (%s form, %.0f s)" % (len(RESULTS), len(RESULTS) - failed, failed,
                                                                  "long" if a.long else "short", time.time() - start))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
