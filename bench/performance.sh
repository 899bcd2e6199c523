#!/usr/bin/env bash
# The performance table in one run: each row's bench, with the machine's load before it.
# Window rows run in a real window under Xvfb (software GL), as a user without a GPU has it.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/Zunda.Bench -c Release -nologo -v q > /dev/null
bench() { echo; echo "== $* — load: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"; dotnet bench/Zunda.Bench/bin/Release/net10.0/Zunda.Bench.dll "$@"; }
window() { xvfb-run -a -s "-screen 0 1920x1200x24" bash -c "$(declare -f bench); bench $*"; }
window desktop
window frame --objects 3000
window drag --markers 3000
bench db
bench rules
bench maps
window routes
bench community --uploads
window community --thumbnails
