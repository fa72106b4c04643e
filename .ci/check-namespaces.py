#!/usr/bin/env python3
"""Every .cs file's namespace must be its project's root namespace followed by its folder path."""
import os, re, sys

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
bad = []
count = 0
for top in ("src", "tests"):
    base = os.path.join(root, top)
    if not os.path.isdir(base):
        continue
    for proj in sorted(os.listdir(base)):
        pdir = os.path.join(base, proj)
        if not os.path.isfile(os.path.join(pdir, proj + ".csproj")):
            continue
        for d, dirs, files in os.walk(pdir):
            dirs[:] = [x for x in dirs if x not in ("bin", "obj")]
            rel = os.path.relpath(d, pdir)
            want = proj if rel == "." else proj + "." + rel.replace(os.sep, ".")
            for f in files:
                if not f.endswith(".cs"):
                    continue
                count += 1
                path = os.path.join(d, f)
                found = re.findall(r"^\s*namespace\s+([\w.]+)", open(path, encoding="utf-8-sig", errors="replace").read(), re.M)
                if not found or any(ns != want for ns in found):
                    bad.append("%s: %s (folder says %s)" % (os.path.relpath(path, root), ", ".join(found) or "no namespace", want))
for line in bad:
    print(line)
print("namespaces: %d files, %d off" % (count, len(bad)))
sys.exit(1 if bad else 0)
