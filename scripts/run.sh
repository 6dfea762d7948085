#!/usr/bin/env bash
# Runs the game (builds first, packs the sample content). Options: --frames N, --screenshot FILE, --data DIR,
# --windowed WxH; see README for the rest. Without a display it starts a private Xvfb for itself.
set -eu
cd "$(dirname "$0")/.."
source scripts/setup.sh
dotnet build src/Game.App/Game.App.csproj -c Release -nologo -v q >/dev/null
dotnet build tools/BundleBuilder/BundleBuilder.csproj -c Release -nologo -v q >/dev/null
packaged=build/packaged
dotnet tools/BundleBuilder/bin/Release/net10.0/BundleBuilder.dll build content "$packaged" >/dev/null
exec dotnet src/Game.App/bin/Release/net10.0/Game.App.dll --packaged "$packaged" "$@"
