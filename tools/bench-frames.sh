#!/usr/bin/env bash
# Frame-time, culling, rebuild, launch and memory figures of the real window at 960x540 (under Xvfb without a
# display). Each case runs RUNS times (default 3); the line per case gives the median over the runs of each
# figure's median (frame work, the process's processor time per frame over all threads, culling on the frame's
# thread and its processor time over all threads), the median of the runs' largest rebuilds, and per run its
# frame-work median and largest rebuild.
# Usage: tools/bench-frames.sh [FIXTURES_DIR]   (default ../shared/fixtures/vox)
set -euo pipefail
cd "$(dirname "$0")/.."
fixtures="${1:-../shared/fixtures/vox}"
runs="${RUNS:-3}"
work="$(mktemp -d)"
dotnet run -c Release --project tools/LevelGen -- --solid 125 "$work/solid125.vox" >/dev/null
dotnet run -c Release --project tools/LevelGen -- --hollow 128 16 "$work/hollow128.vox" >/dev/null
dotnet run -c Release --project tools/LevelGen -- --hollow 192 4 "$work/monument.vox" >/dev/null # 848,384 cubes
dotnet run -c Release --project tools/LevelGen -- --solid 100 "$work/solid100.vox" >/dev/null
./play --help >/dev/null # builds the game once

median() { sort -g | awk '{a[NR]=$1} END {if (NR == 0) exit; print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
# The number after the words $2 on the line matching $1 (e.g. field 'rebuild ms' max).
field() { grep -E "$1" | head -1 | sed -E "s/.*$2 +([0-9.]+).*/\1/;t;d"; }

case_() {
  local name="$1"; shift
  local frames=() cpus=() cullcpus=() culls=() rebuilds=() tris=() launches=() bytes=()
  for _ in $(seq "$runs"); do
    out="$(./play --bench --level 1 --data-dir "$work/data" --Window:Width=960 --Window:Height=540 "$@" | grep '^bench:')"
    frames+=("$(echo "$out" | field 'work per frame' 'ms +median')")
    cpus+=("$(echo "$out" | field 'process CPU' 'median')")
    cullcpus+=("$(echo "$out" | field 'culling CPU' 'median' || true)")
    culls+=("$(echo "$out" | field 'culling ms' 'ms +median')")
    rebuilds+=("$(echo "$out" | field 'rebuild ms' max || true)")
    tris+=("$(echo "$out" | field 'triangles per frame' 'per frame median')")
    launches+=("$(echo "$out" | field 'launch to first' ms)")
    bytes+=("$(echo "$out" | field 'bytes per cube' 'per cube')")
  done
  printf '%-36s work ms %6s  process CPU ms %6s  culling ms %6s  culling CPU ms %6s  triangles %7s  rebuild max ms %6s  launch ms %6s  bytes/cube %4s  (runs: %s; rebuild max %s)\n' "$name" \
    "$(printf '%s\n' "${frames[@]}" | median)" "$(printf '%s\n' "${cpus[@]}" | median)" "$(printf '%s\n' "${culls[@]}" | median)" \
    "$(printf '%s\n' "${cullcpus[@]}" | grep . | median)" "$(printf '%s\n' "${tris[@]}" | median)" \
    "$(printf '%s\n' "${rebuilds[@]}" | grep . | median)" "$(printf '%s\n' "${launches[@]}" | median)" \
    "$(printf '%s\n' "${bytes[@]}" | median)" "${frames[*]}" "${rebuilds[*]}"
}

# "orbiting" runs the game uncapped, so the camera turns further per frame the longer frames take; "orbiting at a
# 60 fps clock" moves the game as a player at 60 frames a second sees it while frames still run uncapped.
for model in menger nature; do
  case_ "$model still" --model "$fixtures/$model.vox" --frames 300
  case_ "$model orbiting" --model "$fixtures/$model.vox" --frames 600 --autoplay
  case_ "$model orbiting, 60 fps clock" --model "$fixtures/$model.vox" --frames 600 --autoplay --clock-fps 60
done
case_ "menger still, no culling" --model "$fixtures/menger.vox" --frames 300 --Render:Occlusion=false
for level in monument hollow128 solid125; do
  case_ "$level still" --model "$work/$level.vox" --frames 300
  case_ "$level orbiting" --model "$work/$level.vox" --frames 600 --autoplay
  case_ "$level orbiting, 60 fps clock" --model "$work/$level.vox" --frames 600 --autoplay --clock-fps 60
done
case_ "dragon launch" --model "$fixtures/dragon.vox" --frames 5
case_ "1M solid block memory" --model "$work/solid100.vox" --frames 30
