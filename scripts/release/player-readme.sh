#!/usr/bin/env bash
# Prints the README.txt of a release for players: how to start the game on that platform, the controls
# (taken from the project README's controls table, so they stay the same), where the game keeps its files.
# Usage: player-readme.sh VERSION PLATFORM
set -euo pipefail
cd "$(dirname "$0")/../.."
version=$1 rid=$2

cat <<TEXT
Marlow Taxi $version
$(printf '%*s' "$((12 + ${#version}))" '' | tr ' ' '=')

Drive a yellow cab through the streets of Marlow: take ride offers on your phone, pick passengers up at the
kerb and drop them off for their fares, against the level clock.

Everything the game needs is in this folder; nothing else has to be installed.

Starting the game
-----------------
TEXT

case "$rid" in
  linux-*) cat <<'TEXT'
Unpack the archive anywhere and start "marlow-taxi" in its folder (double-click it, or ./marlow-taxi in a
terminal). To have Marlow Taxi in your desktop's application menu with its icon, run
./install-desktop-entry.sh once (it writes to ~/.local/share only; run it again after moving the folder).

Needs a 64-bit Linux desktop with X11 or XWayland and OpenGL 3.3 (any graphics driver of the last ten
years, or Mesa's software renderer).
TEXT
  ;;
  win-*) cat <<'TEXT'
Unpack the zip anywhere (for example into your Documents) and double-click marlow-taxi.exe. The game is not
signed, so Windows may ask first: choose "More info", then "Run anyway".

Needs 64-bit Windows 10 or 11 and OpenGL 3.3.
TEXT
  ;;
  osx-*) cat <<'TEXT'
Unpack the archive and move "Marlow Taxi.app" into Applications. The game is not signed by a registered
developer, so the first time Control-click the app and choose Open, then Open again. If macOS says the app
is damaged, run this once in Terminal:  xattr -dr com.apple.quarantine "/Applications/Marlow Taxi.app"

Needs macOS 12 or later on Apple silicon (M1 or later).
TEXT
  ;;
esac

cat <<'TEXT'

F11 switches between a window and full screen. Options for the command line: marlow-taxi --help
(--version prints the version).

Controls
--------
TEXT
# the controls tables of the project README (those with keyboard and gamepad columns), as plain lines
awk '
  function trim(t) { gsub(/^ +| +$/, "", t); gsub(/`/, "", t); return t }
  /^\|[^|]*\| *Keyboard[^|]*\| *Gamepad *\|$/ {
    split($0, cell, "|"); title = trim(cell[2])
    if (title == "Control") title = "Driving"
    if (tables++) print ""
    print title
    inside = 1; next
  }
  inside && /^\|[- |]*$/ { next }
  inside && /^\|/ {
    split($0, cell, "|")
    line = "  " trim(cell[2]) ": " trim(cell[3])
    if (trim(cell[4]) != "") line = line "; gamepad: " trim(cell[4])
    print line; next
  }
  { inside = 0 }
' README.md

case "$rid" in
  linux-*) profile='~/.local/share/marlow-taxi/profile.db (or $XDG_DATA_HOME/marlow-taxi/profile.db)'
           folder='~/.local/state/marlow-taxi (or $XDG_STATE_HOME/marlow-taxi)' ;;
  win-*)   profile='%APPDATA%\marlow-taxi\profile.db'
           folder='%LOCALAPPDATA%\marlow-taxi' ;;
  osx-*)   profile='~/Library/Application Support/marlow-taxi/profile.db'
           folder='~/Library/Application Support/marlow-taxi' ;;
esac
cat <<TEXT

Your files
----------
Your progress, money, cars and settings: $profile
Start with --profile PATH (or set MARLOW_TAXI_PROFILE) to keep them elsewhere; delete the file to start afresh.
The scores on the game's own online boards (its built-in service, used unless another one is set up) are
kept in online.db in the same folder as the profile.

The game's log is marlow-taxi.log in this folder:
$folder
If something goes wrong, send that file with your report: it says what the game did, and if it crashed, why.
The run before is kept beside it as marlow-taxi.prev.log (a second game running at the same time writes
marlow-taxi-2.log). Board codes and keys are never written to it.

What happened in play (the analytics: one line of JSON an event, with its time) is written to
analytics.jsonl in the same folder (the older lines, past 4 MB, in analytics.prev.jsonl).

Licences
--------
THIRD-PARTY-NOTICES.txt names every piece of software shipped with the game, with its licence.
The DejaVu fonts are under the licence in LICENSE-fonts.txt.
TEXT
