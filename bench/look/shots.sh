#!/bin/sh
# Screenshots of a mid-run frame of every world (levels 1, 11, ... 91), a boss fight, the shop and the
# end screens, then their pale-pixel shares and a contact sheet. Needs a display and a Release build.
# Usage: bench/look/shots.sh OUT_DIR [FRAMES]
set -e
out=${1:?usage: shots.sh OUT_DIR [FRAMES]}
frames=${2:-900}
here=$(dirname "$0")
root=$here/../..
mkdir -p "$out"
run() { # name, then game options
  name=$1; shift
  data=$(mktemp -d)
  dotnet run -c Release --no-build --project "$root/src/Tolvane.Desktop" -- --seed 3 --data-dir "$data" \
    --screenshot "$out/$name.png" "$@" >/dev/null 2>&1 || echo "$name: the run failed" >&2
  rm -rf "$data"
}
for group in "1 11 21 31" "41 51 61 71" "81 91"; do
  for l in $group; do run "level$l" --level "$l" --bot --frames "$frames" & done
  wait
done
# The first world's boss a few seconds into its fight; the autopilot on the home screen clicks its way
# to the level-start screen, where the shop is, in about two seconds.
run boss10 --level 10 --bot --power-level 5 --preview boss --frames 900 &
run shop --bot --frames 135 &
wait
run level-complete --level 1 --preview level-complete --frames 400 &
run game-over --level 1 --preview game-over --frames 400 &
run summary --level 1 --preview summary --frames 400 &
run end --level 1 --preview end --frames 400 &
wait
python3 "$here/pale_pixels.py" --sheet "$out/sheet.png" "$out"/level[0-9]*.png "$out"/boss10.png "$out"/shop.png \
  "$out"/level-complete.png "$out"/game-over.png "$out"/summary.png "$out"/end.png
