#!/usr/bin/env bash
# A short run played with real X input: run it under an X display (CI uses xvfb-run).
# It starts the game, presses C for a level's cards, clicks the first card (a unit card, fixed
# by a recording file), drags the unit from the tray onto the cell right of the base with the
# X pointer (xdotool), and then checks the game's log for the placement and its last frame
# for a real picture.
#   .ci/real-input.sh GAME_DLL OUT_DIR
set -euo pipefail

dll=$1
out=$2
mkdir -p "$out/data"
log="$out/data/kovrane.log"
shot="$out/real-input.png"
rm -f "$shot"

cat > "$out/recording.json" <<'JSON'
{ "isEnabled": true, "enableChoiceOverride": true, "choiceOverride": ["Warrior", "Archer", "Spearman"] }
JSON

dotnet "$dll" --data-dir "$out/data" --recording "$out/recording.json" --frames 100000 --screenshot "$shot" > "$out/game.out" 2>&1 &
game=$!
trap 'kill "$game" 2>/dev/null || true' EXIT

fail() { echo "real input: $*" >&2; tail -n 20 "$out/game.out" >&2 || true; exit 1; }

# Waits up to $2 seconds for a line matching $1 in the game's log.
wait_log() {
  local i
  for ((i = 0; i < $2 * 10; i++)); do
    grep -q "$1" "$log" 2>/dev/null && return 0
    kill -0 "$game" 2>/dev/null || fail "the game exited early"
    sleep 0.1
  done
  fail "no \"$1\" in the log after $2 s"
}

# The game's window.
win=""
for ((i = 0; i < 300; i++)); do
  win=$(xdotool search --name '^Kovrane$' 2>/dev/null | head -n 1 || true)
  [ -n "$win" ] && break
  sleep 0.1
done
[ -n "$win" ] || fail "no game window"
# Screen point of a point of the picture, in its 1080 x 1920 units from the top left (it sits
# letterboxed, 9:16, in the window). The window's place is read each time: Raylib moves its
# window to the middle of the screen just after opening it, and on a loaded machine the first
# look can still find it at 0, 0.
at() {
  local place X Y WIDTH HEIGHT SCREEN WINDOW
  place=$(xdotool getwindowgeometry --shell "$win") || fail "the game window is gone"
  eval "$place"
  awk -v x="$1" -v y="$2" -v w="$WIDTH" -v h="$HEIGHT" -v wx="$X" -v wy="$Y" 'BEGIN {
    s = w / 1080; if (h / 1920 < s) s = h / 1920
    printf "%d %d\n", wx + (w - 1080 * s) / 2 + x * s, wy + (h - 1920 * s) / 2 + y * s }'
}
move() { xdotool mousemove $(at "$1" "$2"); }
# Quick clicks and key taps, as xdotool makes them (down and up 12 ms apart): the game
# must see them although both land between two of its frames.
click() { move "$1" "$2"; sleep 0.2; xdotool click 1; }

# Waits up to $2 seconds for the log to hold more than $3 lines matching $1.
wait_count() {
  local i
  for ((i = 0; i < $2 * 10; i++)); do
    [ "$(grep -c "$1" "$log" 2>/dev/null || true)" -gt "$3" ] && return 0
    kill -0 "$game" 2>/dev/null || fail "the game exited early"
    sleep 0.1
  done
  return 1
}

wait_log "Starting Game\|Game Started" 60

# C offers a level's cards once the run is playing; until the fade into it is over, it does nothing.
offered=0
for ((try = 0; try < 30; try++)); do
  xdotool key c; sleep 0.4
  if wait_count "ChoicePopup: Offering" 1 0; then offered=1; break; fi
done
[ "$offered" -eq 1 ] || fail "C brought no cards"
sleep 0.6 # the popup's pulse settles
# The first card's picture: the popup is centred, its cards sit 340 units apart, their
# pictures 72 units above the centre.
for ((try = 0; try < 5; try++)); do
  click 200 888
  wait_count "Card chosen: Warrior" 3 0 && break
done
wait_log "Card chosen: Warrior" 1
sleep 0.5

# From the card in the tray (190 units over the bottom edge) to the cell right of the
# base at the centre: cells are 0.4 world units, 76.8 picture units at the start's zoom.
# A refused drop gives the card back to the tray, so a miss is tried again.
for ((try = 0; try < 3; try++)); do
  move 540 1730; sleep 0.3
  xdotool mousedown 1; sleep 0.4
  for step in 1 2 3 4 5 6 7 8 9 10; do
    move $((540 + step * 77 / 10)) $((1730 - step * 770 / 10)); sleep 0.1
  done
  sleep 0.5
  xdotool mouseup 1
  wait_count "DragUI: Placed warrior" 4 0 && break
done
wait_log "DragUI: Placed warrior on cell (1, 0)" 1
sleep 1

kill -TERM "$game"
wait "$game" || fail "the game exited with code $?"
trap - EXIT
grep -q "screenshot of frame" "$log" || fail "no screenshot was saved"
[ -s "$shot" ] || fail "the screenshot is missing"
echo "real input: a card chosen and a unit dragged onto cell (1, 0); screenshot $shot"
