#!/usr/bin/env bash
# Builds the releases a family installs: self-contained (no .NET needed on their machine), ReadyToRun
# (compiled ahead, so the first start is quick), with the content folder and the native libraries
# beside the program, one archive per platform in artifacts/release/, each checked after it is made.
#
#   tools/publish.sh                 # linux-x64, win-x64, osx-arm64 and osx-x64
#   tools/publish.sh linux-x64       # only the platforms named
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64 osx-x64)
out=artifacts/release
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
dotnet build tools/Release -c Release -v q -nologo >/dev/null
tool() { dotnet tools/Release/bin/Release/net10.0/HouseCrew.Release.dll "$@"; }
tool icons "$out/icons"
for rid in "${rids[@]}"; do
  rm -rf "$out/publish/$rid"
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -p:DebugType=embedded "-p:HouseCrewIcon=$PWD/$out/icons/housecrew.ico" -o "$out/publish/$rid" -v q -nologo >/dev/null
  archive=$(tool pack "$rid" "$out/publish/$rid" "$out/icons" "$version" "$out")
  tool check "$rid" "$archive" content
  echo "$archive ($(du -h "$archive" | cut -f1))"
done
