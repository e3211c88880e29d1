#!/usr/bin/env bash
# Builds Zundle and runs every test; the window tests draw into a virtual screen (Xvfb).
# Ends with the line "tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh test || exit 1
dotnet build Zundle.slnx -c Release -nologo -v q || exit 1
out=$(mktemp)
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Zundle.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$out"
rc=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$out" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$out" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
rm -f "$out"
[ "$rc" -ne 0 ] && [ "${failed:-0}" -eq 0 ] && failed=1
echo "tests: ${passed:-0} passed, ${failed:-0} failed"
exit "$rc"
