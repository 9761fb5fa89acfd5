#!/usr/bin/env bash
# The battle path of the play-through: a dedicated server on 127.0.0.1 and two game windows
# (two virtual screens), driven with real keys and mouse (xdotool under Xvfb):
# both join by address through the menu -> both ready -> the battle level -> the first player
# chats -> the second sees the line -> the safe area appears (walls, minimap circles) -> map.
# Saves a screenshot per step in OUT (default /tmp/korrin-playbattle) and checks what pixels can
# tell: frames drawn, the chat line arrived in the other window, the circles drawn on the minimap.
# Exits 0 only when every check passed. Bounded: everything is stopped after LIMIT seconds (180).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-/tmp/korrin-playbattle}
limit=${LIMIT:-180}
mkdir -p "$out"
rm -f "$out"/*.png

for tool in Xvfb xdotool import convert; do
  command -v "$tool" >/dev/null || { echo "playbattle: '$tool' is missing (apt-get install xvfb xdotool imagemagick)" >&2; exit 2; }
done
dotnet build -nologo -v q src/Korrin.Desktop >"$out/build.log" 2>&1 || { echo "playbattle: build failed, see $out/build.log" >&2; exit 2; }

port=$(( 7800 + RANDOM % 200 ))
pids=()
cleanup() { local p; for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

free_display() {
  local d=$1
  while [ -e "/tmp/.X11-unix/X$d" ] || [ -e "/tmp/.X$d-lock" ]; do d=$((d + 1)); done
  echo "$d"
}

dotnet run --no-build --project src/Korrin.Desktop -- --server --level battleground --port "$port" --data "$(mktemp -d)" --seconds "$limit" >"$out/server.log" 2>&1 &
pids+=($!)

displays=()
for who in a b; do
  d=$(free_display 150)
  Xvfb ":$d" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb-$who.log" 2>&1 &
  pids+=($!)
  sleep 1
  DISPLAY=":$d" dotnet run --no-build --project src/Korrin.Desktop -- --data "$(mktemp -d)" --size 1280x720 --windowed --seconds "$limit" >"$out/game-$who.log" 2>&1 &
  pids+=($!)
  displays+=(":$d")
done
start=$(date +%s)

failures=0
fail() { echo "playbattle: FAIL: $*"; failures=$((failures + 1)); }
elapsed() { echo $(( $(date +%s) - start )); }
on() { export DISPLAY=${displays[$1]}; local w; w=$(xdotool search --onlyvisible --name . 2>/dev/null | tail -n 1 || true); [ -n "$w" ] && xdotool windowfocus "$w" 2>/dev/null || true; }
key() { xdotool keydown "$1"; sleep "$(awk "BEGIN{print ${2:-150}/1000}")"; xdotool keyup "$1"; sleep 0.2; }
click() { xdotool mousemove $(( $1 - 3 )) $(( $2 - 2 )); sleep 0.1; xdotool mousemove "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.3; }
type_text() { xdotool type --delay 80 "$1"; sleep 0.2; }
shot() { import -window root "$out/$1.png" 2>/dev/null || fail "no screenshot for $1"; echo "playbattle: $1 ($(elapsed) s)"; }
not_blank() {
  local sd; sd=$(convert "$out/$1.png" -colorspace Gray -format '%[fx:int(1000*standard_deviation)]' info:)
  [ "$sd" -gt 20 ] || fail "$1 is blank (spread $sd)"
}
differs() { # differs A B REGION: the region changed between two screenshots
  local d; d=$(compare -metric AE -fuzz 10% "$out/$1.png" "$out/$2.png" -crop "$3" null: 2>&1 || true)
  [ "${d%% *}" != "0" ] || fail "$3 did not change between $1 and $2"
}
reddish() { # reddish SHOT REGION: some clearly red pixels (the boundary circle) in the region
  local n; n=$(convert "$out/$1.png" -crop "$2" +repage -fx 'r>0.8 && g<0.45 && b<0.4 ? 1 : 0' -format '%[fx:int(mean*w*h)]' info:)
  [ "$n" -gt 20 ] || fail "$1: no red circle in $2 ($n red pixels)"
}

for i in 0 1; do
  export DISPLAY=${displays[$i]}
  for _ in $(seq 1 120); do xdotool search --name . >/dev/null 2>&1 && break; sleep 0.5; done
done
sleep 4

# Both join by address as the players Ann and Bob.
names=(Ann Bob)
for i in 0 1; do
  on "$i"
  click 374 460; sleep 1                    # a fresh data folder opens on "Choose a character": Alex
  click 640 330; type_text "${names[$i]}"   # the name field
  click 540 408; sleep 1.5                  # Create
  click 250 220; sleep 1                    # the new character's badge: on to the game choices
  click 256 372; sleep 1                    # Join by address
  click 620 331; key BackSpace; key BackSpace; key BackSpace; key BackSpace; type_text "$port"
  click 640 422; sleep 2                    # Join
done
on 0; shot 01-lobby; not_blank 01-lobby
for i in 0 1; do on "$i"; click 444 507; done  # Ready
sleep 12
on 0; shot 02-battle-a; not_blank 02-battle-a
on 1; shot 03-battle-b; not_blank 03-battle-b

# Ann chats; Bob's window shows the line.
on 0; key Return; sleep 0.4; type_text "hello <b>Bob</b>"; key Return; sleep 1.5
on 1; shot 04-chat-b
differs 03-battle-b 04-chat-b 500x40+0+180

# The first circles appear 30 s into the battle (the level's first area only delays the shrink).
sleep 28
on 1; shot 05-circles; not_blank 05-circles
reddish 05-circles 216x216+1048+16
key m; sleep 0.6; shot 06-map; reddish 06-map 580x580+350+95; key m

echo "playbattle: screenshots in $out ($(elapsed) s)"
if [ "$failures" -gt 0 ]; then echo "playbattle: $failures check(s) failed"; exit 1; fi
echo "playbattle: all checks passed"
