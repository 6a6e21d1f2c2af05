#!/usr/bin/env bash
# Start to first frame, side by side: the published release (self-contained, ReadyToRun), the game
# by `dotnet run` of a Release build, the Release build's dll started by `dotnet`, and a bare MonoGame
# window (an empty scene in bench/BareGame) both ways. Each is timed from the moment the command is
# started to the moment its "first frame shown" line arrives (so `dotnet run`'s own work counts),
# beside what the program itself measured from its process start. Median of RUNS warm runs.
# Needs a display; without one it runs itself under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ -z "${HOUSECREW_BENCH_XVFB:-}" ]; then
  export HOUSECREW_BENCH_XVFB=1
  exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$@"
fi
runs=${RUNS:-9}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

[ -x artifacts/release/publish/linux-x64/HouseCrew.Desktop ] || tools/publish.sh linux-x64 >/dev/null
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/BareGame -v q -nologo >/dev/null
dotnet publish -c Release bench/BareGame -r linux-x64 --self-contained -p:PublishReadyToRun=true -o "$tmp/bare" -v q -nologo >/dev/null
printf 'objects: []\n' > "$tmp/empty.yaml"
mkdir -p "$tmp/art"

game=(--size 1500x1000 --exit-after 0 --user-data "$tmp/user")
cases=(
  "release (self-contained, ReadyToRun)|artifacts/release/publish/linux-x64/HouseCrew.Desktop ${game[*]}"
  "dotnet run -c Release|dotnet run -c Release --no-build --project src/Desktop -- ${game[*]}"
  "dotnet HouseCrew.Desktop.dll (Release)|dotnet src/Desktop/bin/Release/net10.0/HouseCrew.Desktop.dll ${game[*]}"
  "bare MonoGame window, published ReadyToRun|$tmp/bare/HouseCrew.BareGame $tmp/empty.yaml $tmp/art"
  "bare MonoGame window, dotnet (Release)|dotnet bench/BareGame/bin/Release/net10.0/HouseCrew.BareGame.dll $tmp/empty.yaml $tmp/art"
)

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

# one run: "WALL INSIDE" in ms, from the start of the command to its first-frame line
once() {
  local start line wall=""
  start=$(date +%s%N)
  while IFS= read -r line; do
    if [ -z "$wall" ] && [[ $line == *"first frame shown "* ]]; then
      wall=$(( ($(date +%s%N) - start) / 1000000 ))
      echo "$wall $(sed -n 's/.*first frame shown \([0-9]*\) ms.*/\1/p' <<<"$line")"
    fi
  done < <(eval "$1" 2>/dev/null)
}

printf '%-44s %14s %16s\n' "median of $runs runs, 1500x1000 window" "to first frame" "(process's own)"
for c in "${cases[@]}"; do
  name=${c%%|*}; cmd=${c#*|}
  once "$cmd" >/dev/null   # warm the disk cache
  walls=(); inside=()
  for i in $(seq "$runs"); do
    read -r w n < <(once "$cmd")
    walls+=("$w"); inside+=("$n")
  done
  printf '%-44s %11s ms %13s ms\n' "$name" "$(printf '%s\n' "${walls[@]}" | median)" "$(printf '%s\n' "${inside[@]}" | median)"
done
