#!/usr/bin/env bash
# Builds and starts Marlow Taxi. Any options are passed to the game (./play.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run -c Release --project src/Taxi.Desktop -- "$@"
