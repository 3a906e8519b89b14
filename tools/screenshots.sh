#!/usr/bin/env bash
# A series of screenshots of the driving scene under a virtual screen:
#   bash tools/screenshots.sh [OUT]   (default OUT: ./screenshots)
# Each shot starts the game with its own data folder, so the stored weather and quality apply.
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-screenshots}")"
mkdir -p "$out"
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :97 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!; trap 'kill $xvfb 2>/dev/null || true' EXIT
  export DISPLAY=:97; sleep 1
fi
dotnet build src/Desktop -c Release -v q --nologo >/dev/null
game() { dotnet src/Desktop/bin/Release/net10.0/busroute.dll "$@"; }

# shot NAME WEATHER QUALITY LEVEL FRAMES [more options]
shot() {
  local name=$1 weather=$2 quality=$3 level=$4 frames=$5; shift 5
  local dir; dir="$(mktemp -d)"
  printf '{"FirstStart": {"int": 1}, "Coins": {"int": 350}, "GameQuality": {"int": %s}, "Weather": {"string": "%s"}, "PlayerName": {"string": "Ann"}, "Profile": {"int": 1}}\n' \
    "$quality" "$weather" >"$dir/prefs.json"
  game --data-dir "$dir" --mode 0 --level "$level" --scene GamePlay_BusNew --frames "$frames" --screenshot "$out/$name.png" "$@" >/dev/null 2>&1
  echo "$out/$name.png"
  rm -rf "$dir"
}

# fixed seeds make every run take the same pictures (traffic and sounds follow the seed)
shot level-start    Sunny 1 5  90   --seed 5
shot driving        Sunny 1 5  900  --seed 5 --autopilot
shot night          Night 1 7  600  --seed 5 --autopilot
shot rain           Rain  1 7  600  --seed 5 --autopilot
shot snow           Snow  2 7  600  --seed 5 --autopilot
shot quality-low    Sunny 0 12 600  --seed 5 --autopilot
shot quality-high   Sunny 2 12 600  --seed 5 --autopilot
# level 3 (index 2) played by the autopilot: passengers walk in, sit, walk out, the win
shot stop-boarding  Sunny 1 2  2800 --seed 5 --autopilot
shot stop-seated    Sunny 1 2  3250 --seed 5 --autopilot
shot stop-alighting Sunny 1 2  4920 --seed 5 --autopilot
shot win-panel      Sunny 1 2  5450 --seed 5 --autopilot
shot briefing       Sunny 1 2  40   --seed 5
