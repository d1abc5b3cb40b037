#!/usr/bin/env bash
# Measures the tracking service on PostgreSQL: one instance, then three on one database, in one run.
# Each instance is pinned (taskset) to its own fifth of the machine's cores, as if on a machine of its
# own; PostgreSQL and the load tool share the cores that are left. Every instance gets the same load
# (CONNECTIONS simulated players each), for SECONDS seconds.
#   bench/TrackingService/scale-out.sh [SECONDS] [CONNECTIONS]
# Needs a Release build (dotnet build -c Release tools/TrackingService tools/LoadTest) and the
# PostgreSQL binaries (.ci/postgres-cluster finds them); run as root, the cluster runs as postgres.
# The machine is shared: as root, everything measured runs at a higher priority (NICE, default -10;
# NICE=0 for none) so other work on it disturbs the figures less.
set -euo pipefail
cd "$(dirname "$0")/../.."
if [ "$(id -u)" = 0 ] && [ "${NICE:--10}" != 0 ] && [ -z "${SNUGFIT_BENCH_NICED:-}" ]; then
    SNUGFIT_BENCH_NICED=1 exec nice -n "${NICE:--10}" "$0" "$@"
fi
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
# Instances are started inside command substitutions (subshells), so their pids go to a file: a
# variable set there would never reach this shell, and the instances would outlive the run.
pid_file="$work/instances.pid"
: >"$pid_file"
kill_instances() { # SIGNAL
    while read -r pid; do kill "-$1" "$pid" 2>/dev/null || true; done <"$pid_file"
    while read -r pid; do while kill -0 "$pid" 2>/dev/null; do sleep 0.1; done; done <"$pid_file"
    : >"$pid_file"
}
cleanup() {
    [ -f "$pid_file" ] && kill_instances KILL
    taskset -c "$rest" .ci/postgres-cluster stop "$work/pg" >/dev/null 2>&1 || true
    # The instances' own lines (warnings, errors) are kept for a look afterwards.
    mkdir -p "${TMPDIR:-/tmp}/scale-out-logs" && cp "$work"/service-*.log "${TMPDIR:-/tmp}/scale-out-logs/" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

started="$(taskset -c "$rest" .ci/postgres-cluster start "$work/pg")"
pg_port="$(echo "${started#*Port=}" | cut -d';' -f1)"
server="Host=127.0.0.1;Port=$pg_port;Username=postgres"
psql_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)/psql"
command -v psql >/dev/null 2>&1 && psql_bin="$(command -v psql)"
psql_run() { runuser -u postgres -- "$psql_bin" -h 127.0.0.1 -p "$pg_port" -U postgres -qtA "$@"; }

start_instance() { # SLICE DATABASE -> prints the URL
    # Port 0: the service picks a free port and says which, so no other process can be mistaken for it.
    local log="$work/service-$1-$2.log" url=""
    SNUGFIT_TRACKING_POSTGRES="$server;Database=$2" taskset -c "$(slice "$1")" \
        dotnet "$service" --urls "http://127.0.0.1:0" ${SERVICE_ARGS:-} >"$log" 2>&1 &
    echo $! >>"$pid_file"
    for _ in $(seq 1 300); do
        url="$(sed -n 's/^TrackingService listening on \(http:[^ ]*\).*/\1/p' "$log" 2>/dev/null | head -n 1 || true)"
        [ -n "$url" ] && curl -sf "$url/health" >/dev/null && break
        sleep 0.1
    done
    [ -n "$url" ] || { echo "an instance did not start:" >&2; cat "$log" >&2; exit 1; }
    echo "$url"
}

stop_instances() {
    kill_instances TERM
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
