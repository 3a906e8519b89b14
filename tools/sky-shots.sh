#!/usr/bin/env bash
# The four places of the town's light, at each quality preset, from one build of the game:
#   bash tools/sky-shots.sh OUT [GAME_DIR] [TAG]
# GAME_DIR holds busroute.dll (default: this tree's Release build); TAG names the pictures
# (OUT/PLACE-PRESET-TAG.png, default "now"). Each shot has its own data folder and a fixed seed.
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:?OUT folder}")"
bin="$(realpath -m "${2:-src/Desktop/bin/Release/net10.0}")"
tag="${3:-now}"
mkdir -p "$out"
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :96 -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!; trap 'kill $xvfb 2>/dev/null || true' EXIT
  export DISPLAY=:96; sleep 1
fi

# shot PLACE WEATHER LEVEL FRAMES: one picture per preset (low, medium, high)
shot() {
  local place=$1 weather=$2 level=$3 frames=$4
  local name=("low" "medium" "high") dirs=()
  for q in 0 1 2; do
    local dir; dir="$(mktemp -d)"; dirs+=("$dir")
    printf '{"FirstStart": {"int": 1}, "GameQuality": {"int": %s}, "Weather": {"string": "%s"}, "PlayerName": {"string": "Ann"}, "Profile": {"int": 1}}\n' \
      "$q" "$weather" >"$dir/prefs.json"
    dotnet "$bin/busroute.dll" --data-dir "$dir" --mode 0 --level "$level" --scene GamePlay_BusNew --seed 5 --autopilot \
      --width 1280 --height 720 --frames "$frames" --screenshot "$out/$place-${name[$q]}-$tag.png" >/dev/null 2>&1 &
  done
  wait
  rm -rf "${dirs[@]}"
  echo "$place done"
}

shot junction-day  Sunny 5 300
shot shopping-rain Rain  4 250
shot stop-night    Night 2 2800
shot park-snow     Snow  6 700
