#!/usr/bin/env bash
# Runs the game (builds first). Options: --frames N, --screenshot FILE, --data DIR, --windowed WxH.
# Without a display it starts a private Xvfb for itself.
set -eu
cd "$(dirname "$0")/.."
source scripts/setup.sh
dotnet build src/Game.App/Game.App.csproj -c Release -nologo -v q >/dev/null
exec dotnet src/Game.App/bin/Release/net10.0/Game.App.dll "$@"
