#!/usr/bin/env bash
# The game's still frame against a bare program drawing the same culled quads with the same camera (one static GL
# buffer, the game's shader and colour tiles, nothing else), at 960x540 under Xvfb when there is no display. Prints both medians
# and their ratio, median of RUNS runs (default 3) each. The bare program draws from one GL context, so the game
# does too here (its default under a software renderer is several).
# Usage: bench/compare-bare.sh [MODEL.vox...]   (default: menger and nature from ../shared/fixtures/vox)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${RUNS:-3}"
[ $# -gt 0 ] || set -- ../shared/fixtures/vox/menger.vox ../shared/fixtures/vox/nature.vox
dotnet build -c Release -v q -nologo bench/VoxelPop.Bench >/dev/null
./play --help >/dev/null
x=(); [ -z "${DISPLAY:-}" ] && x=(xvfb-run -a -s "-screen 0 1280x720x24")
median() { sort -g | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
data="$(mktemp -d)"
for model in "$@"; do
  game=() bare=()
  for _ in $(seq "$runs"); do
    game+=("$(./play --bench --level 1 --data-dir "$data" --Window:Width=960 --Window:Height=540 --model "$model" --frames 300 --Render:DrawThreads=1 \
      | grep 'work per frame' | sed -E 's/.*median ([0-9.]+).*/\1/')")
    bare+=("$("${x[@]}" dotnet bench/VoxelPop.Bench/bin/Release/net10.0/VoxelPop.Bench.dll bare "$model" 0 0 300 \
      | sed -E 's/.*frame ms median ([0-9.]+).*/\1/')")
  done
  g="$(printf '%s\n' "${game[@]}" | median)"; b="$(printf '%s\n' "${bare[@]}" | median)"
  echo "$(basename "$model"): game $g ms, bare $b ms, ratio $(awk -v g="$g" -v b="$b" 'BEGIN {printf "%.2f", g / b}')  (game runs ${game[*]}; bare runs ${bare[*]})"
done
