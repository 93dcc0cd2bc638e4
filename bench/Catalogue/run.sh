#!/usr/bin/env bash
# Start to first menu frame for the code on main (a commit, main by default, unpacked into a
# temporary folder) and for this tree, by bench/Window one after the other, then this tree's
# catalogue benchmark: all figures from one run on the same machine. Usage: bench/Catalogue/run.sh [OLD_COMMIT]
set -euo pipefail
here="$(cd "$(dirname "$0")/../.." && pwd)"
base="${1:-main}"
old="$(mktemp -d)"
trap 'rm -rf "$old"' EXIT
git -C "$here" archive "$base" | tar -x -C "$old"
echo "== old code: $base ($(git -C "$here" rev-parse --short "$base")), bench/Window =="
dotnet run -c Release --project "$old/bench/Window"
echo
echo "== this code: $(git -C "$here" rev-parse --short HEAD), bench/Window =="
dotnet run -c Release --project "$here/bench/Window"
echo
echo "== this code, bench/Catalogue =="
dotnet run -c Release --project "$here/bench/Catalogue"
