#!/usr/bin/env bash
# Starts or stops a real room service on this machine for the tests that need one.
#   bash .ci/roomservice.sh start   # builds, starts one silo on 127.0.0.1, waits until it answers
#   bash .ci/roomservice.sh stop    # stops the service this script started (safe to call twice)
#   bash .ci/roomservice.sh status
# Settings (environment): ROOMS_PORT (default 5055), ROOMS_SILO_PORT (11111), ROOMS_ORLEANS_GATEWAY_PORT (30000),
# ROOMS_CONFIGURATION (Release), ROOMS_STATE_DIR (folder for the pid and log files, default .ci/.roomservice).
# The tests read TAZUN_ROOMS_ENDPOINT=127.0.0.1:$ROOMS_PORT, which `start` prints.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
PORT="${ROOMS_PORT:-5055}"
SILO_PORT="${ROOMS_SILO_PORT:-11111}"
ORLEANS_GATEWAY_PORT="${ROOMS_ORLEANS_GATEWAY_PORT:-30000}"
CONFIGURATION="${ROOMS_CONFIGURATION:-Release}"
STATE="${ROOMS_STATE_DIR:-$ROOT/.ci/.roomservice}"
PID_FILE="$STATE/pid"
LOG_FILE="$STATE/service.log"
DLL="$ROOT/src/RoomService/bin/$CONFIGURATION/net10.0/Tazun.RoomService.dll"

_running() {
  [[ -f "$PID_FILE" ]] && kill -0 "$(cat "$PID_FILE")" 2>/dev/null
}

_probe() {
  dotnet "$DLL" probe --host 127.0.0.1 --port "$PORT" --timeout "$1" >/dev/null 2>&1
}

start() {
  mkdir -p "$STATE"
  if _running; then
    echo "room service already running (pid $(cat "$PID_FILE"))"
    return 0
  fi
  dotnet build "$ROOT/src/RoomService/RoomService.csproj" -c "$CONFIGURATION" -v quiet -nologo >/dev/null
  # setsid: the service gets its own process group, so stop ends it and nothing else.
  setsid dotnet "$DLL" --port "$PORT" --silo-port "$SILO_PORT" --orleans-gateway-port "$ORLEANS_GATEWAY_PORT" \
    >"$LOG_FILE" 2>&1 < /dev/null &
  echo $! >"$PID_FILE"
  for _ in $(seq 1 60); do
    if ! _running; then
      echo "room service exited during start; log:" >&2
      cat "$LOG_FILE" >&2 || true
      rm -f "$PID_FILE"
      return 1
    fi
    if _probe 2; then
      echo "room service answers on 127.0.0.1:$PORT (pid $(cat "$PID_FILE"))"
      echo "TAZUN_ROOMS_ENDPOINT=127.0.0.1:$PORT"
      return 0
    fi
    sleep 1
  done
  echo "room service did not answer in time; log:" >&2
  cat "$LOG_FILE" >&2 || true
  stop
  return 1
}

stop() {
  if [[ ! -f "$PID_FILE" ]]; then
    return 0
  fi
  local pid
  pid="$(cat "$PID_FILE")"
  if kill -0 "$pid" 2>/dev/null; then
    kill -TERM -- "-$pid" 2>/dev/null || kill -TERM "$pid" 2>/dev/null || true
    for _ in $(seq 1 20); do
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.5
    done
    kill -KILL -- "-$pid" 2>/dev/null || true
  fi
  rm -f "$PID_FILE"
  echo "room service stopped"
}

status() {
  if _running && _probe 3; then
    echo "running and answering (pid $(cat "$PID_FILE"))"
  elif _running; then
    echo "running but not answering (pid $(cat "$PID_FILE"))"
    return 1
  else
    echo "not running"
    return 1
  fi
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  *) echo "usage: $0 start|stop|status" >&2; exit 2 ;;
esac
