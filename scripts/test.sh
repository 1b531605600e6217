#!/usr/bin/env bash
# The test command: builds everything and runs every test project, then prints one summary line.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build ShatterAlley.slnx -v q -nologo || exit 1
log=$(mktemp)
# the minimal console logger still prints each failing test with its message
if [ $# -gt 0 ]; then
    dotnet test ShatterAlley.slnx --no-build -v q -nologo --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$log"
    status=${PIPESTATUS[0]}
else
    # the package test installs a system package and opens windows: it runs alone, after all the others
    # (it is in the slow set: SA_SLOW=1, which .ci/run sets, or CI=true runs it; elsewhere it is skipped)
    dotnet test ShatterAlley.slnx --no-build -v q -nologo --logger "console;verbosity=minimal" \
        --filter "FullyQualifiedName!~ShatterAlley.Package.Tests" 2>&1 | tee "$log"
    status=${PIPESTATUS[0]}
    dotnet test tests/Package.Tests --no-build -v q -nologo --logger "console;verbosity=minimal" 2>&1 | tee -a "$log"
    package_status=${PIPESTATUS[0]}
    if [ "$status" -eq 0 ]; then status=$package_status; fi
fi
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
