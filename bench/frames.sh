#!/usr/bin/env bash
# The frame table: the bare box city (bench/Taxi.Ceiling, the ceiling), the city and the ride game, in turns
# in one sitting so that all of them see the same machine. Every run is 1280x720 under a virtual display,
# uncapped, the render scale held (--fixed-scale), a profile of a player who has closed the instructions.
# Usage: bench/frames.sh [TURNS] [FRAMES] [QUALITY]   (default 4 turns of 900 frames at quality 1)
# Prints each run's --stats line, then a median frame time range per row and the ratios turn by turn.
set -euo pipefail
cd "$(dirname "$0")/.."
turns=${1:-4}; frames=${2:-900}; quality=${3:-1}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$0" "$turns" "$frames" "$quality"; fi

dotnet build src/Taxi.Desktop -c Release -nologo -v q >/dev/null
dotnet build bench/Taxi.Ceiling -c Release -nologo -v q >/dev/null
game=src/Taxi.Desktop/bin/Release/net10.0/marlow-taxi
ceiling=bench/Taxi.Ceiling/bin/Release/net10.0/box-city
place=$(mktemp -d)
trap 'rm -rf "$place"' EXIT
profile="$place/profile.db"
# a registered player who has closed the instructions, so the ride game drives from its first frame
"$game" --scene gameplay --frames 1 --profile "$profile" >/dev/null 2>&1
sqlite3 "$profile" "INSERT OR REPLACE INTO profile VALUES ('Instructions', 1, 1)"
scale=$(awk -v q="$quality" 'BEGIN { print (q <= 0 ? 0.6 : q == 1 ? 0.85 : 1) }')

median() { sed -n 's/.*median \([0-9.]*\) ms.*/\1/p'; }
run() {   # name, command...: one run, its stats line kept
  local name=$1; shift
  local line
  line=$("$@" 2>/dev/null | grep '^stats: frames' | head -1)
  echo "$name: $line" >&2
  echo "$line" | median >> "$place/$name"
}
for t in $(seq "$turns"); do
  echo "turn $t, load $(cut -d' ' -f1-3 /proc/loadavg)" >&2
  run ceiling "$ceiling" --frames "$frames"
  run ceiling-scaled "$ceiling" --frames "$frames" --scale "$scale"
  run city "$game" --scene city --quality "$quality" --uncapped --fixed-scale --frames "$frames" --stats --profile "$profile"
  run gameplay "$game" --scene gameplay --mode career --level 10 --quality "$quality" --uncapped --fixed-scale --frames "$frames" --stats --profile "$profile"
done
range() { sort -n "$place/$1" | awk '{ v[NR] = $1 } END { printf "%.2f-%.2f ms (median of runs %.2f)", v[1], v[NR], v[int((NR + 1) / 2)] }'; }
ratios() {   # turn by turn: $1 / $2
  paste "$place/$1" "$place/$2" | awk '{ r = $1 / $2; printf "%s%.2f", (NR > 1 ? " / " : ""), r; if (NR == 1 || r < lo) lo = r; if (NR == 1 || r > hi) hi = r } END { printf " (%.2f-%.2f)", lo, hi }'
}
echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), quality $quality, $frames frames a run, $turns turns"
for n in ceiling ceiling-scaled city gameplay; do printf '%-15s median frame %s\n' "$n" "$(range "$n")"; done
echo "city / ceiling:        $(ratios city ceiling)"
echo "city / scaled ceiling: $(ratios city ceiling-scaled)"
echo "gameplay / city:       $(ratios gameplay city)"
