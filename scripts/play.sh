#!/usr/bin/env bash
# Builds and starts Zundle. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh play
dotnet build src/Zundle/Zundle.csproj -c Release -nologo -v q
exec dotnet src/Zundle/bin/Release/net10.0/Zundle.dll "$@"
