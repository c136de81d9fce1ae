#!/usr/bin/env bash
# The game's still frame against a bare program drawing the same culled quads with the same camera (one static GL
# buffer, the game's shader and colour tiles, nothing else), at 960x540 under Xvfb when there is no display.
#
# One process's frame times differ from the next one's by up to a third on a shared machine. So first both draw in
# one process and one window, in alternating blocks of frames (the bench's gamebare mode, the game offline): the
# median of GAMEBARE_RUNS such runs (default 3) is the figure to trust. Then the two programs run separately, in
# pairs, each pair back to back and the order swapped every pair: both medians of RUNS runs (default 7) with their
# ratio, and the median of the pairs' own ratios.
# Usage: bench/compare-bare.sh [MODEL.vox...]   (default: menger and nature from ../shared/fixtures/vox)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${RUNS:-7}"
# The bench's programs compile as the game does (see its project): fully, without tiering.
export DOTNET_TieredCompilation=0
[ $# -gt 0 ] || set -- ../shared/fixtures/vox/menger.vox ../shared/fixtures/vox/nature.vox
dotnet build -c Release -v q -nologo bench/VoxelPop.Bench >/dev/null
./play --help >/dev/null
x=(); [ -z "${DISPLAY:-}" ] && x=(xvfb-run -a -s "-screen 0 1280x720x24")
median() { sort -g | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
data="$(mktemp -d)"
game_run() {
  ./play --bench --level 1 --data-dir "$data" --Window:Width=960 --Window:Height=540 --model "$1" --frames 300 \
    | grep 'work per frame' | sed -E 's/.*median ([0-9.]+).*/\1/'
}
bare_run() {
  "${x[@]}" dotnet bench/VoxelPop.Bench/bin/Release/net10.0/VoxelPop.Bench.dll bare "$1" 0 0 300 | sed -E 's/.*frame ms median ([0-9.]+).*/\1/'
}
for model in "$@"; do
  inprocess=()
  for _ in $(seq "${GAMEBARE_RUNS:-3}"); do
    inprocess+=("$(DOTNET_GCgen0size=0x4000000 "${x[@]}" dotnet bench/VoxelPop.Bench/bin/Release/net10.0/VoxelPop.Bench.dll gamebare "$model" 2000 \
      | grep '^gamebare:' | sed -E 's/.*ratio ([0-9.]+).*/\1/')")
  done
  echo "$(basename "$model"): one process, median ratio $(printf '%s\n' "${inprocess[@]}" | median)  (runs ${inprocess[*]})"
  game=() bare=() pairs=()
  for run in $(seq "$runs"); do
    if (( run % 2 )); then g="$(game_run "$model")"; b="$(bare_run "$model")"
    else b="$(bare_run "$model")"; g="$(game_run "$model")"; fi
    game+=("$g"); bare+=("$b"); pairs+=("$(awk -v g="$g" -v b="$b" 'BEGIN {printf "%.3f", g / b}')")
  done
  g="$(printf '%s\n' "${game[@]}" | median)"; b="$(printf '%s\n' "${bare[@]}" | median)"
  p="$(printf '%s\n' "${pairs[@]}" | median)"
  echo "$(basename "$model"): two processes, game $g ms, bare $b ms, ratio $(awk -v g="$g" -v b="$b" 'BEGIN {printf "%.2f", g / b}'), median of paired ratios $(printf '%.2f' "$p")  (game runs ${game[*]}; bare runs ${bare[*]})"
done
