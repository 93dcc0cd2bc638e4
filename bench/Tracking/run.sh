#!/usr/bin/env bash
# Runs bench/Tracking for the old code (a commit, main by default, unpacked into a temporary
# folder) and then for this tree, one after the other, so both sets of figures come from one run
# on the same machine. The book conditions and steep pages, which the old code's benchmark may not
# have, are scored for the old code too: bench/TrackingReplay is built in the old tree and this
# tree's benchmark sends it the same frames. Usage: bench/Tracking/run.sh [FRAMES] [OLD_COMMIT] [PART...];
# the parts (tours, conditions, steep, lag, timing, main) are run for this tree only, all of them by default.
set -euo pipefail
here="$(cd "$(dirname "$0")/../.." && pwd)"
frames="${1:-120}"
base="${2:-main}"
shift $(( $# > 2 ? 2 : $# ))
old="$(mktemp -d)"
trap 'rm -rf "$old"' EXIT
git -C "$here" archive "$base" | tar -x -C "$old"
rm -rf "$old/bench/TrackingReplay"
cp -r "$here/bench/TrackingReplay" "$old/bench/TrackingReplay"
rm -rf "$old/bench/TrackingReplay/bin" "$old/bench/TrackingReplay/obj"
dotnet build -c Release -nologo -v quiet "$old/bench/TrackingReplay" -o "$old/replay" >/dev/null
echo "== old code: $base ($(git -C "$here" rev-parse --short "$base")) =="
dotnet run -c Release --project "$old/bench/Tracking" -- "$frames"
echo
echo "== this code: $(git -C "$here" rev-parse --short HEAD) =="
dotnet run -c Release --project "$here/bench/Tracking" -- "$frames" "$@" --old "$old/replay/Kelvora.Vision.Replay.dll"
