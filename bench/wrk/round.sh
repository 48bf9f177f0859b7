#!/usr/bin/env bash
# One round of the wrk load against a fresh server on a fresh data folder: starts the server,
# waits for its listening line, runs wrk, then prints the writer thread's CPU share during the
# run and what the database holds, to set beside what wrk was answered success for.
#   bench/wrk/round.sh [server-folder]
# Settings by environment: SERVER_CPUS (0-11), WRK_CPUS (12-14), THREADS (64), CONNECTIONS
# (THREADS), DURATION (15 seconds; not SECONDS, which bash keeps for itself), PORT (5080),
# DATA (/tmp/gm-wrk), LOG (keeps the server's output in this file).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
server=${1:-$here/../../src/GmServer.Host/bin/Release/net10.0}
SERVER_CPUS=${SERVER_CPUS:-0-11}
WRK_CPUS=${WRK_CPUS:-12-14}
THREADS=${THREADS:-64}
CONNECTIONS=${CONNECTIONS:-$THREADS}
DURATION=${DURATION:-15}
PORT=${PORT:-5080}
DATA=${DATA:-/tmp/gm-wrk}
rm -rf "$DATA"
log=${LOG:-$(mktemp)}
taskset -c "$SERVER_CPUS" "$server/Bounceline.GmServer.Host" --port "$PORT" --data-dir "$DATA" >"$log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true; [ -n "${LOG:-}" ] || rm -f "$log"' EXIT
for _ in $(seq 1 200); do
  grep -qi listening "$log" && break
  sleep 0.05
done
sleep 1
writer_ticks() {
  for t in /proc/$pid/task/*; do
    if [ "$(cat "$t/comm")" = gm-store-writer ]; then
      awk '{print $14 + $15}' "$t/stat"
      return
    fi
  done
  echo 0
}
process_ticks() { awk '{print $14 + $15}' /proc/$pid/stat; }
w0=$(writer_ticks); p0=$(process_ticks); t0=$(date +%s.%N)
echo "$(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg)"
taskset -c "$WRK_CPUS" wrk -t"$THREADS" -c"$CONNECTIONS" -d"${DURATION}s" --latency -s "$here/sdk-mix.lua" "http://127.0.0.1:$PORT"
w1=$(writer_ticks); p1=$(process_ticks); t1=$(date +%s.%N)
hz=$(getconf CLK_TCK)
awk -v w=$((w1 - w0)) -v p=$((p1 - p0)) -v t0="$t0" -v t1="$t1" -v hz="$hz" \
  'BEGIN { s = t1 - t0; printf "writer thread busy %.0f %% of the run, server %.2f cores\n", 100 * w / hz / s, p / hz / s }'
kill $pid
wait $pid 2>/dev/null || true
sqlite3 "$DATA/gm-server.db" "SELECT 'players ' || COUNT(*) FROM players; SELECT 'entries ' || COUNT(*) || ', acknowledged ' || COUNT(acknowledged_at) FROM session_entries; SELECT 'steps ' || COUNT(*) || ' of ' || SUM(step_duration) || ' s' FROM progress_steps;"
