#!/usr/bin/env bash
# Builds everything and runs every test; the last line is "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/deps.sh
results=artifacts/test-results
rm -rf "$results"; mkdir -p "$results" artifacts/screenshots

if ! dotnet build Zunda.sln -c Release -nologo -v q; then
  echo "0 passed, 1 failed"; exit 1
fi

# The end-to-end tests open real windows: give them a virtual display when there is none.
xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 91 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1600x1600x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!; export DISPLAY=":$n"; sleep 1; break
  done
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT

export ZUNDA_CONFIGURATION=Release
# Windows under test are slow to draw on a busy machine: the end-to-end project runs after the others.
status=0
run_tests() {
  dotnet test "$1" -c Release --no-build -nologo --logger "trx" --results-directory "$results" "${@:2}"
}
pids=()
for proj in tests/*/*.csproj; do
  case "$proj" in *EndToEnd*) continue ;; esac
  run_tests "$proj" "$@" & pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid" || status=1; done
for proj in tests/*EndToEnd*/*.csproj; do run_tests "$proj" "$@" || status=1; done

passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
[ $status -ne 0 ] && [ $failed -eq 0 ] && failed=1
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
