#!/usr/bin/env bash
# The whole game in the real window under Xvfb, from a cold start to the true ending's result and back
# to the title: first-start.txt (the title, the opening, stage 01 with its hidden mask, the stage
# select), then stages 02 to 09 each opened from the stage select with its own play script, stage 09
# going on to the true ending (the four hidden masks made one at the shrine), its epilogue, the result
# and the title. The play scripts stay the one source: this only joins them, sends their screenshots to
# one folder and adds the steps between them.
#   scripts/play/whole-game.sh [OUT_DIR]       (default /tmp/nightfair-whole; the script is OUT_DIR/whole-game.txt)
# Runs on a fresh persistent folder of its own, with "ビー玉" on the clipboard for stage 07's paste.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="${1:-/tmp/nightfair-whole}"
mkdir -p "$out"
script="$out/whole-game.txt"

# A play script without its comment lines and its last "quit", its screenshots sent to $out.
body() {
    grep -v '^#' "$1" | sed -e '/^quit$/d' -e "s#/tmp/nightfair-#$out/#"
}

# From a stage's clear: the clear panel, the panel after it, the stage select, the next stage's plaque.
to_stage() {
    cat <<EOF
wait 3
tap-object ClearButton
wait 2.5
tap-object SelectButton
wait 6
screenshot $out/select-before-stage$1.png
tap-object Stage$1
wait 3
EOF
}

# A talk of N lines: the tap button for each line but the last, then the back button.
talk() {
    local i
    for ((i = 1; i < $1; i++)); do printf 'wait 2\ntap-object BtnTap\n'; done
    printf 'wait 2\ntap-object BtnBack\n'
}

{
    body "$here/first-start.txt"
    printf 'tap-object Stage02\nwait 3\n'
    for n in 02 03 04 05 06 07 08; do
        body "$here/stage$n.txt"
        next=$(printf '%02d' $((10#$n + 1)))
        to_stage "$next"
    done
    # Stage 09 to the man leaving for the exit; with the four masks he leaves the piece of his own mask.
    body "$here/stage09.txt" | sed -n "1,/stage09-21-manfade/p"
    echo "wait 2"
    talk 3                                  # the four masks glow (line 48)
    printf 'wait 0.6\ntap-object BtnBack\nwait 1\n'
    echo "screenshot $out/stage09-22-piece.png"
    printf 'tap-object BtnCenter\nwait 1.2\ntap-object BtnCenter\nwait 1.2\n'
    printf 'tap-object Shrine\nwait 1\ntap-object ItemBox0\nwait 0.4\ntap-object Stand\nwait 6.5\n'
    echo "screenshot $out/stage09-23-mask-whole.png"
    talk 2                                  # the four masks made one face (line 58)
    printf 'wait 0.6\ntap-object BtnBack\nwait 1\n'
    printf 'tap-object BtnCenter\nwait 1.2\ntap-object ToMaskStall\nwait 1.2\ntap-object ToExit\nwait 1.2\n'
    echo "screenshot $out/stage09-24-exit.png"
    printf 'tap-object ItemBox0\nwait 0.4\ntap-object Man\n'
    talk 5                                  # the man's own face (line 52)
    echo "wait 7"
    echo "screenshot $out/trueend-01-start.png"
    # The true ending's six parts (13, 3, 6, 5, 4 and 3 lines), the pauses between them, its result.
    talk 13; echo "wait 1"; talk 3; echo "wait 2"; talk 6; echo "wait 2"
    echo "screenshot $out/trueend-02-middle.png"
    talk 5; echo "wait 7"; talk 4; echo "wait 2"; talk 3
    echo "wait 16"
    echo "screenshot $out/trueend-03-result.png"
    printf 'tap-object ToEpilogue\nwait 8\n'
    echo "screenshot $out/trueend-04-epilogue1.png"
    printf 'tap-object PageNext\nwait 11\n'
    echo "screenshot $out/trueend-05-epilogue2.png"
    printf 'tap-object PageNext\nwait 5\n'
    echo "screenshot $out/trueend-06-epilogue3.png"
    printf 'tap-object PageNext\nwait 12\n'
    echo "screenshot $out/result.png"
    printf 'tap-object HomeButton\nwait 8\n'
    echo "screenshot $out/title-after.png"
    echo "quit"
} > "$script"

data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
cd "$root"
XDG_DATA_HOME="$data/data" XDG_CACHE_HOME="$data/cache" xvfb-run -a -s "-screen 0 1280x1024x24" \
    sh -c "printf 'ビー玉' | xclip -selection clipboard -i; exec ./run.sh --script '$script'"
