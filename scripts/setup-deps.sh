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
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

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
