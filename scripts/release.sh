#!/usr/bin/env bash
# Builds the downloadable releases into dist/: the game self-contained (the .NET runtime inside, nothing to
# install), compiled ahead of time (ReadyToRun) for a quick start, one archive a platform:
#   marlow-taxi-VERSION-linux-x64.tar.gz, marlow-taxi-VERSION-win-x64.zip, marlow-taxi-VERSION-osx-arm64.tar.gz
# Every platform is built on this machine: the runtimes come as packages, and the window, physics and SQLite
# packages carry their native libraries for each platform.
# Usage: scripts/release.sh [PLATFORM...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

platforms=("$@")
[ ${#platforms[@]} -eq 0 ] && platforms=(linux-x64 win-x64 osx-arm64)

version=$(dotnet msbuild src/Taxi.Desktop/Taxi.Desktop.csproj -nologo -getProperty:Version)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
packages=${NUGET_PACKAGES:-$packages}
work="$root/dist/work"
rm -rf "$work"
mkdir -p "$work"
kit() { dotnet run --file "$root/scripts/release/ReleaseKit.cs" -- "$@"; }

echo "Marlow Taxi $version: building ${platforms[*]}"
kit icons "$work/icons"

for rid in "${platforms[@]}"; do
  name="marlow-taxi-$version-$rid"
  pub="$work/publish-$rid"
  extra=()
  case "$rid" in
    win-*) extra=("-p:ReleaseIcon=$work/icons/marlow-taxi.ico") ;;
    linux-*|osx-*) ;;
    *) echo "release: unknown platform '$rid' (linux-x64, win-x64, osx-arm64)"; exit 2 ;;
  esac
  echo "== $name"
  # IsRidAgnostic=false: every project the game refers to is built for the platform too, so that an
  # executable reached through a library (the companion service) is not built for this machine instead
  dotnet publish src/Taxi.Desktop/Taxi.Desktop.csproj -c Release -r "$rid" --self-contained -p:MarlowRelease=true \
    -p:PublishReadyToRun=true -p:IsRidAgnostic=false -p:DebugType=none -p:GenerateDocumentationFile=false \
    "${extra[@]}" -o "$pub" -nologo -v q

  # the native libraries of the window, the profile store and the runtime, and the managed physics
  case "$rid" in
    win-*) exe=marlow-taxi.exe; natives=(raylib.dll e_sqlite3.dll coreclr.dll) ;;
    osx-*) exe=marlow-taxi; natives=(libraylib.dylib libe_sqlite3.dylib libcoreclr.dylib) ;;
    *) exe=marlow-taxi; natives=(libraylib.so libe_sqlite3.so libcoreclr.so) ;;
  esac
  for f in "$exe" "${natives[@]}" Jitter2.dll Raylib-cs.dll marlow-taxi.dll assets/fonts/DejaVuSans.ttf assets/fonts/DejaVuSans-Bold.ttf assets/fonts/LICENSE-DejaVu.txt; do
    [ -e "$pub/$f" ] || { echo "release: $name lacks $f"; exit 1; }
  done

  # executables the game refers to (the companion service) are libraries inside it: their own start files
  # would only be a second program for a player to wonder about
  for config in "$pub"/*.runtimeconfig.json; do
    other=$(basename "$config" .runtimeconfig.json)
    [ "$other" = marlow-taxi ] && continue
    rm -f "$pub/$other" "$pub/$other.exe" "$config" "$pub/$other.deps.json"
  done

  stage="$work/stage-$rid/$name"
  mkdir -p "$stage"
  case "$rid" in
    osx-*)
      # an application bundle: Finder shows its icon and starts it with a double click
      app="$stage/Marlow Taxi.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$pub/." "$app/MacOS/"
      cp "$work/icons/marlow-taxi.icns" "$app/Resources/"
      sed "s/@VERSION@/$version/g" scripts/release/Info.plist > "$app/Info.plist"
      ;;
    linux-*)
      cp -a "$pub/." "$stage/"
      cp "$work/icons/marlow-taxi.png" "$stage/"
      cp scripts/release/marlow-taxi.desktop scripts/release/install-desktop-entry.sh "$stage/"
      chmod +x "$stage/install-desktop-entry.sh" "$stage/marlow-taxi"
      ;;
    *) cp -a "$pub/." "$stage/" ;;
  esac
  kit notices "$pub/marlow-taxi.deps.json" "$packages" assets/fonts/LICENSE-DejaVu.txt "$stage/THIRD-PARTY-NOTICES.txt"
  # code vendored into the source tree (the dashboard's charting library) is in no .deps.json
  { echo; cat THIRD-PARTY-NOTICES.md; } >> "$stage/THIRD-PARTY-NOTICES.txt"
  cp assets/fonts/LICENSE-DejaVu.txt "$stage/LICENSE-fonts.txt"
  bash scripts/release/player-readme.sh "$version" "$rid" > "$stage/README.txt"
  case "$rid" in   # Windows' own line ends for the texts a player opens there
    win-*) for t in README.txt THIRD-PARTY-NOTICES.txt LICENSE-fonts.txt; do sed -i 's/\r\?$/\r/' "$stage/$t"; done ;;
  esac

  archive="$root/dist/$name"
  case "$rid" in
    win-*) kit zip "$stage" "$archive.zip"; archive="$archive.zip" ;;
    *) tar -C "$work/stage-$rid" --owner=0 --group=0 --numeric-owner --sort=name -czf "$archive.tar.gz" "$name"; archive="$archive.tar.gz" ;;
  esac
  echo "$(basename "$archive"): $(du -h "$archive" | cut -f1)"
done
rm -rf "$work"
