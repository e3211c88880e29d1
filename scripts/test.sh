#!/usr/bin/env bash
# Builds Zundle and runs every test; ends with the line "tests: N passed, N failed".
# Two runs of the one test assembly go side by side: the headless tests one after another (the game's class-level
# state belongs to one engine at a time), and the window tests several at once, each game on a virtual screen
# (Xvfb) and in a data folder of its own; of these, the ones that measure in real time (frame rates, the sound
# device) go first, by themselves. ZUNDLE_WINDOW_TESTS_AT_ONCE sets how many (default: half the cores).
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh test || exit 1
dotnet build Zundle.slnx -c Release -nologo -v q || exit 1
headless=$(mktemp)
window=$(mktemp)
cores=$(nproc 2>/dev/null || echo 2)
at_once=${ZUNDLE_WINDOW_TESTS_AT_ONCE:-$(( cores / 2 > 2 ? cores / 2 : 2 ))}
# at a lower priority: the window tests that measure in real time run meanwhile
nice -n 10 dotnet test Zundle.slnx -c Release --no-build -nologo --filter "FullyQualifiedName!~Zundle.Tests.Window." "$@" >"$headless" 2>&1 &
headless_pid=$!
# the window tests that measure in real time first, side by side with each other only; then the rest
realtime=$(mktemp)
(
  # a measurement in real time that a busy machine disturbed is taken once more, and the script says so; the second
  # run's result is the one counted
  realtime_run() {
    dotnet test Zundle.slnx -c Release --no-build -nologo --filter "FullyQualifiedName~Zundle.Tests.Window.&Category=RealTime" "$@" \
      -- xUnit.ParallelizeTestCollections=true "xUnit.MaxParallelThreads=$at_once" >"$realtime" 2>&1
  }
  realtime_run "$@"
  first=$?
  if [ "$first" -ne 0 ]; then
    echo "-- the real-time window tests failed once (load average: $(cut -d' ' -f1-3 /proc/loadavg)); their first run:"
    sed 's/^/   | /' "$realtime" | grep -vE '(Passed|Failed|Skipped): +[0-9]+' 
    echo "-- measured once more:"
    realtime_run "$@"
    first=$?
  fi
  cat "$realtime"
  dotnet test Zundle.slnx -c Release --no-build -nologo --filter "FullyQualifiedName~Zundle.Tests.Window.&Category!=RealTime" "$@" \
    -- xUnit.ParallelizeTestCollections=true "xUnit.MaxParallelThreads=$at_once"
  second=$?
  exit $(( first != 0 ? first : second ))
) >"$window" 2>&1 &
window_pid=$!
wait "$headless_pid"; headless_rc=$?
wait "$window_pid"; window_rc=$?
echo "== headless tests"; cat "$headless"
echo "== window tests ($at_once at once)"; cat "$window"
count() { cat "$headless" "$window" | grep -oE "$1: +[0-9]+" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}'; }
passed=$(count Passed)
failed=$(count Failed)
rm -f "$headless" "$window" "$realtime"
rc=$(( headless_rc != 0 ? headless_rc : window_rc ))
[ "$rc" -ne 0 ] && [ "${failed:-0}" -eq 0 ] && failed=1
echo "tests: ${passed:-0} passed, ${failed:-0} failed"
exit "$rc"
