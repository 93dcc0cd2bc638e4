#!/usr/bin/env bash
# Sets up a Debian machine for Corvelle and runs every test.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
out=$(mktemp)
trap 'rm -f "$out"' EXIT
status=0
# One test assembly at a time: the tracker and window tests are heavy on the CPU, and running
# them side by side only makes their real-time parts (devices, a virtual display) slower.
dotnet test Corvelle.slnx -c Release --no-build -nologo -m:1 "$@" 2>&1 | tee "$out" || status=$?
# One closing line over all test assemblies.
awk '/(Passed|Failed)!  - / {
       for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { gsub(",", "", p); printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$out"
exit $status
