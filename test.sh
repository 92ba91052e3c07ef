#!/usr/bin/env bash
# Sets up what is missing, builds, and runs every test project (under Xvfb when there is no
# display), and ends with one line of totals: "N passed, N failed".
#
# The suite is built once, then run as several test processes at once: each test project is
# split into shards by namespace or class (below). A shard is a process of its own, so the
# engine's static state is never shared; inside a shard tests run one at a time as before.
# Extra arguments go to each `dotnet test`; a --filter is joined to each shard's own filter,
# and -c/--configuration also picks the build.
set -uo pipefail
cd "$(dirname "$0")"

if [ -z "${NIGHTFAIR_TEST_UNDER_XVFB:-}" ]; then
    scripts/setup.sh test || exit 1
    if [ -z "${DISPLAY:-}" ]; then
        # One display for every shard: the window tests open their windows side by side.
        NIGHTFAIR_TEST_UNDER_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
    fi
fi

# Name fragments (namespace or class, as in the full test name) each shard runs; a project's
# "*" shard runs all its tests that no other shard of it names, so a new test always runs once.
# No two fragments of a project may name the same test (it would run twice). A test project of
# the solution not listed here runs as one shard. Kept roughly even in time.
shards=(
    "NightFair.Engine.Tests|.Desktop. .UI."
    "NightFair.Engine.Tests|*"
    "NightFair.Game.Tests|.Saves.CrashConsistencyTests. .Saves.FuzzTests."
    "NightFair.Game.Tests|.Saves.DamagedFileTests. .Saves.UnreadableFileTests. .AntiAddiction."
    "NightFair.Game.Tests|.Stages.WholeGameTests. .Stages.Stage01 .Stages.Stage02 .Stages.Stage03"
    "NightFair.Game.Tests|.Stages.Stage04 .Stages.Stage05 .Stages.Stage06"
    "NightFair.Game.Tests|.Stages.Stage07 .Stages.Stage08 .Stages.Stage09"
    "NightFair.Game.Tests|.Services."
    "NightFair.Game.Tests|.PlayEngine.LocationTests."
    "NightFair.Game.Tests|*"
)

user_filter="" build_args=() test_args=()
while [ $# -gt 0 ]; do
    case "$1" in
        --filter) user_filter=${2:-}; shift 2 || shift ;;
        --filter=*) user_filter=${1#--filter=}; shift ;;
        -c|--configuration) build_args+=("$1" "${2:-}"); test_args+=("$1" "${2:-}"); shift 2 || shift ;;
        --configuration=*) build_args+=("$1"); test_args+=("$1"); shift ;;
        *) test_args+=("$1"); shift ;;
    esac
done

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT

dotnet build NightFair.sln --no-restore --nologo --verbosity minimal "${build_args[@]}"
rc=$?
if [ "$rc" -ne 0 ]; then
    echo "0 passed, 0 failed"
    exit "$rc"
fi

# The test projects of the solution, in its order.
projects=()
while IFS= read -r p; do
    grep -q 'Microsoft.NET.Test.Sdk' "$p" && projects+=("$p")
done < <(sed -nE 's/^Project\([^)]*\) = "[^"]*", "([^"]*\.csproj)".*/\1/p' NightFair.sln | tr '\\' '/')

# One filter a shard: its fragments, or for "*" none of its project's other fragments.
runs=() filters=()
for proj in "${projects[@]}"; do
    name=$(basename "$proj" .csproj)
    named=() own=()
    for s in "${shards[@]}"; do
        [ "${s%%|*}" = "$name" ] || continue
        own+=("${s#*|}")
        [ "${s#*|}" = "*" ] || named+=(${s#*|})
    done
    [ ${#own[@]} -eq 0 ] && own=("*")
    for frags in "${own[@]}"; do
        f=""
        if [ "$frags" = "*" ]; then
            for n in "${named[@]}"; do f+="${f:+&}FullyQualifiedName!~$name$n"; done
        else
            for n in $frags; do f+="${f:+|}FullyQualifiedName~$name$n"; done
        fi
        if [ -n "$user_filter" ]; then f="${f:+($f)&}($user_filter)"; fi
        runs+=("$proj") filters+=("$f")
    done
done

# Every shard at once, each with its own output and its own default save and cache folders
# (a test that forgets to set them cannot meet another shard's there); each output is shown
# when its shard ends.
# A shard is a process group of its own (job control), so an interrupt ends its test host too.
set -m
pids=() names=()
trap 'for p in "${pids[@]}"; do kill -TERM -- "-$p" 2>/dev/null; done; exit 130' INT TERM
for i in "${!runs[@]}"; do
    home="$logs/home-$i"
    mkdir -p "$home/data" "$home/cache"
    XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache" \
        dotnet test "${runs[i]}" --no-build --nologo --verbosity minimal "${test_args[@]}" ${filters[i]:+--filter "${filters[i]}"} \
        >"$logs/$i.log" 2>&1 </dev/null &
    pids[i]=$!
    names[$!]=$i
done
for _ in "${!pids[@]}"; do
    wait -n -p done_pid
    code=$?
    i=${names[done_pid]}
    # A shard that a --filter left without tests has nothing to say.
    if [ "$code" -ne 0 ] || ! grep -q 'No test matches the given testcase filter' "$logs/$i.log"; then cat "$logs/$i.log"; fi
    [ "$code" -ne 0 ] && rc=$code
done

# One summary line per shard, e.g.
#   Passed!  - Failed:     0, Passed:   101, Skipped:     0, Total:   101, Duration: 3 s - X.dll (net10.0)
read -r passed failed skipped < <(
    cat "$logs"/*.log |
    sed -nE 's/.*(Passed|Failed)! +- +Failed: +([0-9]+), +Passed: +([0-9]+), +Skipped: +([0-9]+),.*/\3 \2 \4/p' |
    awk '{p += $1; f += $2; s += $3} END {print p + 0, f + 0, s + 0}')

[ "$skipped" -gt 0 ] && echo "$skipped skipped"
echo "$passed passed, $failed failed"
if [ "$rc" -ne 0 ]; then exit "$rc"; fi
if [ "$failed" -gt 0 ] || [ $((passed + failed)) -eq 0 ]; then exit 1; fi
exit 0
