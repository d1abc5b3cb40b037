#!/usr/bin/env bash
# Measures the tracking service on PostgreSQL: one instance, then three on one database, in one run.
# Each instance is pinned (taskset) to its own fifth of the machine's cores, as if on a machine of its
# own; PostgreSQL and the load tool share the cores that are left. Every instance gets the same load
# (CONNECTIONS simulated players each), for SECONDS seconds.
#   bench/TrackingService/scale-out.sh [SECONDS] [CONNECTIONS]
# Needs a Release build (dotnet build -c Release tools/TrackingService tools/LoadTest) and the
# PostgreSQL binaries (.ci/postgres-cluster finds them); run as root, the cluster runs as postgres.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-30}"
per_instance="${2:-50}"
service=tools/TrackingService/bin/Release/net10.0/TrackingService.dll
load=tools/LoadTest/bin/Release/net10.0/LoadTest.dll
[ -f "$service" ] && [ -f "$load" ] || { echo "build first: dotnet build -c Release tools/TrackingService tools/LoadTest" >&2; exit 1; }

cores="$(nproc)"
fifth=$((cores / 5)); [ "$fifth" -ge 1 ] || fifth=1
slice() { echo "$(($1 * fifth))-$(($1 * fifth + fifth - 1))"; }
rest="$((3 * fifth))-$((cores - 1))"
echo "cores $cores: instances on $(slice 0), $(slice 1), $(slice 2); PostgreSQL and the load tool on $rest"

work="$(mktemp -d)"
chmod 755 "$work"
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    taskset -c "$rest" .ci/postgres-cluster stop "$work/pg" >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT

started="$(taskset -c "$rest" .ci/postgres-cluster start "$work/pg")"
pg_port="$(echo "${started#*Port=}" | cut -d';' -f1)"
server="Host=127.0.0.1;Port=$pg_port;Username=postgres"
psql_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)/psql"
command -v psql >/dev/null 2>&1 && psql_bin="$(command -v psql)"
psql_run() { runuser -u postgres -- "$psql_bin" -h 127.0.0.1 -p "$pg_port" -U postgres -qtA "$@"; }

free_port() { while :; do p=$((20000 + RANDOM % 40000)); (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }; done; }

start_instance() { # SLICE DATABASE -> prints the URL
    local port; port="$(free_port)"
    SNUGFIT_TRACKING_POSTGRES="$server;Database=$2" taskset -c "$(slice "$1")" \
        dotnet "$service" --urls "http://127.0.0.1:$port" >"$work/service-$1-$2.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 1 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.1; done
    echo "http://127.0.0.1:$port"
}

stop_instances() {
    for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    pids=()
}

check() { # DATABASE
    local db="$1"
    echo "  players $(psql_run -d "$db" -c 'SELECT COUNT(*) FROM players'), distinct devices $(psql_run -d "$db" -c 'SELECT COUNT(DISTINCT device_id) FROM players'); session records $(psql_run -d "$db" -c 'SELECT COUNT(*) FROM session_records'), distinct keys $(psql_run -d "$db" -c 'SELECT COUNT(DISTINCT record_key) FROM session_records'), received twice $(psql_run -d "$db" -c 'SELECT COUNT(*) FROM session_records WHERE received_count > 1')"
}

psql_run -d postgres -c "CREATE DATABASE one"
psql_run -d postgres -c "CREATE DATABASE three"

url="$(start_instance 0 one)"
echo "one instance:    taskset -c $rest dotnet $load --url $url --connections $per_instance --seconds $seconds"
one="$(taskset -c "$rest" dotnet "$load" --url "$url" --connections "$per_instance" --seconds "$seconds")"
echo "  $one"
check one
stop_instances

urls=()
for i in 0 1 2; do urls+=("$(start_instance "$i" three)"); done
args=(); for u in "${urls[@]}"; do args+=(--url "$u"); done
echo "three instances: taskset -c $rest dotnet $load ${args[*]} --connections $((3 * per_instance)) --seconds $seconds"
three="$(taskset -c "$rest" dotnet "$load" "${args[@]}" --connections $((3 * per_instance)) --seconds "$seconds")"
echo "  $three"
check three
stop_instances

rate() { echo "$1" | sed -E 's/^load: ([0-9]+) req\/s.*/\1/'; }
echo "scale-out: $(rate "$three") / $(rate "$one") = $(awk -v a="$(rate "$three")" -v b="$(rate "$one")" 'BEGIN { printf "%.2f", a / b }')x"
