#!/usr/bin/env bash
# Runs every test of the game: installs what a fresh machine lacks, then all test projects,
# with the window tests inside a virtual display.
set -uo pipefail
cd "$(dirname "$0")"

bash scripts/test-deps.sh || { echo "Could not install the test dependencies."; exit 1; }

log=$(mktemp)
# -noreset: a virtual X server resets whenever its last client leaves, and a window asked for during the
# reset fails to open (the window library then crashes); a desktop never does that to a game.
# --blame-hang-timeout: a test still running after 25 minutes is stuck; its test process is ended and the
# test named, rather than the whole run waiting for the CI machine's time limit. The longest tests (a whole
# career level driven by the autopilot) take 9 to 10 minutes on a machine at load 200, so 10 minutes was
# too close.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet test Taxi.sln --nologo -v q --blame-hang-timeout 25m --blame-hang-dump-type none "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

sum() { grep -Eo "$1: +[0-9]+" "$log" | awk '{ s += $2 } END { print s + 0 }'; }
passed=$(sum Passed)
failed=$(sum Failed)
aborted=$(grep -c "Test Run Aborted" "$log")
# every test project must have reported: one that never ran would otherwise pass unseen
# (only checked for a full run: a filter may leave a project without tests to run)
silent=()
if [ $# -eq 0 ]; then
  for proj in $(grep -l "<IsTestProject>true</IsTestProject>" tests/*/*.csproj); do
    name=$(basename "$proj" .csproj)
    grep -Eq "(Passed|Failed)! +- .* - $name\.dll " "$log" || silent+=("$name")
  done
fi
rm -f "$log"
if [ "$aborted" -gt 0 ]; then
  echo "tests: $passed passed, $failed failed, and $aborted test run(s) aborted: a test process crashed or hung"
  [ "$status" -eq 0 ] && status=1
elif [ ${#silent[@]} -gt 0 ]; then
  echo "tests: $passed passed, $failed failed, and no results from ${silent[*]}"
  [ "$status" -eq 0 ] && status=1
else
  echo "tests: $passed passed, $failed failed"
fi
exit "$status"
