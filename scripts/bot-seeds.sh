#!/usr/bin/env bash
# Plays the autopilot alone, headless, over a range of seeds at each difficulty, and prints the table
# (exit code and summary line per game). Usage: scripts/bot-seeds.sh [first-seed] [last-seed] [difficulty...]
# Default: seeds 1-10 on GhostMode, Easy, Normal and Hard. Games run a few at a time.
set -u
cd "$(dirname "$0")/.."
first=${1:-1}
last=${2:-10}
shift $(( $# >= 2 ? 2 : $# ))
difficulties=("$@")
[ ${#difficulties[@]} -eq 0 ] && difficulties=(GhostMode Easy Normal Hard)
jobs_at_once=${BOT_JOBS:-4}

dotnet build src/Manor.Desktop -c Release --nologo -v q >/dev/null || { echo "build failed" >&2; exit 1; }
dll=src/Manor.Desktop/bin/Release/net10.0/Manor.Desktop.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

play() {
    local diff=$1 seed=$2 data
    data=$(mktemp -d)
    timeout 600 dotnet "$dll" --headless --bot --difficulty "$diff" --seed "$seed" --fps 0 --data-dir "$data" >"$out/$diff-$seed.txt" 2>&1
    echo $? >"$out/$diff-$seed.rc"
    rm -rf "$data"
}

for diff in "${difficulties[@]}"; do
    for seed in $(seq "$first" "$last"); do
        while [ "$(jobs -rp | wc -l)" -ge "$jobs_at_once" ]; do sleep 0.2; done
        play "$diff" "$seed" &
    done
done
wait

printf '%-10s %5s %4s  %s\n' difficulty seed exit summary
for diff in "${difficulties[@]}"; do
    won=0 lost=0 stuck=0 other=0
    for seed in $(seq "$first" "$last"); do
        rc=$(cat "$out/$diff-$seed.rc")
        case $rc in 0) won=$((won+1));; 3) lost=$((lost+1));; 4) stuck=$((stuck+1));; *) other=$((other+1));; esac
        printf '%-10s %5s %4s  %s\n' "$diff" "$seed" "$rc" "$(grep '^bot:' "$out/$diff-$seed.txt" | tail -1)"
    done
    echo "$diff: won $won, lost $lost, stuck $stuck, other $other"
done
