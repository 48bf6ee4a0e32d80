#!/usr/bin/env bash
# Builds everything and runs every test suite (headless; the desktop smoke test runs under Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build BrimLark.sln -c Release -nologo -v q
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test BrimLark.sln -c Release --no-build -nologo -v q 2>&1 | tee "$log" || status=$?
# One plain summary line over all suites.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
