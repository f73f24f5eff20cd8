#!/usr/bin/env bash
# Runs the game the way it is played: against a content server that has the newest content.
# Arguments go to the player unchanged, e.g. ./run.sh --headless --frames 300
#
# - build/content is the package data directory an installed game ships with; it is built once
#   (again only when it is missing or --rebuild-package is given).
# - Every run publishes the current game/ to build/server as the newest content version and serves
#   it with the demo server on 127.0.0.1:5080, stopped when the game exits. Edit a Lua file, run
#   again, and the change arrives as an update.
# - build/data is the persistent data directory, kept from run to run like a device's.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup-deps.sh

rebuild=0
args=()
for a in "$@"; do
  if [ "$a" = "--rebuild-package" ]; then rebuild=1; else args+=("$a"); fi
done

build_quietly() {
  local out
  if ! out=$(dotnet build "$1" -c Release -v quiet -nologo 2>&1); then
    echo "$out" >&2
    exit 1
  fi
}

build_quietly src/Vorn.Content
build_quietly src/Vorn.DemoServer
build_quietly src/Vorn.Player
content_tool=(dotnet src/Vorn.Content/bin/Release/net10.0/vorn-content.dll)

if [ "$rebuild" = 1 ] || [ ! -d build/content ]; then
  rm -rf build/content
  "${content_tool[@]}" build game --out build/content
fi

mkdir -p build/server build/data
"${content_tool[@]}" publish game --server build/server

# The server stops at the end of its standard input: it reads a pipe that this script holds open
# until the game has exited. Its lines are shown with a prefix.
port=5080
fifo=$(mktemp -u)
mkfifo "$fifo"
dotnet src/Vorn.DemoServer/bin/Release/net10.0/vorn-demo-server.dll --port "$port" --content build/server \
  --services game/services.json --objects build/objects \
  < "$fifo" > >(sed -u 's/^/[server] /' >&2) 2>&1 &
server_pid=$!
exec 4>"$fifo"
rm -f "$fifo"
stop_server() {
  exec 4>&-
  for _ in $(seq 1 50); do kill -0 "$server_pid" 2>/dev/null || return 0; sleep 0.1; done
  kill "$server_pid" 2>/dev/null || true
}
trap stop_server EXIT

for _ in $(seq 1 100); do
  if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then break; fi
  if ! kill -0 "$server_pid" 2>/dev/null; then echo "the demo server did not start" >&2; exit 1; fi
  sleep 0.1
done

status=0
dotnet src/Vorn.Player/bin/Release/net10.0/vorn-player.dll --content build/content --data build/data "${args[@]}" || status=$?
exit "$status"
