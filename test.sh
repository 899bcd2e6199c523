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
    Xvfb ":$n" -screen 0 2048x1600x24 -nolisten tcp >/dev/null 2>&1 &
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
e2e_status=0
for proj in tests/*EndToEnd*/*.csproj; do run_tests "$proj" "$@" || e2e_status=1; done

# A window test that fails once on a loaded machine (software GL, shared X display) gets one more run, alone.
# A test that passes then counts as passed; a test failing twice fails the whole run.
rerun_fixed=0
if [ $e2e_status -ne 0 ]; then
  first=$(ls -t "$results"/*.trx | head -n1)
  names=$(grep -o '<UnitTestResult [^>]*outcome="Failed"' "$first" | sed -n 's/.* testName="\([^"(]*\).*/\1/p' | sort -u)
  if [ -n "$names" ]; then
    filter=$(printf 'FullyQualifiedName~%s|' $names); filter=${filter%|}
    echo "Running the failed window tests once more: $names"
    mkdir -p "$results/rerun"
    if dotnet test tests/Zunda.EndToEnd.Tests/Zunda.EndToEnd.Tests.csproj -c Release --no-build -nologo \
         --logger "trx" --results-directory "$results/rerun" --filter "$filter"; then
      line=$(grep -ho '<Counters [^>]*>' "$results"/rerun/*.trx | head -n1)
      rerun_fixed=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")
      # A theory reruns all its cases; only the ones that had failed change their count.
      first_failed=$(grep -o '<Counters [^>]*>' "$first" | head -n1 | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
      [ "${rerun_fixed:-0}" -gt "${first_failed:-0}" ] && rerun_fixed=${first_failed:-0}
    else
      status=1
    fi
  else
    status=1
  fi
fi

passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
passed=$((passed + ${rerun_fixed:-0})); failed=$((failed - ${rerun_fixed:-0}))
[ $status -ne 0 ] && [ $failed -eq 0 ] && failed=1
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
