#!/usr/bin/env bash
# The whole program against a real server: two headless autoplay clients with --server, two matches each, whose
# printed scores must be the server's results; then a client whose server stops during its match: the result
# waits in its outbox and arrives after the server is back.
#   tools/server-e2e.sh DESKTOP_DLL
# Prints "e2e ok: ..." or "e2e FAIL: ..." lines; exits 0 when all passed.
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
. tools/pg-throwaway.sh
DLL=${1:?desktop dll}
PORT=${E2E_PORT:-5483}
URL="http://127.0.0.1:$PORT"
WORK=$(mktemp -d /tmp/zelbrik-e2e.XXXXXX)
PGDIR=$(mktemp -d /tmp/zelbrik-e2e-pg.XXXXXX)
SERVER=""
FAILS=0
ok() { echo "e2e ok: $1"; }
bad() { echo "e2e FAIL: $1"; FAILS=$((FAILS + 1)); }
cleanup() { [ -n "$SERVER" ] && kill "$SERVER" 2> /dev/null; wait 2> /dev/null; pg_throwaway_stop "$PGDIR"; rm -rf "$WORK"; }
trap cleanup EXIT
trap 'exit 130' INT TERM

dotnet build src/Zelbrik.Server -c Release -v q -nologo > "$WORK/build.log" 2>&1 || { tail -20 "$WORK/build.log"; exit 1; }
pg_throwaway_start "$PGDIR" || exit 1
export ZELBRIK_DATABASE="$PG_CONNECTION"
start_server() {
    dotnet "$ROOT/src/Zelbrik.Server/bin/Release/net10.0/Zelbrik.Server.dll" --urls "$URL" --accept-fast-clients >> "$WORK/server.log" 2>&1 &
    SERVER=$!
    for _ in $(seq 100); do curl -sf "$URL/health" > /dev/null && return 0; sleep 0.2; done
    tail -20 "$WORK/server.log"; return 1
}
player_of() { python3 -c 'import json,glob,sys; print(json.load(open(glob.glob(sys.argv[1] + "/server/*.json")[0]))["player"])' "$1"; }
# The scores the server holds for a player, sorted, one line.
server_scores() { curl -sf "$URL/api/players/$1/results" | python3 -c 'import json,sys; print(" ".join(sorted(str(r["score"]) for r in json.load(sys.stdin)["results"])))'; }
printed_scores() { grep -o '^match [0-9]*: score [0-9]*' "$1" | awk '{print $4}' | sort | tr '\n' ' ' | sed 's/ $//'; }

start_server || exit 1

# Two clients at once, two matches each.
CLIENTS=()
for name in Alice Bob; do
    timeout 300 dotnet "$DLL" --autoplay --headless --matches 2 --server "$URL" --name "$name" --data-dir "$WORK/$name" \
        < /dev/null > "$WORK/$name.out" 2> "$WORK/$name.err" &
    CLIENTS+=($!)
done
wait "${CLIENTS[@]}"
BOARD=$(curl -sf "$URL/api/tournaments/standard/leaderboard?top=100")
for name in Alice Bob; do
    PRINTED=$(printed_scores "$WORK/$name.out")
    PLAYER=$(player_of "$WORK/$name" 2> /dev/null)
    HELD=$(server_scores "$PLAYER" 2> /dev/null)
    BEST=$(echo "$PRINTED" | tr ' ' '\n' | sort -n | tail -1)
    ONBOARD=$(python3 -c 'import json,sys; b=json.loads(sys.argv[1]); print(next((r["score"] for r in b if r["player"]==sys.argv[2]), ""))' "$BOARD" "$PLAYER" 2> /dev/null)
    if [ -n "$PRINTED" ] && [ "$(echo "$PRINTED" | wc -w)" -eq 2 ] && [ "$PRINTED" = "$HELD" ] && [ "$ONBOARD" = "$BEST" ]; then
        ok "$name: printed scores $PRINTED are the server's results, best $BEST on the leaderboard"
    else
        bad "$name: printed '$PRINTED', server holds '$HELD', leaderboard '$ONBOARD'"; tail -5 "$WORK/$name.err"
    fi
done

# The server stops during a match: the result is kept in the outbox and sent once the server is back.
timeout 300 dotnet "$DLL" --autoplay --headless --matches 1 --server "$URL" --name Cyd --data-dir "$WORK/Cyd" \
    < /dev/null > "$WORK/Cyd1.out" 2> "$WORK/Cyd1.err" &
CLIENT=$!
for _ in $(seq 300); do grep -q "(server match" "$WORK/Cyd/logs/zelbrik.log" 2> /dev/null && break; sleep 0.1; done
kill -KILL "$SERVER"; wait "$SERVER" 2> /dev/null; SERVER=""
wait "$CLIENT"; RC=$?
FIRST=$(printed_scores "$WORK/Cyd1.out")
if [ "$RC" -eq 0 ] && [ -n "$FIRST" ] && grep -q "wait in the outbox" "$WORK/Cyd/logs/zelbrik.log"; then
    ok "Cyd: match played with the server down (score $FIRST), kept in the outbox"
else
    bad "Cyd: the match with the server down (exit $RC, printed '$FIRST')"; tail -5 "$WORK/Cyd1.err"
fi
start_server || exit 1
timeout 300 dotnet "$DLL" --autoplay --headless --matches 1 --server "$URL" --data-dir "$WORK/Cyd" \
    < /dev/null > "$WORK/Cyd2.out" 2> "$WORK/Cyd2.err"
SECOND=$(printed_scores "$WORK/Cyd2.out")
HELD=$(server_scores "$(player_of "$WORK/Cyd")" 2> /dev/null)
WANT=$(echo "$FIRST $SECOND" | tr ' ' '\n' | sort | tr '\n' ' ' | sed 's/ $//')
if [ -n "$SECOND" ] && [ "$HELD" = "$WANT" ]; then
    ok "Cyd: after the server came back it holds both results ($HELD)"
else
    bad "Cyd: the server holds '$HELD', expected '$WANT'"; tail -5 "$WORK/Cyd2.err"
fi
[ "$FAILS" -eq 0 ]
