#!/usr/bin/env bash
# The game beside bare MonoGame programs, in one table (see bench/README.md): the published release's
# start-up beside a bare window and a bare one-SVG program published the same way, the whole game
# headless with the bot, and every scene's frames beside a bare program drawing what the game drew.
#
#   bench/desktop-bench.sh --readme        # all of it, the table written into bench/README.md
#   bench/desktop-bench.sh --parts scenes --scenes scene2 --runs 5
#
# Options go to the bench (--parts startup,headless,scenes --runs N --seconds S --scenes a,b --rounds N
# --markdown FILE; --readme is --readme bench/README.md). Needs a display; without one it runs itself
# under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ -z "${HOUSECREW_BENCH_XVFB:-}" ]; then
  export HOUSECREW_BENCH_XVFB=1
  exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$@"
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
args=()
for a in "$@"; do
  if [ "$a" = "--readme" ]; then args+=(--readme bench/README.md); else args+=("$a"); fi
done
out=artifacts/bench
# as tools/publish.sh publishes the release (self-contained, trimmed, ReadyToRun), the bare start-up programs the same way
publish() {
  dotnet publish "$1" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -p:PublishTrimmed=true \
    -p:SuppressTrimAnalysisWarnings=true -o "$2" -v q -nologo >/dev/null
}
publish src/Desktop/Desktop.csproj "$out/game"
publish bench/BareStart/BareStart.csproj "$out/bare"
dotnet build -c Release bench/Bench -v q -nologo >/dev/null
exec dotnet bench/Bench/bin/Release/net10.0/Bench.dll --game "$out/game" --bare "$out/bare" "${args[@]}"
