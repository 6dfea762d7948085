#!/usr/bin/env bash
# The one test command: installs what a fresh machine lacks, builds, runs every test project and
# prints one summary line of all of them last.
set -u
cd "$(dirname "$0")/.."
source scripts/setup.sh

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
# Filter is optional: scripts/test.sh "FullyQualifiedName~Core" runs a subset.
filter=()
[ $# -gt 0 ] && filter=(--filter "$1")

dotnet build Game.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed, 0 skipped"; exit 1; }

status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  dotnet test "$proj" -c Release --no-build -nologo "${filter[@]}" \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" || status=1
done

passed=0; failed=0; skipped=0; found=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  found=1
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); f=$(get failed); t=$(get total); e=$(get executed)
  p=${p:-0}; f=${f:-0}; t=${t:-0}; e=${e:-0}
  passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + t - e))
done
# A crashed test host leaves a run without its results: count it as a failure.
[ "$found" = 1 ] || { failed=$((failed + 1)); status=1; }
[ "$failed" -gt 0 ] && status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
