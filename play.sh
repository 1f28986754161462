#!/usr/bin/env bash
# Builds and starts Marlow Taxi. Any options are passed to the game (./play.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
command -v dpkg >/dev/null 2>&1 && { bash scripts/play-deps.sh || echo "Could not install the window libraries; trying anyway."; }
exec dotnet run -c Release --project src/Taxi.Desktop -- "$@"
