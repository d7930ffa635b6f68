#!/bin/sh
# The database under concurrency: 300 signed-in connections send 1,000 game requests each (reads, writes and room
# events; 300,000 in all) to the real backend on loopback with a fresh SQLite database. Exits non-zero when any
# request fails. Bounded: the load generator stops after the count or 120 s.
set -e
cd "$(dirname "$0")/.."
dotnet build bench/Ludo.LoadGen -c Release -v quiet -nologo
exec dotnet bench/Ludo.LoadGen/bin/Release/net10.0/Ludo.LoadGen.dll run --server ludo --traffic game \
    --clients 300 --rate 0 --requests 1000 --warmup 0 --seconds 120 --server-log-level Warning "$@"
