#!/usr/bin/env bash
# Records replays for the load generator with the game's own headless autoplay: one friend match per code,
# played with that code's seed, exported and named CODE.json.
#   tools/record-load-replays.sh DESKTOP_DLL COUNT OUT_DIR
set -uo pipefail
cd "$(dirname "$0")/.."
DLL=${1:?desktop dll}; COUNT=${2:?count}; OUT=${3:?out dir}
mkdir -p "$OUT"
TMP=$(mktemp -d /tmp/zelbrik-record.XXXXXX)
trap 'rm -rf "$TMP"' EXIT
dotnet build src/Zelbrik.LoadGen -c Release -v q -nologo > "$TMP/build.log" 2>&1 || { tail -20 "$TMP/build.log"; exit 1; }
dotnet src/Zelbrik.LoadGen/bin/Release/net10.0/Zelbrik.LoadGen.dll --codes "$COUNT" > "$TMP/codes.txt" || exit 1
while read -r CODE SEED; do
    timeout 300 dotnet "$DLL" --autoplay --headless --matches 1 --tournament friend --seed "$SEED" \
        --data-dir "$TMP/$CODE" < /dev/null > "$TMP/$CODE.log" 2>&1 || { echo "autoplay for $CODE failed"; tail -5 "$TMP/$CODE.log"; exit 1; }
    grep '^match 1:' "$TMP/$CODE.log"
    dotnet "$DLL" --data-dir "$TMP/$CODE" --export-replays "$TMP/$CODE-export" < /dev/null > /dev/null 2>&1 \
        || { echo "export for $CODE failed"; exit 1; }
    FILE=$(ls "$TMP/$CODE-export"/*.json | head -1)
    [ -n "$FILE" ] || { echo "no replay exported for $CODE"; exit 1; }
    mv "$FILE" "$OUT/$CODE.json"
done < "$TMP/codes.txt"
echo "recorded $COUNT replays into $OUT"
