#!/usr/bin/env bash
# Server load and robustness tests. Usage: bench/Vorlanx.ServerLoad/run.sh [load|storm|robustness] [options]
set -euo pipefail
cd "$(dirname "$0")"
# 2000 client sockets here plus 2000 in the server: raise (never lower) the open-file limit.
want=65536
if [ "$(ulimit -n)" != unlimited ] && [ "$(ulimit -n)" -lt "$want" ]; then
    ulimit -n "$want" 2>/dev/null || ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
fi
dotnet build -c Release -v q -nologo . >/dev/null
exec dotnet bin/Release/net10.0/Vorlanx.ServerLoad.dll "$@"
