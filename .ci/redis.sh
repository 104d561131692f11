#!/usr/bin/env bash
# Starts or stops a local Redis store for the test that clusters two silos through it.
#   bash .ci/redis.sh start   # uses a Redis already answering on the port, or starts one (no persistence)
#   bash .ci/redis.sh stop    # stops the Redis this script started, nothing else (safe to call twice)
# Settings (environment): REDIS_PORT (default 6379), REDIS_STATE_DIR (pid and log, default .ci/.redis).
# The tests read TAZUN_REDIS=127.0.0.1:$REDIS_PORT, which `start` prints.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
PORT="${REDIS_PORT:-6379}"
STATE="${REDIS_STATE_DIR:-$ROOT/.ci/.redis}"
PID_FILE="$STATE/redis.pid"

_answers() {
  [[ "$(redis-cli -h 127.0.0.1 -p "$PORT" ping 2>/dev/null)" == "PONG" ]]
}

start() {
  mkdir -p "$STATE"
  if ! _answers; then
    command -v redis-server >/dev/null 2>&1 || { echo "redis-server is not installed (apt-get install redis-server)" >&2; return 1; }
    redis-server --port "$PORT" --bind 127.0.0.1 --save '' --appendonly no \
      --daemonize yes --pidfile "$PID_FILE" --logfile "$STATE/redis.log"
    for _ in $(seq 1 50); do
      _answers && break
      sleep 0.1
    done
    _answers || { echo "redis-server did not answer; log:" >&2; cat "$STATE/redis.log" >&2 || true; return 1; }
  fi
  echo "TAZUN_REDIS=127.0.0.1:$PORT"
}

stop() {
  [[ -f "$PID_FILE" ]] || return 0
  local pid
  pid="$(cat "$PID_FILE")"
  kill -TERM "$pid" 2>/dev/null || true
  rm -f "$PID_FILE"
  echo "redis stopped"
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac
