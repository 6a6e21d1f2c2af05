#!/usr/bin/env bash
# Builds the releases a family installs: self-contained (no .NET needed on their machine), trimmed
# (the runtime without what the game never calls; see src/Desktop/Desktop.csproj), ReadyToRun
# (compiled ahead, so the first start is quick), with the content folder and the native libraries
# beside the program, one archive per platform in artifacts/release/, each checked after it is made.
# Two runs on the same commit give the same bytes (deterministic build, fixed times in the archives).
#
#   tools/publish.sh                 # linux-x64, win-x64, osx-arm64 and osx-x64
#   tools/publish.sh linux-x64       # only the platforms named
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64 osx-x64)
out=artifacts/release
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# the archives' file times: the commit's, so a rebuild of the same commit is byte for byte the same
if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
  SOURCE_DATE_EPOCH=$(git log -1 --format=%ct 2>/dev/null || echo 946684800)
fi
export SOURCE_DATE_EPOCH
# quiet builds still print every warning and error
build=(-v q -nologo -clp:NoSummary -p:ContinuousIntegrationBuild=true)
step() { printf '%s %s\n' "[$(date +%H:%M:%S)]" "$*"; }
fail() { echo "publish: $*" >&2; exit 1; }

version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version) || fail "cannot read the version from src/Desktop"
step "HouseCrew $version: ${rids[*]}"
step "building the release tool"
dotnet build tools/Release -c Release "${build[@]}" || fail "tools/Release did not build"
tool() { dotnet tools/Release/bin/Release/net10.0/HouseCrew.Release.dll "$@"; }
step "drawing the icons"
tool icons "$out/icons" || fail "the icons could not be drawn"
n=0
for rid in "${rids[@]}"; do
  n=$((n + 1))
  step "[$n/${#rids[@]}] $rid: publishing"
  rm -rf "$out/publish/$rid"
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -p:PublishTrimmed=true \
    -p:SuppressTrimAnalysisWarnings=true \
    -p:DebugType=embedded "-p:HouseCrewIcon=$PWD/$out/icons/housecrew.ico" -o "$out/publish/$rid" "${build[@]}" \
    || fail "$rid: dotnet publish failed (its errors are above)"
  step "[$n/${#rids[@]}] $rid: packing"
  archive=$(tool pack "$rid" "$out/publish/$rid" "$out/icons" "$version" "$out") || fail "$rid: packing failed"
  step "[$n/${#rids[@]}] $rid: checking"
  tool check "$rid" "$archive" content || fail "$rid: the archive is not right (see above)"
  step "[$n/${#rids[@]}] $rid: $archive ($(du -h "$archive" | cut -f1))"
done
