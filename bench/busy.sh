#!/usr/bin/env bash
# The city on a machine made busy on purpose: N spinning threads of the script's own beside the game
# (N = the core count, then twice it), the game capped at the display's rate (60 under a virtual display),
# quality 1, with the frame-rate governor and without it (--fixed-scale), in turns in one sitting.
# Usage: bench/busy.sh [TURNS] [FRAMES]   (default 2 turns of 1,800 frames for each case)
# Prints each run's --stats line, then the median and 99th percentile ranges per case.
set -euo pipefail
cd "$(dirname "$0")/.."
turns=${1:-2}; frames=${2:-1800}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$0" "$turns" "$frames"; fi

dotnet build src/Taxi.Desktop -c Release -nologo -v q >/dev/null
game=src/Taxi.Desktop/bin/Release/net10.0/marlow-taxi
place=$(mktemp -d)
spinners=()
stop_spinners() { for p in "${spinners[@]}"; do kill "$p" 2>/dev/null || true; done; spinners=(); }
trap 'stop_spinners; rm -rf "$place"' EXIT
cores=$(nproc)

run() {   # case name, game options...
  local name=$1; shift
  local line
  line=$("$game" --scene city --quality 1 --frames "$frames" --stats "$@" 2>/dev/null | grep '^stats: frames' | head -1)
  echo "  $name: $line" >&2
  echo "$line" | sed -n 's/.*median \([0-9.]*\) ms.*p99 \([0-9.]*\) ms.*render scale \([0-9]*\) %.*/\1 \2 \3/p' >> "$place/$name"
}
for n in "$cores" $((cores * 2)); do
  for _ in $(seq "$n"); do (while :; do :; done) & spinners+=($!); done
  sleep 2
  for t in $(seq "$turns"); do
    echo "$n busy threads, turn $t, load $(cut -d' ' -f1-3 /proc/loadavg)" >&2
    run "governor-$n"
    run "fixed-$n" --fixed-scale
  done
  stop_spinners
done
range() {   # column $2 of file $1: lowest-highest
  awk -v c="$2" '{ print $c }' "$place/$1" | sort -n | awk '{ v[NR] = $1 } END { printf "%s-%s", v[1], v[NR] }'
}
summary() { echo "median $(range "$1" 1) ms, p99 $(range "$1" 2) ms, render scale $(range "$1" 3) %"; }
echo "machine: $cores cores, load $(cut -d' ' -f1-3 /proc/loadavg) at the end, $frames frames a run, $turns turns"
for n in "$cores" $((cores * 2)); do
  echo "$n busy threads, governor on:  $(summary "governor-$n")"
  echo "$n busy threads, --fixed-scale: $(summary "fixed-$n")"
done
