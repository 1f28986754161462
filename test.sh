#!/usr/bin/env bash
# Runs every test of the game: installs what a fresh machine lacks, then all test projects,
# with the window tests inside a virtual display.
set -uo pipefail
cd "$(dirname "$0")"

bash scripts/test-deps.sh || { echo "Could not install the test dependencies."; exit 1; }

log=$(mktemp)
# -noreset: a virtual X server resets whenever its last client leaves, and a window asked for during the
# reset fails to open (the window library then crashes); a desktop never does that to a game
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet test Taxi.sln --nologo -v q "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

sum() { grep -Eo "$1: +[0-9]+" "$log" | awk '{ s += $2 } END { print s + 0 }'; }
passed=$(sum Passed)
failed=$(sum Failed)
aborted=$(grep -c "Test Run Aborted" "$log")
rm -f "$log"
if [ "$aborted" -gt 0 ]; then
  echo "tests: $passed passed, $failed failed, and $aborted test run(s) aborted: a test process crashed"
  [ "$status" -eq 0 ] && status=1
else
  echo "tests: $passed passed, $failed failed"
fi
exit "$status"
