# Sourced by the scripts beside it: a throw-away PostgreSQL cluster in a folder of its own.
#   pg_throwaway_start DIR [PORT]   makes and starts a cluster in DIR; sets PG_PORT and PG_CONNECTION
#   pg_throwaway_stop DIR           stops it and removes DIR
# PostgreSQL refuses to run as root: as root the cluster runs as the postgres user.

pg_throwaway_bin() {
    local d
    if command -v initdb > /dev/null 2>&1 && command -v pg_ctl > /dev/null 2>&1; then
        dirname "$(command -v initdb)"; return 0
    fi
    for d in $(ls -d /usr/lib/postgresql/*/bin 2> /dev/null | sort -rV); do
        [ -x "$d/initdb" ] && { echo "$d"; return 0; }
    done
    echo "PostgreSQL is not installed (no initdb on PATH nor under /usr/lib/postgresql/*/bin); on Debian: apt-get install -y postgresql" >&2
    return 1
}

pg_throwaway_as() {
    if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

pg_throwaway_start() {
    local dir=$1 port=${2:-} bin tries=0
    bin=$(pg_throwaway_bin) || return 1
    mkdir -p "$dir" || return 1
    [ "$(id -u)" -eq 0 ] && chown postgres:postgres "$dir"
    (cd /tmp && pg_throwaway_as "$bin/initdb" -D "$dir/data" -U zelbrik --auth=trust -E UTF8 --no-sync > "$dir/initdb.log" 2>&1) \
        || { cat "$dir/initdb.log" >&2; return 1; }
    while :; do
        local p=${port:-$((5400 + RANDOM % 100))}
        if (cd /tmp && pg_throwaway_as "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
                -o "-p $p -k $dir -h 127.0.0.1 -c max_connections=300 -c shared_buffers=256MB" start > /dev/null 2>&1); then
            PG_PORT=$p
            PG_CONNECTION="Host=127.0.0.1;Port=$p;Username=zelbrik;Database=postgres"
            export PG_PORT PG_CONNECTION
            return 0
        fi
        tries=$((tries + 1))
        if [ -n "$port" ] || [ "$tries" -ge 10 ]; then tail -5 "$dir/server.log" >&2; return 1; fi
    done
}

pg_throwaway_stop() {
    local dir=$1 bin
    bin=$(pg_throwaway_bin 2> /dev/null) && [ -d "$dir/data" ] \
        && (cd /tmp && pg_throwaway_as "$bin/pg_ctl" -D "$dir/data" -m fast -w stop > /dev/null 2>&1)
    rm -rf "$dir"
}
