#!/usr/bin/env bash
# Runs the demo game. Extra arguments go to the host (try --help).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

dotnet build src/Zendra.Desktop -c Release -nologo -v quiet
exec dotnet src/Zendra.Desktop/bin/Release/net10.0/Zendra.Desktop.dll "$@"
