#!/usr/bin/env bash
# Runs the game: builds it, builds content/ as the application ships it (build/update/packaged) and publishes
# it as the next resource version (build/update/publish), then starts the game, which serves that folder with
# its local version/resource service and starts the game and battle servers itself, all on 127.0.0.1.
# Options (see README): --frames N, --screenshot FILE (needs --frames), --data DIR, --windowed WxH,
# --packaged DIR, --serve DIR, --remote URL, --offline, --sdk-settings FILE, --scene NAME.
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

# The shipped build holds resource version 1.0.0 (the game's packaged version, whose sample script differs by a
# line); the service publishes content/ as 1.0.1, so a fresh persistent folder downloads the changed script
# bundle once and a second run finds nothing to update.
update="$repo/build/update"
base="$repo/build/base-content"
rm -rf "$update" "$base"
cp -r content "$base"
printf '\n-- As shipped with the application (resources 1.0.0); the hot update brings 1.0.1.\n' >> "$base/bundles/lua/main.lua"
dotnet "$builder" update "$base" content "$update" --base-res-version 1.0.0 --res-version 1.0.1 >/dev/null
packaged="$update/packaged"
serve=("--serve" "$update/publish")
# Pointing elsewhere, or at other content, serves nothing of ours.
for a in "$@"; do
  case "$a" in --remote|--offline|--serve|--packaged) serve=() ;; esac
done

# Paths on the command line are the caller's.
cd "$caller"
exec dotnet "$repo/src/Game.App/$out/Game.App.dll" --packaged "$packaged" ${serve[@]+"${serve[@]}"} "$@"
