#!/usr/bin/env bash
# Sets up a Debian machine for Corvelle and starts the app; arguments go to `corvelle`.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
exec dotnet src/Corvelle/bin/Release/net10.0/corvelle.dll "$@"
