#!/usr/bin/env bash
# Measures the dashboard over a database of seeded players (a fresh SQLite file): how long the service
# takes to fold every report into its counters, then the median time of each chart's JSON endpoint.
#   bench/TrackingService/dashboard.sh [PLAYERS] [DAYS]
# Needs a Release build: dotnet build -c Release tools/LoadTest (which builds the service too)
set -euo pipefail
cd "$(dirname "$0")/../.."
players="${1:-3000}"
days="${2:-10}"
service=tools/TrackingService/bin/Release/net10.0/TrackingService.dll
load=tools/LoadTest/bin/Release/net10.0/LoadTest.dll
[ -f "$service" ] && [ -f "$load" ] || { echo "build first: dotnet build -c Release tools/LoadTest" >&2; exit 1; }
command -v sqlite3 >/dev/null || { echo "needs the sqlite3 command (apt-get install sqlite3)" >&2; exit 1; }

work="$(mktemp -d)"
pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; wait 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

db="$work/tracking.db"
dotnet "$load" seed --db "$db" --players "$players" --days "$days" --random-seed 2026
echo "requests stored: $(sqlite3 "$db" 'SELECT COUNT(*) FROM requests')"

while :; do port=$((20000 + RANDOM % 40000)); (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || break; done
url="http://127.0.0.1:$port"
dotnet "$service" --urls "$url" --db "$db" >"$work/service.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do curl -sf "$url/health" >/dev/null && break; sleep 0.1; done

# The background round folds everything in; done when the last session record has been read.
start=$(date +%s.%N)
last=$(sqlite3 "$db" 'SELECT MAX(id) FROM session_records')
until [ "$(sqlite3 "$db" "SELECT last_id FROM dash_marks WHERE name = 'session_records'" 2>/dev/null)" = "$last" ]; do sleep 0.2; done
echo "fold-in of every report: $(echo "$(date +%s.%N) - $start" | bc | xargs printf '%.1f') s"

curl -s -o /dev/null "$url/dashboard/api/overview"   # first call warms the code up
for chart in overview funnel level-times retention sessions ab-groups quality requests; do
    for _ in $(seq 1 10); do curl -s -o /dev/null -w '%{time_total}\n' "$url/dashboard/api/$chart"; done \
        | sort -n | awk -v c="$chart" '{ t[NR] = $1 } END { printf "%-12s median %.1f ms, slowest %.1f ms\n", c, t[int((NR + 1) / 2)] * 1000, t[NR] * 1000 }'
done
