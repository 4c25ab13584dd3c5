#!/usr/bin/env bash
# Builds everything and runs every test; no display needed. Ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
export AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# The Debian tools some tests read outputs back with (pdftotext, desktop-file-validate); a machine that cannot install
# them fails those tests.
.ci/setup-packages || echo "could not install the test tools (poppler-utils, desktop-file-utils): the PDF and install tests will fail"

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

if ! dotnet build KinChart.sln -nologo -v:q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

dotnet test KinChart.sln --no-build -nologo -v:q --logger "trx;LogFilePrefix=run" --results-directory "$results"
status=$?

passed=0
failed=0
shopt -s nullglob
files=("$results"/*.trx)
for trx in "${files[@]}"; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0}))
done

if [[ ${#files[@]} -eq 0 || ($status -ne 0 && $failed -eq 0) ]]; then
  # The runner stopped before it could report (a crash or a broken test host): count it as a failure.
  failed=$((failed + 1))
fi

echo "$passed passed, $failed failed"
[[ $failed -eq 0 ]]
