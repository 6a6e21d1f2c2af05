#!/usr/bin/env bash
# Whole-process figures of the desktop host beside a bare MonoGame program drawing the same 200
# sprites: time from start to the first frame shown, and the time to make the scene's art ready.
# Frame CPU and allocations per frame are BenchmarkDotNet's (DesktopFrameBench), run at the end.
# Needs a display; without one it runs itself under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ -z "${HOUSECREW_BENCH_XVFB:-}" ]; then
  export HOUSECREW_BENCH_XVFB=1
  exec xvfb-run -a -s "-screen 0 1600x1200x24" "$0" "$@"
fi
runs=${RUNS:-7}
dotnet build -c Release bench/Bench -v q -nologo >/dev/null
out=bench/Bench/bin/Release/net10.0
content=$out/benchcontent

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

ours_first=(); ours_art=(); bare_first=(); bare_art=()
for i in $(seq "$runs"); do
  log=$(dotnet "$out/HouseCrew.Desktop.dll" --content "$content" --scene bench200 --size 1500x1000 --exit-after 0 \
        --user-data "${TMPDIR:-/tmp}/housecrew-bench" 2>/dev/null)
  ours_first+=("$(sed -n 's/.*first frame shown \([0-9]*\) ms.*/\1/p' <<<"$log")")
  ours_art+=("$(sed -n 's/.*art ready for bench200: [0-9]* rasters in \([0-9]*\) ms.*/\1/p' <<<"$log")")
  log=$(dotnet "$out/HouseCrew.BareGame.dll" "$content/scenes/bench200.yaml" "$content/art/demo" 2>/dev/null)
  bare_first+=("$(sed -n 's/.*first frame shown \([0-9]*\) ms.*/\1/p' <<<"$log")")
  bare_art+=("$(sed -n 's/^art ready: \([0-9]*\) ms.*/\1/p' <<<"$log")")
done
of=$(printf '%s\n' "${ours_first[@]}" | median); bf=$(printf '%s\n' "${bare_first[@]}" | median)
oa=$(printf '%s\n' "${ours_art[@]}" | median); ba=$(printf '%s\n' "${bare_art[@]}" | median)
echo "median of $runs runs, 200 sprites at 1500x1000"
printf '%-28s %10s %10s %8s\n' "" "HouseCrew" "bare" "ratio"
printf '%-28s %8s ms %8s ms %8.2f\n' "start to first frame" "$of" "$bf" "$(awk -v a="$of" -v b="$bf" 'BEGIN{print a/b}')"
printf '%-28s %8s ms %8s ms %8.2f\n' "scene art ready" "$oa" "$ba" "$(awk -v a="$oa" -v b="$ba" 'BEGIN{print a/b}')"
if [ "${SKIP_BDN:-}" = "" ]; then
  dotnet "$out/Bench.dll" --artifacts "${TMPDIR:-/tmp}/housecrew-bdn" --filter '*DesktopFrameBench*' "$@"
fi
