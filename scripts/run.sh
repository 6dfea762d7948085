#!/usr/bin/env bash
# Runs the game: builds it, packs content/ into build/packaged, publishes the sample content for the local
# version/resource service and starts the game, which starts that service and the game and battle servers
# itself on 127.0.0.1. Options (see README): --frames N, --screenshot FILE (needs --frames), --data DIR,
# --windowed WxH, --packaged DIR, --serve DIR, --remote URL, --offline, --sdk-settings FILE.
# Without a display it starts a private Xvfb for itself, so "--frames 60 --screenshot out.png" works headless.
set -eu
caller=$PWD
repo=$(cd "$(dirname "$0")/.." && pwd)
cd "$repo"
source scripts/setup.sh

dotnet build src/Game.App/Game.App.csproj -c Release -nologo -v q >/dev/null
dotnet build tools/BundleBuilder/BundleBuilder.csproj -c Release -nologo -v q >/dev/null
# BUILD_SLOT (see Directory.Build.props) moves the outputs into a folder of their own.
out="bin/${BUILD_SLOT:+$BUILD_SLOT/}Release/net10.0"
builder="$repo/tools/BundleBuilder/$out/BundleBuilder.dll"
packaged="$repo/build/packaged"
dotnet "$builder" build content "$packaged" >/dev/null

# What the local HTTP service serves. Without --serve the game serves the packed folder as it is
# (<packaged>/assetpack) and answers an application configuration naming this build's versions beside it,
# so the version check passes and no resource update is asked for.
serve=()
for a in "$@"; do
  case "$a" in --remote|--offline|--serve|--packaged) serve=() ;; esac
done

# Paths on the command line are the caller's.
cd "$caller"
exec dotnet "$repo/src/Game.App/$out/Game.App.dll" --packaged "$packaged" ${serve[@]+"${serve[@]}"} "$@"
