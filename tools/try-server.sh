#!/usr/bin/env bash
# Starts a throw-away PostgreSQL cluster and the tournament server on it; Ctrl+C stops both and removes the cluster.
#   tools/try-server.sh [URL]      (default http://127.0.0.1:5080; further arguments go to the server)
set -uo pipefail
cd "$(dirname "$0")/.."
. tools/pg-throwaway.sh
URL=${1:-http://127.0.0.1:5080}; shift || true
DIR=$(mktemp -d /tmp/zelbrik-try.XXXXXX)
SERVER=""
trap '[ -n "$SERVER" ] && kill "$SERVER" 2> /dev/null && wait "$SERVER"; pg_throwaway_stop "$DIR"' EXIT
trap 'exit 130' INT TERM
pg_throwaway_start "$DIR" || exit 1
echo "PostgreSQL on port $PG_PORT (data in $DIR); server at $URL"
dotnet build src/Zelbrik.Server -v q -nologo > /dev/null || exit 1
ZELBRIK_DATABASE="$PG_CONNECTION" dotnet run --no-build --project src/Zelbrik.Server -- --urls "$URL" "$@" &
SERVER=$!
wait "$SERVER"
