#!/usr/bin/env bash
# Sets up what is missing, builds, and runs the game. Options go to the program (--help lists them).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
log=$(mktemp)
if ! dotnet build src/NightFair.Desktop -c Release --no-restore --nologo --verbosity quiet >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "run: the build failed" >&2
    exit 1
fi
rm -f "$log"
exec dotnet src/NightFair.Desktop/bin/Release/net10.0/NightFair.dll "$@"
