#!/usr/bin/env bash
# The test command: builds everything and runs every test project, then prints one summary line.
# The projects run side by side, and the game's tests in three processes of their own (the game keeps
# its state in statics, so its tests take turns inside a process). With arguments (such as
# --filter ...) they go to one plain `dotnet test` of the whole solution instead.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build ShatterAlley.slnx -v q -nologo || exit 1
logs=$(mktemp -d)
part() {
    local name=$1
    shift
    # the minimal console logger still prints each failing test with its message
    dotnet test "$@" --no-build -v q -nologo --logger "console;verbosity=minimal" >"$logs/$name.log" 2>&1
    echo $? >"$logs/$name.rc"
}
if [ $# -gt 0 ]; then
    part all ShatterAlley.slnx "$@"
else
    part platform tests/Platform.Tests &
    part game-quick tests/Game.Tests --filter "Speed!=slow" &
    part game-hostile tests/Game.Tests --filter "FullyQualifiedName~HostileInputTests" &
    part game-slow tests/Game.Tests --filter "Speed=slow&FullyQualifiedName!~HostileInputTests" &
    part desktop tests/Desktop.Tests &
    [ -d tests/Package.Tests ] && part package tests/Package.Tests &
    wait
fi
status=0
for rc in "$logs"/*.rc; do [ "$(cat "$rc")" = 0 ] || status=1; done
cat "$logs"/*.log
passed=$(cat "$logs"/*.log | grep -oE 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(cat "$logs"/*.log | grep -oE 'Failed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
skipped=$(cat "$logs"/*.log | grep -oE 'Skipped: +[0-9]+' | awk '{s+=$2} END {print s+0}')
rm -rf "$logs"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
