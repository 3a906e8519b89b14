#!/usr/bin/env bash
# Hostile runs against the built game: kills mid-drive, two copies on one folder, log sizes.
# Usage: DISPLAY=:NN bash tools/hostile-runs.sh [kills]   (build Release first)
set -u
game="dotnet src/Desktop/bin/Release/net10.0/busroute.dll"
kills=${1:-10}
work=$(mktemp -d /tmp/busroute-hostile-XXXX)

# kills: an autopilot drive killed at a random moment; the store must read and never lose coins
failed=0; lost=0; last=0
for i in $(seq 1 "$kills"); do
    $game --data-dir "$work/kill" --mode 0 --level 1 --scene GamePlay_BusNew --autopilot --seed "$i" --frames 100000 >/dev/null 2>&1 &
    pid=$!
    sleep "$(( (RANDOM % 8) + 4 ))"
    kill -9 "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
    coins=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("Coins",{}).get("int",0))' "$work/kill/prefs.json" 2>/dev/null) || { failed=$((failed+1)); continue; }
    [ "$coins" -lt "$last" ] && lost=$((lost+1))
    last=$coins
done
echo "kills: tried $kills, failed $failed (store unreadable), lost $lost (coins went down)"

# two copies: the second must say so, exit 0 and leave the save as the first keeps it
$game --data-dir "$work/two" --scene Main_Busnew --frames 1200 >/dev/null 2>&1 &
first=$!
sleep 5
before=$(md5sum < "$work/two/prefs.json")
out=$($game --data-dir "$work/two" --scene Main_Busnew --frames 60 2>&1); code=$?
after=$(md5sum < "$work/two/prefs.json")
ok=1
[ "$code" -eq 0 ] || ok=0
grep -q "another copy of the game is running" <<<"$out" || ok=0
[ "$before" = "$after" ] || ok=0
wait "$first"
echo "two copies: tried 1, failed $((1-ok))"

# log sizes after the runs above (each rotates at 10 MB)
for f in "$work"/*/busroute.log* "$work"/*/analytics.log*; do
    [ -e "$f" ] && echo "log size: ${f#$work/} $(stat -c %s "$f") B"
done
rm -rf "$work"
