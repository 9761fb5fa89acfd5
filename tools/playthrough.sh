#!/usr/bin/env bash
# Plays the real game in a virtual screen with real keys and mouse (xdotool under Xvfb):
# main menu -> make a character -> Play alone -> walk to the pistol in front of the spawn point ->
# pick it up -> take it in hand -> fire -> third person and back -> crouch -> map -> wait at the
# spawn point until the zombies kill the character -> respawn at a spawn point.
# Saves a screenshot per step in OUT (default /tmp/korrin-playthrough) and checks what pixels
# can tell: every frame drawn and not blank, sky colour at the top in first and third person,
# the ammunition counter changed by the shot, the held model drawn once (in the lower right, nothing
# at the bottom centre), the performance box and the controls hint leaving the counters
# uncovered (the hint box in its corner, the bars and the counter in their colours), the death
# panel shown and gone after Respawn. Exits 0 only when every check passed.
# Bounded: the whole run is stopped after LIMIT seconds (default 220).
# "tools/playthrough.sh battle [OUT]" plays the battle path instead (tools/playbattle.sh): a
# dedicated server and two windows, chat between them and the safe area drawn.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ "${1:-}" = battle ]; then shift; exec tools/playbattle.sh "$@"; fi
out=${1:-/tmp/korrin-playthrough}
limit=${LIMIT:-220}
mkdir -p "$out"
rm -f "$out"/*.png

for tool in Xvfb xdotool import convert; do
  command -v "$tool" >/dev/null || { echo "playthrough: '$tool' is missing (apt-get install xvfb xdotool imagemagick)" >&2; exit 2; }
done

dotnet build -nologo -v q src/Korrin.Desktop >"$out/build.log" 2>&1 || { echo "playthrough: build failed, see $out/build.log" >&2; exit 2; }

# A display of our own: the first free number from 140.
display=140
while [ -e "/tmp/.X11-unix/X$display" ] || [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
export DISPLAY=":$display"
Xvfb "$DISPLAY" -screen 0 1280x720x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
xvfb_pid=$!
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT
sleep 1

data=$(mktemp -d)
dotnet run --no-build --project src/Korrin.Desktop -- --data "$data" --size 1280x720 --windowed --seconds "$limit" >"$out/game.log" 2>&1 &
game_pid=$!
start=$(date +%s)

failures=0
fail() { echo "playthrough: FAIL: $*"; failures=$((failures + 1)); }
elapsed() { echo $(( $(date +%s) - start )); }
alive() { kill -0 "$game_pid" 2>/dev/null; }

key() { xdotool keydown "$1"; sleep "$(awk "BEGIN{print ${2:-150}/1000}")"; xdotool keyup "$1"; sleep 0.2; }
click() { xdotool mousemove $(( $1 - 3 )) $(( $2 - 2 )); sleep 0.1; xdotool mousemove "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.3; }
look() { local i; for i in $(seq 1 10); do xdotool mousemove_relative -- $(( $1 / 10 )) $(( $2 / 10 )); sleep 0.02; done; sleep 0.2; }
shot() { import -window root "$out/$1.png" 2>/dev/null || fail "no screenshot for $1"; echo "playthrough: $1 ($(elapsed) s)"; }

# Mean colour of a region as "R G B" (0-255): region is WxH+X+Y.
mean() { convert "$out/$1.png" -crop "$2" +repage -resize 1x1\! -format '%[fx:int(255*r)] %[fx:int(255*g)] %[fx:int(255*b)]' info:; }
not_blank() {
  local sd; sd=$(convert "$out/$1.png" -colorspace Gray -format '%[fx:int(1000*standard_deviation)]' info:)
  [ "$sd" -gt 20 ] || fail "$1 is blank (spread $sd)"
}
sky_on_top() {
  local rgb r b; rgb=$(mean "$1" 400x24+440+100); r=${rgb%% *}; b=${rgb##* }
  # Below the line where messages ("… died", "picked up …") are shown.
  { [ "$b" -gt 150 ] && [ "$b" -gt "$r" ]; } || fail "$1: no sky at the top (mean $rgb)"
}
hint_clear_of_counters() { # the controls hint box stays in its corner: the bars and the ammunition counter show their own colours
  local rgb r g b
  rgb=$(mean "$1" 280x16+30+680); r=${rgb%% *}; g=$(echo "$rgb" | cut -d' ' -f2); b=${rgb##* }
  { [ "$r" -gt $((g + 60)) ] && [ "$r" -gt $((b + 60)) ]; } || fail "$1: the hit point bar is covered (mean $rgb)"
  rgb=$(mean "$1" 280x12+30+590); r=${rgb%% *}; b=${rgb##* }
  [ "$b" -gt $((r + 60)) ] || fail "$1: the water bar is covered (mean $rgb)"
  rgb=$(mean "$1" 200x60+14+12); r=${rgb%% *}
  [ "$r" -lt 140 ] || fail "$1: no controls hint box at the top left (mean $rgb)"
  [ "$(convert "$out/$1.png" -crop 280x44+976+660 +repage -threshold 85% -format '%[fx:int(1000*mean)]' info:)" -gt 5 ] || fail "$1: no ammunition counter at the bottom right"
}
changed_pixels() { # changed_pixels A B REGION: how many pixels of the region differ between two screenshots
  local d; d=$(convert "$out/$1.png" "$out/$2.png" -crop "$3" +repage miff:- | compare -metric AE -fuzz 10% - null: 2>&1 || true)
  d=${d%% *}; echo "${d%%.*}"
}
differs() { # differs A B REGION: the region changed between two screenshots
  [ "$(changed_pixels "$1" "$2" "$3")" != "0" ] || fail "$3 did not change between $1 and $2"
}
same() { # same A B REGION: at most 2% of the region changed between two screenshots
  local n w h; n=$(changed_pixels "$1" "$2" "$3"); w=${3%%x*}; h=${3#*x}; h=${h%%+*}
  [ "$n" -le $(( w * h / 50 )) ] || fail "$3 changed between $1 and $2 ($n pixels)"
}
# Share (per mille) of the region in the death panel's red title colour.
red_title() { convert "$out/$1.png" -crop 230x50+525+303 +repage -fuzz 12% -fill white -opaque 'rgb(213,78,69)' -fill black +opaque white -format '%[fx:int(1000*mean)]' info:; }

# The window appears, then the main menu.
for _ in $(seq 1 120); do xdotool search --name . >/dev/null 2>&1 && break; alive || break; sleep 0.5; done
alive || { echo "playthrough: the game did not start, see $out/game.log" >&2; exit 1; }
sleep 4
w=$(xdotool search --onlyvisible --name . 2>/dev/null | tail -n 1 || true)
[ -n "$w" ] && xdotool windowfocus "$w" 2>/dev/null || true
shot 01-menu; not_blank 01-menu

# A fresh data folder opens on "Choose a character": make one, then choose it to reach the game choices.
click 374 460          # the first preset (Alex)
sleep 1
click 640 330          # the name field
xdotool type --delay 80 "Ann"; sleep 0.3
click 540 408          # Create
sleep 1.5
shot 01-characters; not_blank 01-characters
click 250 220          # the new character's badge
sleep 1
click 256 264          # Play alone
sleep 6
shot 02-playing; not_blank 02-playing; sky_on_top 02-playing

look 0 300             # look down at the pistol lying in front of the spawn point
key w 500
sleep 0.5
shot 03-at-pile; not_blank 03-at-pile
key e                  # pick it up
sleep 0.4
shot 04-picked-up
look 0 -260            # eyes back to the horizon
sleep 2.5              # the pickup message fades
shot 04b-empty-hands
key 1                  # take it in hand
sleep 0.8
shot 05-in-hand; sky_on_top 05-in-hand; hint_clear_of_counters 05-in-hand
differs 04b-empty-hands 05-in-hand 400x300+880+420   # the held pistol is drawn in the lower right
same 04b-empty-hands 05-in-hand 240x150+520+570      # and nothing is drawn at the bottom centre
xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.4
shot 06-fired
differs 05-in-hand 06-fired 200x60+1080+640   # the ammunition counter went down

key v; sleep 1
shot 07-third-person; not_blank 07-third-person; sky_on_top 07-third-person
key v; sleep 0.6
shot 08-first-person; sky_on_top 08-first-person
key c; sleep 0.8
shot 09-crouched
differs 08-first-person 09-crouched 1280x300+0+300  # the view went down
key c
key m; sleep 0.6
shot 10-map; not_blank 10-map
key m; sleep 0.4

# The performance box (F3) and the controls hint stay clear of the counters.
shot 10b-hud
key F3; sleep 0.8
shot 10c-performance
key F3
same 10b-hud 10c-performance 220x70+1060+640   # the ammunition counter
same 10b-hud 10c-performance 320x75+10+640     # the water and hit point bars

# Zombies come for a character standing in town: wait for the death panel, then respawn.
dead=""
while [ $(( $(date +%s) - start )) -lt $(( limit - 25 )) ] && alive; do
  shot 11-dead >/dev/null
  [ "$(red_title 11-dead)" -gt 80 ] && { dead=yes; break; }
  sleep 3
done
if [ -z "$dead" ]; then
  fail "the character did not die within the time limit"
else
  echo "playthrough: died ($(elapsed) s)"
  click 530 459          # Respawn
  sleep 2
  shot 12-respawned; not_blank 12-respawned; sky_on_top 12-respawned
  [ "$(red_title 12-respawned)" -lt 20 ] || fail "the death panel is still shown after Respawn"
  grep -q "RPC respawn" "$out/game.log" || fail "the game log does not say the character was moved to a spawn point"
fi

alive || fail "the game ended before the run was over"
echo "playthrough: screenshots in $out ($(elapsed) s)"
if [ "$failures" -gt 0 ]; then echo "playthrough: $failures check(s) failed"; exit 1; fi
echo "playthrough: all checks passed"
