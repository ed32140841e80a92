#!/usr/bin/env bash
# Runs the demo game: packs samples/demo-game into out/demo (git ignores out/) and runs the
# desktop host on that package, with a sample game server, the web endpoints (HTTP echo,
# leaderboard, WebSocket chat) and an update server (serving a newer build of the demo) inside
# the program.
# Extra arguments go to the host (try --help); a game folder or scene file given there is run
# instead, as it is, and then nothing of the demo is packed.
set -euo pipefail

# Games and files named on the command line are found from where the command was typed.
args=()
for arg in "$@"; do
  if [ -e "$arg" ]; then args+=("$(realpath "$arg")"); else args+=("$arg"); fi
done
set -- ${args[@]+"${args[@]}"}
cd "$(dirname "$0")"
source scripts/setup.sh

dotnet build src/Zendra.Desktop -c Release -nologo -v quiet
dotnet build tools/Zendra.Pack -c Release -nologo -v quiet

help=false
game_given=false
after_value_option=false
for arg in "$@"; do
  case "$arg" in -h|--help|-\?) help=true ;; esac
  # A word that is not an option's value names the game, even a mistyped one: the host then says
  # it does not exist, instead of the demo being packed first.
  if [ "$after_value_option" = false ] && [[ "$arg" != -* ]]; then game_given=true; fi
  case "$arg" in
    --frames|--screenshot|--size|--profile|--lua|--game-server) after_value_option=true ;;
    *) after_value_option=false ;;
  esac
done

if [ "$help" = false ] && [ "$game_given" = false ]; then
  pack=(dotnet tools/Zendra.Pack/bin/Release/net10.0/Zendra.Pack.dll pack)
  # The package is packed once: later runs keep what the updates brought (rm -rf out/demo to
  # start again from the first build).
  if [ ! -f out/demo/StreamingAssets/files.txt ]; then
    "${pack[@]}" samples/demo-game --out out/demo --server-out out/demo-build1-server
  fi
  # A newer build of the demo for the update server that the host starts inside itself: the
  # first run shows the launcher downloading it, the next one finds nothing to download.
  rm -rf out/demo-build2
  mkdir -p out/demo-build2
  cp -R samples/demo-game/. out/demo-build2/
  printf '\n-- build 2: delivered by the update server\n' >> out/demo-build2/lua/Logic/Game.lua
  "${pack[@]}" out/demo-build2 --out out/demo-build2-package --server-out out/demo-server
  # The toolkit strip's web picture (TesmoBehaviour.SetSpriteImage), served by the same update
  # server as a plain file of its tree.
  game_id=$(sed -n 's/.*"gameId": *"\([A-Za-z0-9_]*\)".*/\1/p' samples/demo-game/bundles.json)
  mkdir -p "out/demo-server/$game_id/files/web"
  cp samples/demo-game/web/demo-photo.png "out/demo-server/$game_id/files/web/"
  export ZENDRA_GAME="$PWD/out/demo"
  export ZENDRA_UPDATE_TREE="$PWD/out/demo-server"
fi

exec dotnet src/Zendra.Desktop/bin/Release/net10.0/Zendra.Desktop.dll "$@"
