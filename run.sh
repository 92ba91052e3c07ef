#!/usr/bin/env bash
# Sets up what is missing, builds, and runs the game. Options go to the program (--help lists them).
# The program is published for this machine's platform, compiled ahead of time (it starts faster
# and carries only this platform's native libraries), into out/game; where that cannot be done,
# the plain build runs instead.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
log=$(mktemp)
trap 'rm -f "$log"' EXIT
out=out/game
rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -n 1)
if [ -n "$rid" ] && dotnet publish src/NightFair.Desktop -c Release -r "$rid" --self-contained false \
        -p:PublishReadyToRun=true -p:NightFairDataDir="$PWD/$out/data" -o "$out" \
        --nologo --verbosity quiet >"$log" 2>&1; then
    exec dotnet "$out/NightFair.dll" "$@"
fi
if [ -n "$rid" ]; then
    echo "run: the ahead-of-time build for $rid failed; running the plain build (slower to start):" >&2
    grep -E 'error' "$log" | head -n 5 >&2 || true
fi
if ! dotnet build src/NightFair.Desktop -c Release --no-restore --nologo --verbosity quiet >"$log" 2>&1; then
    cat "$log" >&2
    echo "run: the build failed" >&2
    exit 1
fi
exec dotnet src/NightFair.Desktop/bin/Release/net10.0/NightFair.dll "$@"
