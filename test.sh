#!/usr/bin/env bash
# Sets up what is missing, builds and runs every test project (under Xvfb when there is no
# display), and ends with one line of totals: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh test || exit 1

log=$(mktemp)
trap 'rm -f "$log"' EXIT
cmd=(dotnet test NightFair.sln --no-restore --nologo --verbosity minimal "$@")
if [ -z "${DISPLAY:-}" ]; then
    cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}")
fi
"${cmd[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

# One summary line per test assembly, e.g.
#   Passed!  - Failed:     0, Passed:   101, Skipped:     0, Total:   101, Duration: 3 s - X.dll (net10.0)
read -r passed failed skipped < <(
    sed -nE 's/.*(Passed|Failed)! +- +Failed: +([0-9]+), +Passed: +([0-9]+), +Skipped: +([0-9]+),.*/\3 \2 \4/p' "$log" |
    awk '{p += $1; f += $2; s += $3} END {print p + 0, f + 0, s + 0}')

[ "$skipped" -gt 0 ] && echo "$skipped skipped"
echo "$passed passed, $failed failed"
if [ "$rc" -ne 0 ]; then exit "$rc"; fi
if [ "$failed" -gt 0 ] || [ $((passed + failed)) -eq 0 ]; then exit 1; fi
exit 0
