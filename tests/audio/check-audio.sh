#!/usr/bin/env bash
# Plays autoplayed matches in a window with the sound captured and checks what came out (see sound-check.py):
# no sample above -1 dBFS, no music dropout, music and effects loudness in range, silence when both are muted.
# usage: check-audio.sh PATH/TO/Zelbrik.Desktop.dll CAPTURE-TOOL
# Prints the measurements, then one line per check ("audio ok: ..." / "audio FAIL: ...").
exec python3 "$(dirname "$0")/sound-check.py" "$@"
