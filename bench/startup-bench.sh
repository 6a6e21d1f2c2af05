#!/usr/bin/env bash
# Start to first frame only: the published release (warm and cold art cache) beside a bare MonoGame
# window and a bare program drawing one SVG, published the same way, and the JIT builds; the cases
# alternate, round by round. RUNS rounds (11 by default). See bench/desktop-bench.sh.
set -euo pipefail
exec "$(dirname "$0")/desktop-bench.sh" --parts startup --rounds "${RUNS:-11}" "$@"
