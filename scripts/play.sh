#!/usr/bin/env bash
# Builds and starts Zundle. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh play
# compiled ahead to native code (ReadyToRun): the first frame does not wait for the JIT to compile the start
out=src/Zundle/bin/Release/play
dotnet publish src/Zundle/Zundle.csproj -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true -o "$out" -nologo -v q
exec dotnet "$out/Zundle.dll" "$@"
