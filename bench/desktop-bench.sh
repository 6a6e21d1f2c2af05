#!/usr/bin/env bash
# The game's window host beside a bare MonoGame program drawing what the game drew, for the menu and
# every level scene of content/build.yaml. Options go to the bench (--runs N, --seconds S,
# --scenes a,b, --markdown FILE). Needs a display; without one it runs itself under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ -z "${HOUSECREW_BENCH_XVFB:-}" ]; then
  export HOUSECREW_BENCH_XVFB=1
  exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$@"
fi
dotnet build -c Release bench/Bench -v q -nologo >/dev/null
exec dotnet bench/Bench/bin/Release/net10.0/Bench.dll "$@"
