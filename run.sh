#!/usr/bin/env bash
# Runs the game. Arguments go to the player unchanged, e.g. ./run.sh --headless --frames 300
# The demo content is built once into build/content; --rebuild-package builds it again.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup-deps.sh

rebuild=0
args=()
for a in "$@"; do
  if [ "$a" = "--rebuild-package" ]; then rebuild=1; else args+=("$a"); fi
done

if [ "$rebuild" = 1 ] || [ ! -d build/content ]; then
  dotnet run --project src/Vorn.Content -c Release -- build game --out build/content
fi

if ! build_log=$(dotnet build src/Vorn.Player -c Release -v quiet -nologo 2>&1); then
  echo "$build_log" >&2
  exit 1
fi
# There is no window yet: the player runs headless whatever the arguments say.
has_headless=0
for a in "${args[@]}"; do [ "$a" = "--headless" ] && has_headless=1; done
extra=(--content build/content)
[ "$has_headless" = 1 ] || extra+=(--headless)
exec dotnet src/Vorn.Player/bin/Release/net10.0/vorn-player.dll "${extra[@]}" "${args[@]}"
