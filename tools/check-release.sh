#!/usr/bin/env bash
# Starts the Linux release as a family would get it: unpacked into a clean folder, started from
# elsewhere with an empty home and no .NET on the path, headless, from launch through the menu and
# level 1 by replay. Run tools/publish.sh first (CI runs both).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
archive="$repo/artifacts/release/HouseCrew-$version-linux-x64.tar.gz"
[ -f "$archive" ] || { echo "no $archive: run tools/publish.sh linux-x64 first" >&2; exit 1; }
clean=$(mktemp -d)
trap 'rm -rf "$clean"' EXIT
mkdir -p "$clean/opt" "$clean/home" "$clean/elsewhere"
tar -xzf "$archive" -C "$clean/opt"
cp tests/Desktop.Tests/fixtures/launch-through-level1.replay "$clean/elsewhere/"
cd "$clean/elsewhere"
mkdir -p "$clean/bin"
run() { env -i HOME="$clean/home" PATH="$clean/bin" DOTNET_ROOT=/nonexistent "$clean/opt/HouseCrew/housecrew" "$@"; }
run --version | grep -qx "HouseCrew $version.*" || { echo "release: --version does not print HouseCrew $version" >&2; exit 1; }
run --headless --replay launch-through-level1.replay --exit-on-scene scene2 --exit-after 120 --log play.log >/dev/null
for step in "scene loaded: mainmenu" "scene loaded: scene1" "required stops" "exit: scene scene2 loaded"; do
  grep -q "$step\$" play.log || { echo "release: no '$step' in its log:" >&2; cat play.log >&2; exit 1; }
done
if grep -q "ERROR" play.log; then echo "release: errors on the way:" >&2; grep ERROR play.log >&2; exit 1; fi
# the per-user folder is made where the platform keeps it
[ -d "$clean/home/.local/share/HouseCrew" ] || { echo "release: no per-user folder under the home" >&2; exit 1; }
echo "release: the linux-x64 build started from a clean folder and played from launch through level 1 ($(grep -c 'scene loaded' play.log) scenes)"
