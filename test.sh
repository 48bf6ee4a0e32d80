#!/usr/bin/env bash
# Builds everything and runs every test suite (headless; the desktop smoke test runs under Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build BrimLark.sln -c Release -nologo -v q
log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"' EXIT
status=0
dotnet test BrimLark.sln -c Release --no-build -nologo -v q --results-directory "$results" --logger trx 2>&1 | tee "$log" || status=$?
# A failure shows its message and where it happened, not only its name.
if [ "$status" -ne 0 ]; then
  python3 - "$results" <<'PY' || true
import glob, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
for trx in glob.glob(sys.argv[1] + "/*.trx"):
    for r in ET.parse(trx).getroot().iterfind(".//t:UnitTestResult", ns):
        if r.get("outcome") != "Failed":
            continue
        print("FAILED " + r.get("testName"))
        for tag in ("Message", "StackTrace"):
            e = r.find(".//t:" + tag, ns)
            if e is not None and e.text:
                print("  " + e.text.strip().replace("\n", "\n  ")[:4000])
PY
fi
# One plain summary line over all suites.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
