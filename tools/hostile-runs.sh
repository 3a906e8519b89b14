#!/usr/bin/env bash
# Hostile runs against the built game: kills mid-drive, fuzzed files the game reads, two copies on
# one folder, window replays of recorded drives, log sizes.
# Usage: DISPLAY=:NN bash tools/hostile-runs.sh [kills] [fuzz per file] [replay seeds] [replays]   (build Release first)
set -u
game="dotnet src/Desktop/bin/Release/net10.0/busroute.dll"
runner="dotnet tests/MonkeyRunner/bin/Release/net10.0/BusRoute.MonkeyRunner.dll"
kills=${1:-10}
fuzz=${2:-20}
seeds=${3:-3}
replays=${4:-5}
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

# fuzz: a good file of each kind, damaged at random (bytes flipped, cut, spliced, repeated); the game
# must start and end its frames with status 0 (a replay: 0, 1 when it leaves the run, 2 when refused),
# never with an exception; "lost" counts a damaged store or controls file neither read nor kept aside
mutate() { python3 - "$1" "$2" <<'PY'
import random, sys
path, seed = sys.argv[1], int(sys.argv[2])
r = random.Random(seed)
b = bytearray(open(path, 'rb').read())
for _ in range(r.randint(1, 4)):
    k = r.randrange(5)
    i = r.randrange(max(1, len(b)))
    if k == 0 and b: b[i] ^= 1 << r.randrange(8)
    elif k == 1: b = b[:i]
    elif k == 2: b[i:i] = r.choice([b'"', b'{', b'}', b',', b'\\udc00', b'\xff\xfe', b'-1e999', b'null', b'\x00'])
    elif k == 3 and b: j = r.randrange(len(b)); b[i:i] = b[min(i, j):max(i, j)][:4096]
    else: b = b.replace(b'"int"', b'"float"', 1) if r.random() < 0.5 else b + b[:i]
open(path, 'wb').write(bytes(b))
PY
}
$game --data-dir "$work/seed" --scene Main_Busnew --frames 30 >/dev/null 2>&1
$runner drive "$work/seed.rec" 1 300 0 1 >/dev/null 2>&1
cp -r src/Desktop/bin/Release/net10.0 "$work/packed"
for file in prefs.json controls.json adnetwork.json recording; do
    failed=0; lost=0
    for i in $(seq 1 "$fuzz"); do
        dir="$work/fuzz-$file-$i"; mkdir -p "$dir"
        bin="$game"; args=(--data-dir "$dir" --scene Main_Busnew --frames 30)
        case $file in
            prefs.json|controls.json) cp "$work/seed/$file" "$dir/$file"; mutate "$dir/$file" "$i" ;;
            adnetwork.json) cp src/Desktop/bin/Release/net10.0/data/adnetwork.json "$work/packed/data/adnetwork.json"
                mutate "$work/packed/data/adnetwork.json" "$i"; bin="dotnet $work/packed/busroute.dll" ;;
            recording) cp "$work/seed.rec" "$dir/r.rec"; mutate "$dir/r.rec" "$i"; args=(--data-dir "$dir" --replay "$dir/r.rec") ;;
        esac
        [ -f "$dir/$file" ] && cp "$dir/$file" "$dir/original"
        out=$(timeout 120 $bin "${args[@]}" 2>&1); code=$?
        if [ "$file" = recording ]; then ok_codes="0 1 2"; else ok_codes="0"; fi
        case " $ok_codes " in *" $code "*) ;; *) failed=$((failed+1)); echo "fuzz $file $i: exit $code" >&2 ;; esac
        grep -q "Unhandled\|   at " <<<"$out" && { failed=$((failed+1)); echo "fuzz $file $i: a stack trace" >&2; }
        # a damaged file that still reads is the game's to rewrite; one that does not must stay somewhere
        if [ -f "$dir/original" ] && ! python3 -c 'import json,sys; json.load(open(sys.argv[1], encoding="utf-8"))' "$dir/original" 2>/dev/null \
            && ! cmp -s "$dir/original" "$dir/$file" && ! compgen -G "$dir/$file.*-*" >/dev/null; then
            lost=$((lost+1)); echo "fuzz $file $i: damaged file neither read nor kept aside" >&2
        fi
    done
    echo "fuzz $file: tried $fuzz, failed $failed, lost $lost"
done
cp src/Desktop/bin/Release/net10.0/data/adnetwork.json "$work/packed/data/adnetwork.json"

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

# window replays: a rough drive recorded headless and a monkey drive recorded in the window, for each
# seed, replayed in the window; each must stay on the recorded run and end where the recording did
failed=0; tried=0
for seed in $(seq 1 "$seeds"); do
    $runner drive "$work/rough$seed.rec" "$seed" 900 0 "$seed" > "$work/rough$seed.out" 2>&1
    $game --data-dir "$work/wrec$seed" --scene GamePlay_BusNew --mode 0 --level "$seed" --monkey "$seed" \
        --record "$work/window$seed.rec" --frames 900 >/dev/null 2>&1
    for kind in rough window; do
        if [ $kind = rough ]; then want=$(sed -n 's/^end: //p' "$work/rough$seed.out")
        else want=$(grep -o 'run ended: .*' "$work/wrec$seed/busroute.log" | tail -1 | cut -c12-); fi
        for r in $(seq 1 "$replays"); do
            tried=$((tried+1))
            rm -rf "$work/replay"
            $game --data-dir "$work/replay" --replay "$work/$kind$seed.rec" >/dev/null 2>&1; code=$?
            got=$(grep -o 'run ended: .*' "$work/replay/busroute.log" 2>/dev/null | tail -1 | cut -c12-)
            if [ $code -ne 0 ] || [ "$(echo $got)" != "$(echo $want)" ]; then
                failed=$((failed+1)); echo "window replay $kind seed $seed #$r: exit $code" >&2
            fi
        done
    done
done
echo "window replays: tried $tried ($seeds seeds x 2 recordings x $replays), failed $failed"

# log sizes after the runs above (each rotates at 10 MB)
for f in "$work"/*/busroute.log* "$work"/*/analytics.log*; do
    [ -e "$f" ] && echo "log size: ${f#$work/} $(stat -c %s "$f") B"
done
rm -rf "$work"
