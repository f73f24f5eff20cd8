#!/usr/bin/env bash
# Runs the game. Arguments go to the player unchanged, e.g. ./run.sh --headless --frames 300
# The demo content is built into build/content, again whenever game/ or the binding scripts changed
# since the last build; --rebuild-package forces a build.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup-deps.sh

rebuild=0
args=()
for a in "$@"; do
  if [ "$a" = "--rebuild-package" ]; then rebuild=1; else args+=("$a"); fi
done

stamp=build/content.stamp
if [ "$rebuild" = 0 ] && { [ ! -d build/content ] || [ ! -f "$stamp" ] \
    || [ -n "$(find game src/Vorn.Lua/Lua -newer "$stamp" -print -quit)" ]; }; then
  rebuild=1
fi
if [ "$rebuild" = 1 ]; then
  rm -f "$stamp"
  dotnet run --project src/Vorn.Content -c Release -- build game --out build/content
  mkdir -p build && touch "$stamp"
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
