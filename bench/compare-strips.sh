#!/usr/bin/env bash
# Frame times of the level camera's quads drawn from one GL context against the same quads split over several
# contexts in threads (strips of the image), at 960x540 under Xvfb when there is no display; each setup's image is
# checked against one context's, colour and depth. RUNS runs (default 3) per model and pose; `uptime` before each.
# Usage: bench/compare-strips.sh [MODEL.vox...]   (default: nature and menger from ../shared/fixtures/vox)
# POSES="yaw,pitch ..." (default "0,0 30,20 60,-30"); COUNTS and TARGETS go on to the bench's strips mode.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${RUNS:-3}"
[ $# -gt 0 ] || set -- ../shared/fixtures/vox/nature.vox ../shared/fixtures/vox/menger.vox
dotnet build -c Release -v q -nologo bench/VoxelPop.Bench >/dev/null
bash tools/install-deps.sh
x=(); [ -z "${DISPLAY:-}" ] && x=(xvfb-run -a -s "-screen 0 1280x720x24")
for model in "$@"; do
  for pose in ${POSES:-0,0 30,20 60,-30}; do
    for run in $(seq "$runs"); do
      echo "== $(basename "$model") pose $pose run $run, load $(uptime | sed -E 's/.*load average: //')"
      "${x[@]}" dotnet bench/VoxelPop.Bench/bin/Release/net10.0/VoxelPop.Bench.dll strips "$model" "${pose%,*}" "${pose#*,}" 300 \
        "${COUNTS:-0,1,2,3,4}" "${TARGETS:-window,copy}" | grep -v '^strips: llvmpipe'
    done
  done
done
