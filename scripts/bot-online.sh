#!/usr/bin/env bash
# Plays one online match of autopilots: starts a game server on a free UDP port, then N headless bots,
# each with its own data folder seeded with credits, waits for all of them (with a timeout) and prints
# one line per bot and a summary. Exit 0 when every bot finished the match (won, or left behind when the
# car drove off), 1 otherwise.
# Usage: scripts/bot-online.sh [seed] [difficulty] [standalone|embedded] [players]
# Env: BOT_TIMEOUT (seconds per match, default 600), BOT_CREDITS (credits per bot, default 5),
#      BOT_KEEP=1 keeps the data folders (their manor.log follows each bot) and prints where they are.
set -u
cd "$(dirname "$0")/.."
seed=${1:-1}
difficulty=${2:-Easy}
kind=${3:-standalone}
players=${4:-4}
timeout_s=${BOT_TIMEOUT:-600}
credits=${BOT_CREDITS:-5}

case $kind in standalone|embedded) ;; *) echo "server kind must be standalone or embedded, not '$kind'" >&2; exit 2;; esac

dotnet build src/Manor.Desktop -c Release --nologo -v q >/dev/null || { echo "build failed" >&2; exit 1; }
client=src/Manor.Desktop/bin/Release/net10.0/Manor.Desktop.dll
if [ "$kind" = standalone ]; then
    dotnet build src/Manor.Server -c Release --nologo -v q >/dev/null || { echo "server build failed" >&2; exit 1; }
    server_dll=src/Manor.Server/bin/Release/net10.0/Manor.Server.dll
fi

free_port() {
    python3 - <<'PY' 2>/dev/null || echo $(( 20000 + RANDOM % 20000 ))
import socket
s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
s.bind(("0.0.0.0", 0))
print(s.getsockname()[1])
s.close()
PY
}

work=$(mktemp -d)
server_pid=""
cleanup() {
    for p in "${pids[@]:-}"; do [ -n "$p" ] && kill "$p" 2>/dev/null; done
    [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
    if [ "${BOT_KEEP:-0}" = 1 ]; then echo "data folders kept in $work" >&2; else rm -rf "$work"; fi
}
trap cleanup EXIT

port=$(free_port)
if [ "$kind" = standalone ]; then
    dotnet "$server_dll" --port "$port" >"$work/server.log" 2>&1 &
    server_pid=$!
    sleep 2
    kill -0 "$server_pid" 2>/dev/null || { echo "the server did not start:" >&2; cat "$work/server.log" >&2; exit 1; }
fi

pids=()
for i in $(seq 1 "$players"); do
    data="$work/bot$i"
    mkdir -p "$data"
    # Credits to enter the room, and a name of its own (a returning player, so the first-run defaults keep it).
    printf '{ "ints": { "Credits": %d, "SecondLogin": 1, "PlayerSkin": 0, "IsBoughtSkinID: [0]": 1 }, "strings": { "PlayerName": "Bot%d" } }\n' \
        "$credits" "$i" >"$data/settings.json"
    timeout "$timeout_s" dotnet "$client" --headless --bot --players "$players" --fps 0 --seed "$seed" \
        --difficulty "$difficulty" --server "127.0.0.1:$port" --data-dir "$data" >"$work/bot$i.out" 2>&1 &
    pids+=($!)
    # Embedded: the first bot binds the port and hosts the server in its own process; give it a moment.
    if [ "$i" = 1 ]; then sleep 3; else sleep 1; fi
done

finished=0
for i in $(seq 1 "$players"); do
    wait "${pids[$((i-1))]}"
    rc=$?
    pids[$((i-1))]=""
    line=$(grep '^bot:' "$work/bot$i.out" | tail -1)
    [ -z "$line" ] && line="(no summary; exit $rc$([ $rc = 124 ] && echo ', timed out'))"
    revived=$(grep -c 'revived' "$work/bot$i/manor.log" 2>/dev/null)
    printf 'bot %d  exit %3s  revives seen %s  %s\n' "$i" "$rc" "${revived:-0}" "$line"
    [ "$rc" = 0 ] && finished=$((finished+1))
done
echo "online $kind seed $seed $difficulty: $finished of $players bots finished the match"
[ "$finished" = "$players" ]
