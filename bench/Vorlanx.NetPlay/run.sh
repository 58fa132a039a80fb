#!/usr/bin/env bash
# Whole online matches by headless players through the seeded relay. Usage: bench/Vorlanx.NetPlay/run.sh [options]
# Without --server it starts the server program itself (--start-server). Example, a bad network:
#   bench/Vorlanx.NetPlay/run.sh --clients 4 --matches 2 --delay-ms 50 --jitter-ms 20 --loss 0.02
set -euo pipefail
cd "$(dirname "$0")"
dotnet build -c Release -v q -nologo . >/dev/null
args=("$@")
if [[ " ${args[*]-} " != *" --server"* && " ${args[*]-} " != *" --start-server "* && " ${args[*]-} " != *" --help "* ]]; then
    args=(--start-server "${args[@]}")
fi
exec dotnet bin/Release/net10.0/Vorlanx.NetPlay.dll "${args[@]}"
