#!/usr/bin/env bash
# Installs the system packages the tests need when they are missing (Debian/Ubuntu): the game's window
# libraries, and Xvfb, the virtual X display the window tests draw into with Mesa's software OpenGL.
set -euo pipefail
cd "$(dirname "$0")"
exec bash ./play-deps.sh xvfb xauth
