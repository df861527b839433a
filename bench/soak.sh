#!/usr/bin/env bash
# Plays many whole headless missions, the bot at the controls, a few at a time, and fails if any
# run exits with anything but 0. Usage: bench/soak.sh [missions] [parallel]   (default 1000 and 4)
set -euo pipefail
cd "$(dirname "$0")/.."
missions=${1:-1000}
parallel=${2:-4}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

dotnet build -c Release src/Skyshield.Desktop -o "$out/game" -v q -nologo >/dev/null
scenes=(Demo2D demo2dscene2 demo2dscene4)

play() {
  local n=$1 scene=$2 out=$3
  # Each run has its own preferences, so the missions never share a file.
  "$out/game/skyshield" --headless --autoplay --scene "$scene" --seed "$n" \
    --prefs "$out/prefs-$n/preferences.json" >/dev/null 2>"$out/err-$n.txt"
  local code=$?
  [ "$code" -eq 0 ] || echo "mission $n ($scene, seed $n) exited with $code"
  grep -h '^mission:' "$out/err-$n.txt" || true
  rm -rf "$out/prefs-$n" "$out/err-$n.txt"
}
export -f play

start=$(date +%s)
for ((n = 1; n <= missions; n++)); do echo "$n ${scenes[$(( (n - 1) % 3 ))]}"; done \
  | xargs -P "$parallel" -n 2 bash -c 'play "$1" "$2" "'"$out"'"' _ > "$out/results.txt"
failed=$(grep -c 'exited with' "$out/results.txt" || true)
grep 'exited with' "$out/results.txt" || true
echo "missions: $missions, failed: $failed, won: $(grep -c ', won,' "$out/results.txt" || true), lost: $(grep -c ', lost,' "$out/results.txt" || true), $(( $(date +%s) - start )) s"
[ "$failed" -eq 0 ]
