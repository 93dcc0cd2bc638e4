#!/usr/bin/env bash
# Runs bench/CameraFrame for the old code (a commit, main by default, unpacked into a temporary
# folder, with this benchmark copied in) and then for this tree, one after the other, so both sets
# of figures come from one run on the same machine. Usage: bench/CameraFrame/run.sh [OLD_COMMIT]
set -euo pipefail
here="$(cd "$(dirname "$0")/../.." && pwd)"
base="${1:-main}"
old="$(mktemp -d)"
trap 'rm -rf "$old"' EXIT
git -C "$here" archive "$base" | tar -x -C "$old"
mkdir -p "$old/bench/CameraFrame"
cp "$here/bench/CameraFrame/CameraFrame.csproj" "$here/bench/CameraFrame/Program.cs" "$old/bench/CameraFrame/"
echo "== old code: $base ($(git -C "$here" rev-parse --short "$base")) =="
dotnet run -c Release --project "$old/bench/CameraFrame"
echo
echo "== this code: $(git -C "$here" rev-parse --short HEAD) =="
dotnet run -c Release --project "$here/bench/CameraFrame"
