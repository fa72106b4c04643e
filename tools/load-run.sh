#!/usr/bin/env bash
# A load run: a throw-away PostgreSQL cluster, two tournament servers on it, the load generator against both.
#   tools/load-run.sh PLAYERS REPLAY_DIR [KILL_AFTER_SECONDS]
# With KILL_AFTER_SECONDS one server is killed with SIGKILL that long into the run and started again; at the end
# every submission that got a 2xx answer is looked up in the database. Prints the generator's figures.
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
. tools/pg-throwaway.sh
PLAYERS=${1:?players}; REPLAYS=${2:?replay folder}; KILL_AFTER=${3:-}
PORT_A=${LOAD_PORT_A:-5480}; PORT_B=${LOAD_PORT_B:-5481}
WORK=$(mktemp -d /tmp/zelbrik-load.XXXXXX)
PGDIR=$(mktemp -d /tmp/zelbrik-load-pg.XXXXXX)
PIDS=()
cleanup() {
    for p in "${PIDS[@]}"; do kill "$p" 2> /dev/null; done
    wait 2> /dev/null
    pg_throwaway_stop "$PGDIR"
    rm -rf "$WORK"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

dotnet build src/Zelbrik.Server -c Release -v q -nologo > "$WORK/build.log" 2>&1 \
    && dotnet build src/Zelbrik.LoadGen -c Release -v q -nologo >> "$WORK/build.log" 2>&1 \
    || { tail -20 "$WORK/build.log"; exit 1; }
SERVER_DLL=$ROOT/src/Zelbrik.Server/bin/Release/net10.0/Zelbrik.Server.dll
LOADGEN_DLL=$ROOT/src/Zelbrik.LoadGen/bin/Release/net10.0/Zelbrik.LoadGen.dll
pg_throwaway_start "$PGDIR" || exit 1
export ZELBRIK_DATABASE="$PG_CONNECTION"

start_server() { # port -> pid in SERVER_PID
    dotnet "$SERVER_DLL" --urls "http://127.0.0.1:$1" --accept-fast-clients >> "$WORK/server-$1.log" 2>&1 &
    SERVER_PID=$!
    PIDS+=("$SERVER_PID")
    for _ in $(seq 100); do
        curl -sf "http://127.0.0.1:$1/health" > /dev/null && return 0
        sleep 0.2
    done
    echo "server on port $1 did not become ready:"; tail -20 "$WORK/server-$1.log"; return 1
}
start_server "$PORT_A" || exit 1; PID_A=$SERVER_PID
start_server "$PORT_B" || exit 1

echo "load run: $PLAYERS players, two servers (ports $PORT_A, $PORT_B) on PostgreSQL port $PG_PORT${KILL_AFTER:+, server $PORT_A killed after ${KILL_AFTER} s}"
dotnet "$LOADGEN_DLL" --servers "http://127.0.0.1:$PORT_A,http://127.0.0.1:$PORT_B" --replays "$REPLAYS" \
    --players "$PLAYERS" --accepted "$WORK/accepted.txt" > "$WORK/load.log" 2> "$WORK/load.err" &
LOAD=$!
PIDS+=("$LOAD")
if [ -n "$KILL_AFTER" ]; then
    sleep "$KILL_AFTER"
    if kill -0 "$LOAD" 2> /dev/null; then
        kill -KILL "$PID_A"
        echo "load run: server $PORT_A killed with SIGKILL"
        sleep 1
        start_server "$PORT_A" || exit 1
        echo "load run: server $PORT_A started again"
    else
        echo "load run: the run ended before the kill; nothing killed"
    fi
fi
wait "$LOAD"; RC=$?
cat "$WORK/load.log"
head -20 "$WORK/load.err"
dotnet "$LOADGEN_DLL" --check-db "$PG_CONNECTION" --accepted "$WORK/accepted.txt"; CHECK=$?
[ "$RC" -eq 0 ] && [ "$CHECK" -eq 0 ]
