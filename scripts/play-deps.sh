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
$SUDO apt-get update -q
$SUDO apt-get install -y -q --no-install-recommends "${missing[@]}"
