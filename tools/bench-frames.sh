#!/usr/bin/env bash
# Frame-time, rebuild, launch and memory figures of the real window at 960x540 (under Xvfb without a display).
# Usage: tools/bench-frames.sh [FIXTURES_DIR]   (default ../shared/fixtures/vox)
set -euo pipefail
cd "$(dirname "$0")/.."
fixtures="${1:-../shared/fixtures/vox}"
solid="$(mktemp -d)/solid100.vox"
dotnet run -c Release --project tools/LevelGen -- --solid 100 "$solid" >/dev/null
data="$(mktemp -d)"
run() { ./play --bench --level 1 --data-dir "$data" --Window:Width=960 --Window:Height=540 "$@" | grep '^bench:'; }
for model in nature menger; do
  echo "== $model, still camera"; run --model "$fixtures/$model.vox" --frames 300
  echo "== $model, autoplay"; run --model "$fixtures/$model.vox" --frames 600 --autoplay
done
echo "== dragon, launch"; run --model "$fixtures/dragon.vox" --frames 5
echo "== 1M solid block, memory"; run --model "$solid" --frames 30
