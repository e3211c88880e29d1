#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when they are missing.
# Usage: scripts/deps.sh play|test
set -euo pipefail
# fonts for the five scripts; GL and the X libraries the window (SDL) loads at run time
want=(curl fonts-noto-core fonts-noto-cjk fontconfig libgl1 libgl1-mesa-dri libx11-6 libxext6 libxrandr2 libxi6 libxcursor1)
if [ "${1:-play}" = test ]; then want+=(xvfb xauth xdotool sox); fi
# the app server's store tests start a throwaway PostgreSQL cluster of their own (initdb, pg_ctl)
if [ "${1:-play}" = test ]; then want+=(postgresql); fi
missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "installing: ${missing[*]}" >&2
  if [ "$(id -u)" -eq 0 ]; then sudo=""; elif command -v sudo >/dev/null; then sudo="sudo"; else
    echo "please install: ${missing[*]}" >&2; exit 1; fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq >&2
  $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
fi
if ! command -v dotnet >/dev/null; then
  echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1
fi
