#!/usr/bin/env bash
# Runs the game. Arguments go to the player unchanged, e.g. ./run.sh --headless --frames 300
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup-deps.sh
if ! build_log=$(dotnet build src/Vorn.Player -c Release -v quiet -nologo 2>&1); then
  echo "$build_log" >&2
  exit 1
fi
# There is no window yet: the player runs headless whatever the arguments say.
has_headless=0
for a in "$@"; do [ "$a" = "--headless" ] && has_headless=1; done
extra=()
[ "$has_headless" = 1 ] || extra+=(--headless)
exec dotnet src/Vorn.Player/bin/Release/net10.0/vorn-player.dll "${extra[@]}" "$@"
