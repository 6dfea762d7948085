#!/usr/bin/env bash
# Runs the game: builds it, publishes content/ for the local services (a new resource version whenever content/
# changed, see BundleBuilder dev-publish) and starts the game on the shipped copy of that publication, serving the
# publication with its local version/resource service and starting the game and battle servers, all on 127.0.0.1.
# Without a display it starts a private Xvfb for itself, so "--frames 60 --screenshot out.png" works headless.
set -eu
caller=$PWD
repo=$(cd "$(dirname "$0")/.." && pwd)

usage() {
  cat <<'TEXT'
usage: scripts/run.sh [options]
  --frames N           quit after N frames; 0 (the default) runs until the window is closed
  --screenshot FILE    write the last frame as PNG (needs --frames N)
  --data DIR           the persistent data folder (default: a folder under your home)
  --windowed WxH       window size, e.g. 1280x720
  --packaged DIR       run on another shipped build (serves nothing of ours)
  --serve DIR          serve another published folder with the local services
  --remote URL         use a real version service at URL and start nothing
  --offline            start nothing (the road without a remote configuration)
  --sdk-settings FILE  drive the publisher-SDK stand-in from a JSON file (fields in README.md)
  --scene NAME         open that sample scene after the scripts start instead of the sample menu
  --console            build and run a debug build, which has the in-game console (the back-quote key)
  -h, --help           this text
TEXT
}
fail() { echo "scripts/run.sh: $1" >&2; echo "(scripts/run.sh --help lists the options)" >&2; exit 2; }

# The options are checked before anything is built; the game checks the folders and sizes again before its window
# opens. One row per option: add a row here and a line to the usage text.
serve_ours=1
config=Release
rest=()
while [ $# -gt 0 ]; do
  opt=$1
  case "$opt" in
    -h|--help) usage; exit 0 ;;
    --offline) serve_ours=0; rest+=("$opt"); shift; continue ;;
    # Release builds never start the console; only a debug build has it.
    --console) config=Debug; shift; continue ;;
    --frames|--screenshot|--data|--windowed|--packaged|--serve|--remote|--sdk-settings|--scene) ;;
    *) fail "unknown option $opt" ;;
  esac
  [ $# -ge 2 ] || fail "$opt needs a value"
  value=$2
  [ -n "$value" ] || fail "$opt needs a value, not an empty one"
  case "$opt" in
    --frames) [[ "$value" =~ ^[0-9]+$ ]] || fail "--frames takes a whole number (0: until the window is closed)" ;;
    --windowed) [[ "$value" =~ ^[0-9]+[xX][0-9]+$ ]] || fail "--windowed takes WIDTHxHEIGHT, e.g. 1280x720" ;;
    --remote|--serve|--packaged) serve_ours=0 ;;
  esac
  rest+=("$opt" "$value")
  shift 2
done
set -- ${rest[@]+"${rest[@]}"}

cd "$repo"
source scripts/setup.sh
mkdir -p build

# Two runs started together take turns to build and publish; each game then reads its own publication.
exec 9>"build/.run.lock"
flock 9
build_log=$(mktemp)
trap 'rm -f "$build_log"' EXIT
if ! dotnet build tools/BundleBuilder/BundleBuilder.csproj -c Release -nologo -v q >"$build_log" 2>&1; then
  cat "$build_log" >&2
  echo "scripts/run.sh: the build failed" >&2
  exit 1
fi
# The game itself runs from a ReadyToRun publication: its code is compiled ahead, so the first frame does not
# wait for the JIT (about a third of the start-up otherwise). --console publishes the debug build beside it.
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
app="$repo/build/app${BUILD_SLOT:+-$BUILD_SLOT}"
if [ "$config" = Debug ]; then app="$app-debug"; fi
if ! dotnet publish src/Game.App/Game.App.csproj -c "$config" -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "$app" -nologo -v q >"$build_log" 2>&1; then
  cat "$build_log" >&2
  echo "scripts/run.sh: the build failed" >&2
  exit 1
fi
# BUILD_SLOT (see Directory.Build.props) moves the outputs into a folder of their own.
out="bin/${BUILD_SLOT:+$BUILD_SLOT/}Release/net10.0"
publication=$(dotnet "tools/BundleBuilder/$out/BundleBuilder.dll" dev-publish content build/published)
exec 9>&-

packaged=("--packaged" "$publication/packaged")
serve=("--serve" "$publication/publish")
# Pointing elsewhere, or at other content, serves nothing of ours.
if [ "$serve_ours" = 0 ]; then serve=(); fi
for a in "$@"; do [ "$a" = --packaged ] && packaged=(); done

# Paths on the command line are the caller's.
cd "$caller"
exec dotnet "$app/Game.App.dll" ${packaged[@]+"${packaged[@]}"} ${serve[@]+"${serve[@]}"} "$@"
