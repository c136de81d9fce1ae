#!/usr/bin/env bash
# Ingest of 10-event uploads from 50 concurrent clients, in events per second, on SQLite and on PostgreSQL: this
# checkout's studio against another revision's (default main), built from `git archive` in a temp folder. The two
# run alternately, RUNS times each (default 3), each run a fresh studio process and store; the medians are printed.
# Usage: bench/compare-ingest.sh [REVISION]   (UPLOADS=20000 per run; STORES="postgres" for one store)
set -euo pipefail
cd "$(dirname "$0")/.."
base="${1:-main}"
runs="${RUNS:-3}"
uploads="${UPLOADS:-20000}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
git archive "$base" src/studio Directory.Build.props Directory.Packages.props | tar -x -C "$work"
dotnet build -c Release -v q -nologo "$work/src/studio/Studio.csproj" >/dev/null
dotnet build -c Release -v q -nologo src/studio/Studio.csproj >/dev/null
dotnet build -c Release -v q -nologo bench/StudioIngest >/dev/null
bench() { dotnet bench/StudioIngest/bin/Release/net10.0/StudioIngest.dll "$1" "$2" "$uploads" | tee -a "$work/$3-$2" >&2; }
median() { sed -E 's/.* ([0-9]+) events\/s.*/\1/' | sort -g | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
for store in ${STORES:-sqlite postgres}; do
  for _ in $(seq "$runs"); do
    bench "$work/src/studio/bin/Release/net10.0/Studio.dll" "$store" base
    bench src/studio/bin/Release/net10.0/Studio.dll "$store" this
  done
  echo "$store: $base median $(median < "$work/base-$store") events/s, this checkout median $(median < "$work/this-$store") events/s"
done
