#!/usr/bin/env bash
# Installs the system libraries the game's window needs when they are missing (Debian/Ubuntu only;
# elsewhere the desktop already has them). Extra package names may be given as arguments.
set -euo pipefail

missing=()
for pkg in libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 "$@"; do
  # installed means "install ok installed": a package removed but not purged still has a status entry
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "ok installed" || missing+=("$pkg")
done

if [ ${#missing[@]} -eq 0 ]; then exit 0; fi
if ! command -v apt-get >/dev/null 2>&1; then exit 0; fi

echo "Installing: ${missing[*]}"
if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
# a machine just started may still be updating itself (apt's lock is held: wait for it), and a package
# server may fail a moment: each step is tried three times
apt_get() { $SUDO apt-get -q -o DPkg::Lock::Timeout=600 "$@"; }
tries() { local n; for n in 1 2 3; do "$@" && return 0; [ "$n" -lt 3 ] && { echo "retrying in $((n * 10)) s: $*"; sleep $((n * 10)); }; done; return 1; }
tries apt_get update
tries apt_get install -y --no-install-recommends "${missing[@]}"
