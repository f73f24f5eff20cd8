#!/usr/bin/env bash
# Installs the Debian packages Vorn needs, by name, when they are missing. Nothing is downloaded
# from anywhere but the system's package archive.
set -euo pipefail

# Packages needed to build and run; later subsystems add theirs here.
packages=(
  ca-certificates
  libluajit-5.1-2
  lua-cjson
  lua-lpeg
  lua-socket
  # Text: the glyph atlas reads fonts and rasterises glyphs through FreeType.
  libfreetype6
  # The player's window: raylib opens X11 and OpenGL at run time, Mesa renders without a GPU,
  # Xvfb gives the window test (and headless machines) a display, ALSA is raylib's audio device.
  libasound2
  libgl1
  libgl1-mesa-dri
  libglx-mesa0
  libx11-6
  libx11-xcb1
  libxcursor1
  libxext6
  libxi6
  libxinerama1
  libxrandr2
  libxrender1
  libxxf86vm1
  xauth
  xvfb
  # The window test clicks and types into the game through the virtual display.
  xdotool
  # The desktop notification centre speaks to the session bus's notification service; its tests run
  # a private bus with the dunst daemon on it, and dunstctl reads dunst through dbus-send.
  dbus-daemon
  dbus-bin
  dunst
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

# The checks run a generator script with whatever python3 the machine has first on PATH; only a
# machine without one gets Debian's.
if ! command -v python3 >/dev/null 2>&1; then
  missing+=(python3)
fi

if ((${#missing[@]})); then
  echo "setup-deps: installing ${missing[*]}"
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    sudo="sudo"
  fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup-deps: the .NET 10 SDK (dotnet) is required and was not found on PATH" >&2
  exit 1
fi
