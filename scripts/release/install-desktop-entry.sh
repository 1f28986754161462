#!/bin/sh
# Puts Marlow Taxi into the desktop's application menu with its icon, pointing at this folder.
# Writes ~/.local/share/applications/marlow-taxi.desktop and the icon; run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/marlow-taxi.png" "$data/icons/hicolor/256x256/apps/marlow-taxi.png"
# the launcher starts the game by its full path, quoted as desktop entries want it (\ " ` $ escaped)
path=$(printf '%s' "$here" | sed -e 's/[\\]/\\\\\\\\/g' -e 's/["`$]/\\\\&/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s/marlow-taxi"\n' "$path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/marlow-taxi.desktop" > "$data/applications/marlow-taxi.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Marlow Taxi is in the application menu (it may take a moment to appear)."
