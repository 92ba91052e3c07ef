#!/usr/bin/env bash
# Everything a fresh Debian machine with the .NET 10 SDK needs before the game builds:
# the system libraries the window, sound and fonts load (installed only when missing, with
# sudo when not root), the npm packages of the content build, and the NuGet restore.
#
#   scripts/setup.sh run    what the game needs
#   scripts/setup.sh test   that, plus Xvfb for the window tests
set -euo pipefail

mode=${1:-run}
case "$mode" in run|test) ;; *) echo "usage: $0 [run|test]" >&2; exit 64 ;; esac
cd "$(dirname "$0")/.."

export DEBIAN_FRONTEND=noninteractive DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is needed (dotnet is not on PATH)" >&2
    exit 1
fi

as_root() {
    if [ "$(id -u)" -eq 0 ]; then "$@"
    elif command -v sudo >/dev/null 2>&1; then sudo "$@"
    else echo "setup: root is needed to run: $*" >&2; exit 1
    fi
}

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }

# The window library loads X and OpenGL at run time; Mesa draws where there is no GPU.
wanted=(libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libgl1 libglx-mesa0 libgl1-mesa-dri fontconfig)
[ "$mode" = test ] && wanted+=(xvfb xauth)
[ -f package.json ] && ! command -v npm >/dev/null 2>&1 && wanted+=(nodejs npm)

missing=()
for p in "${wanted[@]}"; do installed "$p" || missing+=("$p"); done
# ALSA's library was renamed in newer Debian releases; either one will do.
alsa_missing=0
installed libasound2 || installed libasound2t64 || alsa_missing=1

if [ ${#missing[@]} -gt 0 ] || [ $alsa_missing -eq 1 ]; then
    if ! command -v apt-get >/dev/null 2>&1; then
        echo "setup: missing system packages and no apt-get: ${missing[*]} libasound2" >&2
        exit 1
    fi
    as_root apt-get update -qq
    if [ $alsa_missing -eq 1 ]; then
        if apt-cache policy libasound2t64 2>/dev/null | grep -q 'Candidate: [0-9]'; then missing+=(libasound2t64)
        else missing+=(libasound2); fi
    fi
    echo "setup: installing ${missing[*]}"
    as_root apt-get install -y -qq --no-install-recommends "${missing[@]}" </dev/null
fi

# The content build rasterises art with an npm package; install it when the lock file changed.
if [ -f package.json ]; then
    if [ ! -f node_modules/.package-lock.json ] || { [ -f package-lock.json ] && [ package-lock.json -nt node_modules/.package-lock.json ]; }; then
        if [ -f package-lock.json ]; then npm ci --no-audit --no-fund --loglevel=error
        else npm install --no-audit --no-fund --loglevel=error; fi
    fi
fi

# Quiet unless it fails: a restore's warnings are the same on every run.
log=$(mktemp)
if ! dotnet restore NightFair.sln --verbosity quiet >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "setup: the NuGet restore failed" >&2
    exit 1
fi
rm -f "$log"
