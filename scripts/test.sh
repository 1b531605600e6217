#!/usr/bin/env bash
# The test command: builds everything and runs every test project, then prints one summary line.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build ShatterAlley.slnx -v q -nologo || exit 1
log=$(mktemp)
# the minimal console logger still prints each failing test with its message
dotnet test ShatterAlley.slnx --no-build -v q -nologo --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
