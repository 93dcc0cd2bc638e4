#!/usr/bin/env bash
# Sets up a Debian machine for Corvelle and runs every test.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet test Corvelle.slnx -c Release --no-build -nologo "$@"
