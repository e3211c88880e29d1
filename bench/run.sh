#!/usr/bin/env bash
# Benchmarks: the CPU cost of a frame of the full tank against an empty frame (headless), then the real
# window under Xvfb: start-up to the first drawn frame, update and draw cost per frame, peak memory.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh test
dotnet build bench/Zundle.Bench -c Release -nologo -v q
echo "== headless (CPU side)"
dotnet bench/Zundle.Bench/bin/Release/net10.0/Zundle.Bench.dll
game=src/Zundle/bin/Release/net10.0/Zundle.dll
dotnet build src/Zundle -c Release -nologo -v q
run() { # name, seconds, extra args...
  local name=$1 secs=$2; shift 2
  local dir; dir=$(mktemp -d)
  ZUNDLE_FRAME_STATS="$dir/stats.json" ZUNDLE_EXIT_AFTER="$secs" \
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --data-dir "$dir/data" "$@" >/dev/null 2>&1 || true
  echo "== window: $name"
  cat "$dir/stats.json" 2>/dev/null || echo "(no stats written)"
  rm -rf "$dir"
}
run "tank" 8
run "empty frame" 8 --fixture empty
