#!/usr/bin/env bash
# One window row, for a quick look while working: runs the given build's developer scene (or the game when the
# first argument is "game") in a 540 x 720 window on a virtual screen of its own and prints the frame stats it
# writes (CPU ms a drawn frame, fps, the world's clock, peak memory, draw calls). Not a benchmark: one run, no
# floor beside it; bench/run.sh is what compares.
#   bench/one.sh everyday-tank [seconds] [warm-up]      (the build in dev/Zundle.Dev/bin/Release/net10.0)
#   ZUNDLE_DEV_DLL=path/to/Zundle.Dev.dll bench/one.sh full-tank
#   bench/one.sh picture-floor                          (bare-window, picture-floor, picture-floor-dim: the floors)
#   UNFOCUS=1 bench/one.sh full-tank                    (the focus moved to the root window after the warm-up)
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:?fixture name or "game"}
seconds=${2:-6}
warmup=${3:-3}
dev=${ZUNDLE_DEV_DLL:-dev/Zundle.Dev/bin/Release/net10.0/Zundle.Dev.dll}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
args=(--data-dir "$dir/data")
case "$what" in
  game) ;;
  # the floors are the bench's own window
  bare-window|picture-floor|picture-floor-dim) dev=bench/Zundle.Bench/bin/Release/net10.0/Zundle.Bench.dll; args=(--"$what") ;;
  *) args+=(--fixture "$what") ;;
esac
run() {
  ALSOFT_DRIVERS=null ZUNDLE_WINDOW_SIZE=540x720 ZUNDLE_RANDOM_SEED=1 ZUNDLE_FRAME_STATS="$dir/stats.json" \
  ZUNDLE_BENCH_WARMUP="$warmup" ZUNDLE_EXIT_AFTER=$((warmup + seconds)) dotnet "$dev" "${args[@]}" >"$dir/out.log" 2>&1 &
  local pid=$!
  if [ "${UNFOCUS:-}" = 1 ]; then
    for _ in $(seq 100); do xdotool search --onlyvisible --pid "$pid" --name '^Zundle$' >/dev/null 2>&1 && break; sleep 0.1; done
    xdotool windowfocus "$(xdotool search --maxdepth 0 --name '' | head -1)" || true
  fi
  wait "$pid" || { tail -20 "$dir/out.log"; exit 1; }
}
export -f run 2>/dev/null || true
if [ -n "${DISPLAY:-}" ]; then run; else export dir dev warmup seconds; xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run); args=(${args[*]@Q}); run"; fi
python3 -c '
import json,sys
s=json.load(open(sys.argv[1]))
keys=["cpu_ms_per_frame","fps","cpu_percent_of_core","world_clock_rate","peak_working_set_mb","first_frame_ms"]
print(" ".join(f"{k}={s[k]:.2f}" for k in keys if k in s))
u=s["update_ms"]["mean"]; d=s["draw_ms"]["mean"]
print(" ".join(f"{k}={v}" for k,v in s.items() if k not in keys and not isinstance(v,(list,dict))), f"update_ms={u} draw_ms={d}")
print(" ".join(f"{k}={v}" for k,v in s.get("drawing",{}).items()))
' "$dir/stats.json"
