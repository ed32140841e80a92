#!/usr/bin/env bash
# Runs the demo game: packs samples/demo-game into out/demo (git ignores out/) and runs the
# desktop host on that package, with a sample game server inside the program.
# Extra arguments go to the host (try --help); a game folder or scene file given there is run instead.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

dotnet build src/Zendra.Desktop -c Release -nologo -v quiet
dotnet build tools/Zendra.Pack -c Release -nologo -v quiet

help=false
for arg in "$@"; do
  case "$arg" in -h|--help|-\?) help=true ;; esac
done

if [ "$help" = false ]; then
  dotnet tools/Zendra.Pack/bin/Release/net10.0/Zendra.Pack.dll pack samples/demo-game --out out/demo
  export ZENDRA_GAME="$PWD/out/demo"
fi

exec dotnet src/Zendra.Desktop/bin/Release/net10.0/Zendra.Desktop.dll "$@"
