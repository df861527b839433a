#!/usr/bin/env bash
# Makes the README's pictures of the looks, the battles, the effects, the HUD and the settings with the game
# itself, on a virtual X server. Runs are seeded and on the fixed-step clock (--fps), so the same
# build makes the same pictures. Usage: docs/pictures.sh [OUT_DIR] (default: docs/).
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$repo/docs}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -c Release "$repo/src/Skyshield.Desktop" -o "$work/game" >/dev/null

shot() {
    local name=$1
    shift
    local run="$work/$name"
    mkdir -p "$run"
    [[ -n ${DISPLAY_JSON:-} ]] && printf '%s\n' "$DISPLAY_JSON" >"$run/display.json"
    [[ -n ${UPGRADES_JSON:-} ]] && printf '%s\n' "$UPGRADES_JSON" >"$run/upgrades.json"
    [[ -n ${ARCADE_JSON:-} ]] && printf '%s\n' "$ARCADE_JSON" >"$run/arcadescores.json"
    # A day's challenge takes its seed from its date and refuses another.
    local seed=(--seed 1)
    [[ " $* " == *" --daily "* ]] && seed=()
    xvfb-run -a -s "-screen 0 1920x1080x24" "$work/game/skyshield" --size 1280x720 --fps 60 "${seed[@]}" \
        --prefs "$run/prefs.json" --log "$run/log.txt" --screenshot "$out/$name.png" "$@"
    echo "$out/$name.png"
}

# Each chapter's look, 40 seconds into a run the bot plays.
shot look-city --scene Demo2D --autoplay --seconds 40
shot look-airbase --scene demo2dscene2 --autoplay --seconds 40
shot look-carriers --scene demo2dscene4 --autoplay --seconds 40

# The air base's opening flight, its battle, and the carriers' second wave.
printf 'at 1.0 click Start\n' >"$work/start.txt"
shot air-opening --scene demo2dscene2 --script "$work/start.txt" --seconds 6
shot air-battle --scene demo2dscene2 --autoplay --seconds 75
shot carriers --scene demo2dscene4 --autoplay --seconds 75

# A burst with its ring and sparks over the city; a strike at the air base throwing chunks.
shot fx-burst --scene Demo2D --autoplay --quality high --seconds 20.1
shot fx-impact --scene demo2dscene2 --script "$work/start.txt" --quality high --seconds 23.4

# A double's pop-ups over the air base; the launcher's ring refilling after one shot (no tutorial).
shot hud-chain --scene demo2dscene2 --autoplay --seconds 114.3
printf 'at 0.5 click Start\nat 3.0 tap 760 260\nat 9 quit\n' >"$work/reload.txt"
DISPLAY_JSON='{"tutorial":0}' shot hud-reload --scene Demo2D --script "$work/reload.txt" --seconds 3.12

# An arcade run over the city five minutes in: rubble where blocks fell, the bar counting what stands.
shot arcade --mode arcade --world city --autoplay --seconds 300

# The settings with the music slider at 50 %.
shot settings-sliders --scene mainmenu --script "$repo/examples/settings-sliders.txt"

# The arcade over the city, seed 1: each new threat as it first comes (its notice under the timer), and two
# power-ups under way (the times are where the seeded run takes them).
shot arcade-fast --mode arcade --world city --autoplay --seconds 60.5
shot arcade-split --mode arcade --world city --autoplay --seconds 123.5
shot arcade-bomber --mode arcade --world city --autoplay --seconds 177.4
shot arcade-shielded --mode arcade --world city --autoplay --seconds 223.5
shot arcade-shield --mode arcade --world city --autoplay --seconds 203.5
shot arcade-slow --mode arcade --world city --autoplay --seconds 274

# The upgrade shop with points banked and a few steps bought.
UPGRADES_JSON='{"earned":31000,"spent":13000,"levels":{"blast":2,"reload":1,"speed":1,"magazine":0}}' \
    shot upgrades --scene mainmenu --script "$repo/examples/upgrades.txt"

# A day's challenge lost with no shot fired, over earlier runs of the same day: its own top ten.
printf 'at 0.5 click Start\n' >"$work/daily.txt"
ARCADE_JSON='{"daily-2026-12-26":[{"score":61250,"date":"2026-12-26","waves":14},{"score":48800,"date":"2026-12-26","waves":12},{"score":30150,"date":"2026-12-26","waves":10},{"score":12600,"date":"2026-12-26","waves":8}]}' \
    shot daily-top-ten --daily 2026-12-26 --script "$work/daily.txt" --seconds 259
