#!/usr/bin/env bash
# Checks the Linux release as a player gets it: builds it, unpacks the archive into an empty folder and plays
# it for 300 frames in a virtual display with a bare environment (no dotnet on the PATH, no DOTNET_ROOT, a
# fresh home folder, so a fresh profile). Where it may (as root), the machine's own .NET is hidden from the
# game too. Passes when the game exits with 0 and its last frame shows a drawn scene. CI runs it after the tests.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

bash scripts/test-deps.sh >/dev/null || { echo "release-check: could not install the virtual display"; exit 1; }
scripts/release.sh linux-x64
version=$(dotnet msbuild src/Taxi.Desktop/Taxi.Desktop.csproj -nologo -getProperty:Version)
archive="dist/marlow-taxi-$version-linux-x64.tar.gz"

place=$(mktemp -d)
trap 'rm -rf "$place"' EXIT
mkdir "$place/home" "$place/empty-bin"
tar -C "$place" -xzf "$archive"
game="$place/marlow-taxi-$version-linux-x64"
dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")

# the game's run, inside the virtual display: only what a desktop session would hand it
cat > "$place/run.sh" <<'RUN'
#!/usr/bin/env bash
set -u
place=$1 game=$2 dotnet_dir=$3
# started from the home folder, as a desktop launcher would: the game finds its files beside itself
bare() {
  cd "$place/home" && env -i DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" HOME="$place/home" PATH="$place/empty-bin" LANG=C.UTF-8 "$@"
}
# a private mount namespace (root, and a machine that allows it) lets an empty folder cover the machine's .NET
if [ "$(id -u)" -eq 0 ] && unshare -m sh -c 'mount -t tmpfs none "$1"' _ "$dotnet_dir" 2>/dev/null; then
  echo "release-check: the machine's .NET ($dotnet_dir) is hidden from the game"
  export -f bare
  export place game
  exec unshare -m bash -c 'mount -t tmpfs none "$1" && bare "$game/marlow-taxi" --frames 300 --screenshot "$place/shot.png" --stats' _ "$dotnet_dir"
fi
echo "release-check: the machine's .NET stays in place (not root); the game runs with a bare environment"
bare "$game/marlow-taxi" --frames 300 --screenshot "$place/shot.png" --stats
RUN

[ -z "$(env -i PATH="$place/empty-bin" /bin/sh -c 'command -v dotnet' || true)" ] || { echo "release-check: dotnet is still on the bare PATH"; exit 1; }
echo "release-check: $(cd "$game" && env -i PATH="$place/empty-bin" HOME="$place/home" ./marlow-taxi --version)"
set +e
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash "$place/run.sh" "$place" "$game" "$dotnet_dir" > "$place/out.txt" 2>&1
code=$?
set -e
cat "$place/out.txt"
[ "$code" -eq 0 ] || { echo "release-check: the released game exited with $code"; exit 1; }
if grep -q "^Error:" "$place/out.txt"; then echo "release-check: the released game logged errors"; exit 1; fi
if grep -qE "^Warning: .*not found" "$place/out.txt"; then echo "release-check: the released game misses a file of its own"; exit 1; fi
[ -f "$place/home/.local/share/marlow-taxi/profile.db" ] || { echo "release-check: no fresh profile in the bare home folder"; exit 1; }
dotnet run --file "$root/scripts/release/ReleaseKit.cs" -- check-picture "$place/shot.png"
mkdir -p dist && cp "$place/shot.png" "dist/release-check.png"
echo "release-check: $archive ($(du -h "$archive" | cut -f1)) plays without .NET installed"
