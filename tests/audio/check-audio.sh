#!/usr/bin/env bash
# Plays the game in a window with its sound captured and checks what came out:
# the menu theme at a sane level, effects from button presses, and silence when both are muted.
# usage: check-audio.sh PATH/TO/Zelbrik.Desktop.dll CAPTURE-TOOL
# Prints one line per check ("audio ok: ..." / "audio FAIL: ...") and exits non-zero on a failure.
set -u
dll=$1; capture=$2
work=$(mktemp -d)
fails=0

stat_of() { # raw file -> "max rms"
    sox -t raw -r 48000 -e floating-point -b 32 -c 2 -L "$1" -n remix 1 stat 2>&1 |
        awk '/Maximum amplitude/ {m=$3} /RMS     amplitude/ {r=$3} END {print m, r}'
}

run_case() { # name settings-json seconds [clicks]
    local name=$1 settings=$2 seconds=$3 clicks=${4:-0}
    mkdir -p "$work/$name"
    echo "$settings" > "$work/$name/settings.json"
    xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
        "$0" "$1" dotnet "$2" --exit-after "$3" --data-dir "$4" &
        pid=$!
        if [ "$5" -gt 0 ]; then
            wid=$(timeout 20 xdotool search --sync --name Zelbrik | head -1)
            sleep 2.5
            for i in $(seq "$5"); do
                # the settings button opens and its close button shuts the settings screen, each with a click
                xdotool mousemove --window "$wid" 345 740; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 0.6
                xdotool mousemove --window "$wid" 440 185; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 0.6
            done
        fi
        wait $pid' "$capture" "$work/$name.raw" "$dll" "$seconds" "$work/$name" "$clicks" > "$work/$name.log" 2>&1
    stat_of "$work/$name.raw"
}

check() { # description condition
    if awk "BEGIN {exit !($2)}"; then echo "audio ok: $1"; else echo "audio FAIL: $1"; fails=$((fails + 1)); fi
}

read -r max rms < <(run_case theme '{"KEY_IS_TUTORIAL_SEEN":1}' 7)
check "menu theme plays (max $max, rms $rms)" "$rms > 0.01 && $max < 0.5"

read -r max rms < <(run_case effects '{"KEY_IS_TUTORIAL_SEEN":1,"KEY_IS_MUSIC_MUTED":1}' 7 2)
check "button clicks sound with music muted (max $max, rms $rms)" "$max > 0.05 && $max < 0.9 && $rms < 0.05"

read -r max rms < <(run_case muted '{"KEY_IS_TUTORIAL_SEEN":1,"KEY_IS_MUSIC_MUTED":1,"KEY_IS_SFX_MUTED":1}' 7 2)
check "silence when music and effects are muted (max $max)" "$max < 0.001"

rm -rf "$work"
exit $((fails > 0))
