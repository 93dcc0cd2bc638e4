#!/usr/bin/env bash
# The long fuzzing pass (not CI): every target for EXECUTIONS mutated inputs (default 1,000,000),
# JOBS targets at a time (default 2, the machine is shared), at low priority. Faults and logs go to
# fuzz/out/ (ignored by git); one summary line per target is printed at the end.
#   fuzz/run.sh [EXECUTIONS] [JOBS] [TARGET...]
set -euo pipefail
cd "$(dirname "$0")/.."
executions=${1:-1000000}
jobs=${2:-2}
shift $(( $# > 2 ? 2 : $# ))
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(wav manifest scene bundle dataset-xml dataset-dat gltf picture calibration)
out=fuzz/out
mkdir -p "$out"
dotnet build fuzz/Harness -c Release -nologo -v quiet
# A copy of its own, so a rebuild during the long run does not change the running program.
rm -rf "$out/harness" && cp -r fuzz/Harness/bin/Release/net10.0 "$out/harness"
harness=$out/harness/corvelle-fuzz.dll
printf '%s\n' "${targets[@]}" | xargs -P "$jobs" -I{} sh -c \
  "nice -n 10 dotnet $harness {} fuzz/corpus/{} --executions $executions --faults $out/faults > $out/{}.log 2> $out/{}.stderr; echo \"exit \$?\" >> $out/{}.log"
for t in "${targets[@]}"; do cat "$out/$t.log"; done
