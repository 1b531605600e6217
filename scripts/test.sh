#!/usr/bin/env bash
# The test command: builds everything and runs every test project, then prints one summary line.
#   bash scripts/test.sh            every test
#   bash scripts/test.sh --quick    the quick subset: every test without the Speed=slow trait
#   bash scripts/test.sh ARGS...    other arguments (such as --filter ...) go to one plain `dotnet test` of
#                                   the whole solution instead
# SA_TEST_RESULTS=DIR keeps a .trx file of each process in DIR, with every test's start and duration.
# The projects run side by side, each in a few processes that share its tests (tests/Shared/SharedWork.cs:
# a free process takes the next test no other has taken). The game keeps its state in statics, so inside
# one process its tests take turns; more processes use more cores. The window tests that measure sound and
# frame rates (trait Lane=quiet) run after the others, when the machine has room. The package test
# (SA_SLOW=1, as .ci/run sets) installs a system package: its package is built from a fresh clone while the
# other tests run, and the test itself runs alone after all of them.
# Everything is built and tested in the Release configuration, optimised as players run the game (the
# game's own tests take about a third less time than on Debug); SA_TEST_CONFIG=Debug tests the Debug build.
set -uo pipefail
cd "$(dirname "$0")/.."
config=${SA_TEST_CONFIG:-Release}
dotnet build ShatterAlley.slnx -c "$config" -v q -nologo || exit 1
# the folder the results are kept in, made here so every process of the run finds it
[ -n "${SA_TEST_RESULTS:-}" ] && { mkdir -p "$SA_TEST_RESULTS" || exit 1; }
logs=$(mktemp -d)
# readable by apt's own user, which reads the package built in here
chmod 755 "$logs"
trap 'rm -rf "$logs"' EXIT
# one whole run at a time on this machine: two runs side by side starve each other's windows of frames
# (SA_SUITE_LOCK=FILE names the lock, SA_SUITE_LOCK=none runs without it). The lock is held by a small
# process of its own, so no test or server started here keeps it after this run ends.
if [ "${SA_SUITE_LOCK:-}" != none ] && command -v flock >/dev/null 2>&1 && [ $# -eq 0 ]; then
    run=$$
    (
        flock 9 && touch "$logs/locked"
        while kill -0 "$run" 2>/dev/null; do sleep 1; done
    ) 9>>"${SA_SUITE_LOCK:-/tmp/shatter-alley-tests.lock}" &
    holder=$!
    disown "$holder"
    waited=$SECONDS
    sleep 0.2
    [ -e "$logs/locked" ] || echo "waiting for another test run on this machine to end..." >&2
    until [ -e "$logs/locked" ]; do
        # the lock file could not be opened or locked (another user's, say): run without it
        kill -0 "$holder" 2>/dev/null || { echo "cannot take the test lock; running without it" >&2; break; }
        sleep 0.5
    done
    [ $((SECONDS - waited)) -gt 1 ] && echo "waited $((SECONDS - waited)) s for it" >&2
fi
# the window budget of this run's processes (tests/Desktop.Tests/WindowRun.cs), apart from other runs
export SA_SLOTS_DIR="$logs/slots"
# part NAME COMMAND...: one test command, its output kept for the summary
part() {
    local name=$1
    shift
    local trx=()
    [ -n "${SA_TEST_RESULTS:-}" ] && trx=(--logger "trx;LogFileName=$(realpath -m "$SA_TEST_RESULTS")/$name.trx")
    # the minimal console logger still prints each failing test with its message
    "$@" -c "$config" --no-build -v q -nologo --logger "console;verbosity=minimal" "${trx[@]}" >"$logs/$name.log" 2>&1
    echo $? >"$logs/$name.rc"
}
# shared NAME PROCESSES COMMAND...: that many processes of one test command, sharing its tests
shared() {
    local name=$1 n=$2
    shift 2
    mkdir -p "$logs/claims-$name"
    for i in $(seq "$n"); do
        SA_TEST_CLAIMS="$logs/claims-$name" part "$name-$i" "$@" &
    done
}
cores=$(nproc 2>/dev/null || echo 4)
clamp() { local v=$1; [ "$v" -lt "$2" ] && v=$2; [ "$v" -gt "$3" ] && v=$3; echo "$v"; }
game=$(clamp $((cores / 3)) 2 6)
desktop=$(clamp $(((cores + 3) / 4)) 2 4)
# the game's and the engine's tests only need processor time: they give way to the window tests, whose
# software OpenGL must keep up its frame rate
background=(nice -n 5)
# software OpenGL draws every test window with two threads instead of one a core: its hand-offs between
# threads cost more than they give in a test's window, and a window whose frame waits on a dozen threads
# falls behind (its frame rate, its music) as soon as the machine is busy (LP_NUM_THREADS set by the caller
# wins; tests/Desktop.Tests/WindowRun.cs does the same for a plain `dotnet test`)
export LP_NUM_THREADS=${LP_NUM_THREADS:-2}
# game windows open at once across the run (tests/Desktop.Tests/WindowRun.cs): two for every three cores, as
# each draws with two threads; a plain `dotnet test` keeps one for every two cores
export SA_WINDOW_SLOTS=${SA_WINDOW_SLOTS:-$(clamp $((cores * 2 / 3)) 2 64)}

# the package test runs here only as root on a Debian system, and only in the slow set
package_test() {
    [ -d tests/Package.Tests ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1 &&
        { [ "${SA_SLOW:-}" = 1 ] || [ "${CI:-}" = true ]; }
}
# builds the package from a fresh clone of this repository, at the lowest priority so the window tests keep
# their frame rate; the package test takes it from there (and says so) instead of building its own
prebuild_package() {
    local out=$logs/package
    mkdir -p "$out"
    {
        git clone --quiet --no-hardlinks . "$out/clone" &&
            git -C "$out/clone" rev-parse HEAD >"$out/commit" &&
            nice -n 19 bash "$out/clone/scripts/package.sh" --out "$out/dist"
    } >"$out/build.log" 2>&1
    echo $? >"$out/build.rc"
}

if [ $# -gt 0 ] && [ "$1" != --quick ]; then
    part all dotnet test ShatterAlley.slnx "$@"
else
    filter=()
    if [ "${1:-}" = --quick ]; then
        filter=(--filter "Speed!=slow")
    elif package_test; then
        prebuild_package &
        prebuild=$!
    fi
    shared platform 2 "${background[@]}" dotnet test tests/Platform.Tests "${filter[@]}"
    shared game "$game" "${background[@]}" dotnet test tests/Game.Tests "${filter[@]}"
    if [ ${#filter[@]} -eq 0 ]; then
        shared desktop "$desktop" dotnet test tests/Desktop.Tests --filter "Lane!=quiet"
    else
        shared desktop "$desktop" dotnet test tests/Desktop.Tests "${filter[@]}"
    fi
    # (and the package's build)
    wait
    if [ ${#filter[@]} -eq 0 ]; then
        # what a window sounds like and how fast it draws, measured once the rest has made room: a process
        # for each of its eight tests, their recordings all at once, in small windows (the machine is theirs now)
        SA_SOUND_SLOTS=${SA_SOUND_SLOTS:-9} shared quiet 8 dotnet test tests/Desktop.Tests --filter "Lane=quiet"
        wait
    fi
    if [ ${#filter[@]} -eq 0 ] && [ -d tests/Package.Tests ]; then
        # alone, after all the others: it installs a package system-wide and opens windows
        if [ -n "${prebuild:-}" ]; then
            SA_PACKAGE_BUILT="$logs/package" part package dotnet test tests/Package.Tests
        else
            part package dotnet test tests/Package.Tests
        fi
    fi
fi
status=0
for rc in "$logs"/*.rc; do [ "$(cat "$rc")" = 0 ] || status=1; done
cat "$logs"/*.log
passed=$(cat "$logs"/*.log | grep -oE 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(cat "$logs"/*.log | grep -oE 'Failed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
skipped=$(cat "$logs"/*.log | grep -oE 'Skipped: +[0-9]+' | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
