#!/usr/bin/env bash
# Times every dashboard page over a million stored events from 10,000 devices: on SQLite, then on PostgreSQL
# (a server of its own in a temp folder on a free port, stopped at the end).
# Arguments go on to the program: devices, then events per device (default 10000 100).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/install-studio.sh
dotnet build -c Release bench/Studio.Bench -nologo -v q >/dev/null
bench=(dotnet bench/Studio.Bench/bin/Release/net10.0/Studio.Bench.dll)

"${bench[@]}" sqlite "$@"

bin=$(ls -d /usr/lib/postgresql/*/bin | head -1)
dir=$(mktemp -d /tmp/studio-bench-pg-XXXXXX)
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
as_pg=()
if [ "$(id -u)" -eq 0 ]; then chown postgres "$dir"; as_pg=(runuser -u postgres --); fi
"${as_pg[@]}" "$bin/initdb" -D "$dir/db" -U postgres -A trust -E UTF8 --locale=C.UTF-8 >/dev/null
"${as_pg[@]}" "$bin/pg_ctl" -D "$dir/db" -l "$dir/log" -w -o "-p $port -k $dir -c listen_addresses=127.0.0.1" start >/dev/null
trap '"${as_pg[@]}" "$bin/pg_ctl" -D "$dir/db" -m fast -w stop >/dev/null; rm -rf "$dir"' EXIT
"${bench[@]}" postgres "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres" "$@"
