#!/usr/bin/env bash
# Installs the system packages the tests need when they are missing (Debian/Ubuntu): the game's window
# libraries, Xvfb, the virtual X display the window tests draw into with Mesa's software OpenGL, the X tools
# that read a window's properties back (its icon), the X test extension's library (a click sent as the
# server gets it), Chromium for the service's web page tests, and PostgreSQL
# for the service's tests against a shared database (the tests run their own throwaway cluster; nothing is
# started here).
set -euo pipefail
cd "$(dirname "$0")"
exec bash ./play-deps.sh xvfb xauth x11-utils libxtst6 chromium postgresql
