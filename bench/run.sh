#!/usr/bin/env bash
# Benchmarks, side by side in one run: the headless cost of a frame, then in the real window (540 x 720) the bare
# MonoGame window, the empty fixture, the full tank focused and unfocused, and the game's own start; each for a fixed
# time after a warm-up, as whole-process CPU per frame, fps, the world's clock, start-up and peak memory, with the
# ratios and the targets. Arguments go to the bench: --seconds N (measured, default 10), --warmup N (default 4),
# --launches N (start-up launches per row, default 5), --repeats N (runs per window row, default 3), and --before REV:
# the game at an earlier commit is published too and measured turn about with this one. See bench/README.md.
# Uses $DISPLAY when set, else a virtual screen.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh test
# the game and the bench's bare window are built as scripts/play.sh builds the game: compiled ahead (ReadyToRun)
out=bench/Zundle.Bench/bin/ready
publish=(-c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true -nologo -v q)
dotnet publish src/Zundle "${publish[@]}" -o "$out/game"
# the fixtures (the empty frame, the full tank) are developer scenes: they run in the developer build
dotnet publish dev/Zundle.Dev "${publish[@]}" -o "$out/dev"
dotnet publish bench/Zundle.Bench "${publish[@]}" -o "$out/bench"
args=()
while [ $# -gt 0 ]; do
  if [ "$1" = --before ] && [ $# -ge 2 ]; then
    earlier=$(mktemp -d)
    git worktree add -q --detach "$earlier" "$2"
    rm -rf "$out/before"
    dotnet publish "$earlier/src/Zundle" "${publish[@]}" -o "$out/before"
    args+=(--before-game "$out/before/Zundle.dll")
    # an earlier commit that still carried its fixtures in the game serves for both
    if [ -d "$earlier/dev/Zundle.Dev" ]; then
      rm -rf "$out/before-dev"
      dotnet publish "$earlier/dev/Zundle.Dev" "${publish[@]}" -o "$out/before-dev"
      args+=(--before-dev "$out/before-dev/Zundle.Dev.dll")
    fi
    git worktree remove --force "$earlier"
    shift 2
  else
    args+=("$1")
    shift
  fi
done
bench=(dotnet "$out/bench/Zundle.Bench.dll" --game "$out/game/Zundle.dll" --dev-build "$out/dev/Zundle.Dev.dll" "${args[@]}")
if [ -n "${DISPLAY:-}" ]; then "${bench[@]}"; else xvfb-run -a -s "-screen 0 1280x1024x24" "${bench[@]}"; fi
