#!/usr/bin/env bash
# Rebuilds the sample scene bundle shipped in the streaming assets from content/brl_ocean,
# with the platform's bundle index and the bundle's own manifest copy beside it.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Corvelle -nologo -v quiet
corvelle=src/Corvelle/bin/Debug/net10.0/corvelle
out=assets/StreamingAssets
"$corvelle" bundle build content/brl_ocean -o "$out/Android/brl_ocean"
"$corvelle" bundle index "$out/Android"
cp "$out/Android/Android" "$out/brl_ocean.manifest"
