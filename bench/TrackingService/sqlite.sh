#!/usr/bin/env bash
# Measures one tracking service instance on its embedded SQLite store (a fresh file).
#   bench/TrackingService/sqlite.sh [SECONDS] [CONNECTIONS] [stats]
# With "stats", /stats is read every 200 ms during the run, as a dashboard would.
# Needs a Release build: dotnet build -c Release tools/TrackingService tools/LoadTest
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-30}"
connections="${2:-50}"
poll="${3:-}"
service=tools/TrackingService/bin/Release/net10.0/TrackingService.dll
load=tools/LoadTest/bin/Release/net10.0/LoadTest.dll
[ -f "$service" ] && [ -f "$load" ] || { echo "build first: dotnet build -c Release tools/TrackingService tools/LoadTest" >&2; exit 1; }

work="$(mktemp -d)"
pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; wait 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

while :; do port=$((20000 + RANDOM % 40000)); (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || break; done
url="http://127.0.0.1:$port"
dotnet "$service" --urls "$url" --db "$work/tracking.db" >"$work/service.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do curl -sf "$url/health" >/dev/null && break; sleep 0.1; done

if [ "$poll" = stats ]; then
    ( while :; do curl -s -o /dev/null -w '%{time_total}\n' "$url/stats" >>"$work/stats-times"; sleep 0.2; done ) &
    pids+=($!)
fi
echo "dotnet $load --url $url --connections $connections --seconds $seconds"
dotnet "$load" --url "$url" --connections "$connections" --seconds "$seconds"
if [ "$poll" = stats ]; then
    sort -n "$work/stats-times" | awk '{ t[NR] = $1 } END { printf "stats: %d reads, median %.1f ms, slowest %.1f ms\n", NR, t[int((NR + 1) / 2)] * 1000, t[NR] * 1000 }'
fi
