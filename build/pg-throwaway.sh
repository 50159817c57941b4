#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server's tests and benchmarks, on loopback only.
#   build/pg-throwaway.sh start DIR   makes a cluster in DIR (a new folder), starts it on a free port and prints
#                                     its connection string on the last line
#   build/pg-throwaway.sh stop DIR    stops it (DIR is then removed by the caller)
# initdb refuses to run as root, so as root the cluster belongs to the package's own user, postgres.
set -euo pipefail
cmd=${1:?start or stop}; dir=${2:?folder}
# No match makes ls fail, and under pipefail that would end the script before its message.
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
[ -n "$bin" ] || { echo "pg-throwaway: PostgreSQL is not installed (sudo apt-get install postgresql)" >&2; exit 1; }
as_owner() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

case "$cmd" in
  start)
    mkdir -p "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
    chmod 700 "$dir"
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null \
      || shuf -i 20000-60000 -n 1)
    as_owner "$bin/initdb" -D "$dir/data" -U neonshift --auth=trust -E UTF8 --no-instructions >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=on -c max_connections=300" start >/dev/null \
      || { cat "$dir/server.log" >&2; exit 1; }
    echo "$port" > "$dir/port"
    echo "Host=127.0.0.1;Port=$port;Username=neonshift;Database=postgres"
    ;;
  stop)
    [ -d "$dir/data" ] && as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    ;;
  restart)
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -m fast -w -t 60 restart >/dev/null
    ;;
  *) echo "pg-throwaway: start, stop or restart" >&2; exit 2 ;;
esac
