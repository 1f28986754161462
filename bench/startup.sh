#!/usr/bin/env bash
# Time from start to the first frame shown: the ReadyToRun release against the plain build, taken in turns
# in one sitting so both see the same machine. Each run opens the window (1280x720, under a virtual display
# when there is none), shows its first frame and quits; the game's --stats reports the time from the
# process start to that frame, and the wall time of the whole run (start to exit) is measured beside it.
# Usage: bench/startup.sh [RUNS] [game options]   (default 10 runs of each, the default scene)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}; shift || true
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$0" "$runs" "$@"; fi

version=$(dotnet msbuild src/Taxi.Desktop/Taxi.Desktop.csproj -nologo -getProperty:Version)
archive="dist/marlow-taxi-$version-linux-x64.tar.gz"
[ -f "$archive" ] || scripts/release.sh linux-x64 >/dev/null
dotnet build src/Taxi.Desktop -c Release -nologo -v q >/dev/null
place=$(mktemp -d)
trap 'rm -rf "$place"' EXIT
tar -C "$place" -xzf "$archive"
release="$place/marlow-taxi-$version-linux-x64/marlow-taxi"
plain=(dotnet "src/Taxi.Desktop/bin/Release/net10.0/marlow-taxi.dll")

one() {   # prints "first-frame-seconds wall-seconds"
  local start end first
  start=$(date +%s.%N)
  first=$("$@" --frames 1 --stats --profile "$place/profile.db" "${opts[@]}" 2>/dev/null | sed -n 's/^stats: first frame shown \([0-9.]*\) s.*/\1/p')
  end=$(date +%s.%N)
  echo "$first $(awk -v a="$start" -v b="$end" 'BEGIN { printf "%.3f", b - a }')"
}
opts=("$@")
one "$release" >/dev/null; one "${plain[@]}" >/dev/null   # warm the file cache for both
: > "$place/release.txt"; : > "$place/plain.txt"
for _ in $(seq "$runs"); do
  one "$release" >> "$place/release.txt"
  one "${plain[@]}" >> "$place/plain.txt"
done
range() {   # column $1 of file $2: lowest-highest (median)
  awk -v c="$1" '{ print $c }' "$2" | sort -n | awk '{ v[NR] = $1 } END { printf "%.2f-%.2f s (median %.2f)", v[1], v[NR], v[int((NR + 1) / 2)] }'
}
summary() { echo "$2 first frame $(range 1 "$1"), start to exit $(range 2 "$1"), $(wc -l < "$1") runs"; }
summary "$place/release.txt" "ReadyToRun release:       "
summary "$place/plain.txt" "plain build (dotnet, JIT):"
