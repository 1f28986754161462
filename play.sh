#!/usr/bin/env bash
# Builds and starts Marlow Taxi. Any options are passed to the game (./play.sh --help lists them).
# The build runs only when a source changed since the last one; otherwise the built game starts at once.
set -euo pipefail
cd "$(dirname "$0")"
command -v dpkg >/dev/null 2>&1 && { bash scripts/play-deps.sh || echo "Could not install the window libraries; trying anyway."; }

out=src/Taxi.Desktop/bin/Release/net10.0
stamp="$out/.built"
changed() {
  [ -f "$stamp" ] && [ -f "$out/marlow-taxi.dll" ] || return 0
  # a file written, or a folder whose entries changed (a file added, removed or renamed), since the build
  [ -n "$(find src assets Directory.Build.props Directory.Packages.props global.json \
           \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}
if changed; then
  echo "Building Marlow Taxi..."
  dotnet build -c Release src/Taxi.Desktop --nologo -v q
  touch "$stamp"
fi
if [ -x "$out/marlow-taxi" ]; then exec "$out/marlow-taxi" "$@"; fi
exec dotnet "$out/marlow-taxi.dll" "$@"
