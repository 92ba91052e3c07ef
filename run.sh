#!/usr/bin/env bash
# Sets up what is missing, builds, and runs the game. Options go to the program (--help lists them).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
dotnet build src/NightFair.Desktop -c Release --no-restore --nologo --verbosity quiet
exec dotnet src/NightFair.Desktop/bin/Release/net10.0/NightFair.dll "$@"
