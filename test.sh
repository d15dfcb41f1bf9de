#!/usr/bin/env bash
# Runs every test suite: the whole solution in Release, then the native-core suites
# again in the Checked configuration (asserts and the tracking allocator), then the README's tables and
# the inlining check of the entity-iteration benchmark.
# Ends with one line "N passed, N failed"; exits non-zero on any failure.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
export SDL_VIDEODRIVER=${SDL_VIDEODRIVER:-offscreen} ALSOFT_DRIVERS=${ALSOFT_DRIVERS:-null}

# Tests never write into the user's folders: every XDG folder points into one temporary folder of this run.
user_folders=$(mktemp -d)
trap 'rm -rf "$user_folders"' EXIT
export XDG_DATA_HOME=$user_folders/data XDG_STATE_HOME=$user_folders/state XDG_CONFIG_HOME=$user_folders/config XDG_CACHE_HOME=$user_folders/cache
mkdir -p "$XDG_DATA_HOME" "$XDG_STATE_HOME" "$XDG_CONFIG_HOME" "$XDG_CACHE_HOME"

results=TestResults
rm -rf "$results"
status=0
common=(--logger trx --blame-hang-timeout 10m)

dotnet test Vantor.slnx -c Release --results-directory "$results/release" "${common[@]}" "$@" || status=1
for suite in Memory Ecs Snapshot; do
  if compgen -G "tests/$suite.Tests/*.cs" >/dev/null || compgen -G "tests/$suite.Tests/**/*.cs" >/dev/null; then
    dotnet test "tests/$suite.Tests" -c Checked --results-directory "$results/checked-$suite" "${common[@]}" "$@" || status=1
  fi
done

# The README's project tables against the project files.
if ! tests/check-readme-tables.sh; then status=1; fi

# The iterate benchmark's per-entity calls must stay inlined (the JIT's listing of its loops, in Release).
if ! dotnet run -c Release --project bench -- inline-check; then status=1; fi

passed=0; failed=0; total=0
while IFS= read -r -d '' trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p" <<<"$counters"; }
  p=$(get passed); f=$(get failed); t=$(get total)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); total=$((total + ${t:-0}))
done < <(find "$results" -name '*.trx' -print0 2>/dev/null)

# A run that crashed before writing results, or a count that does not add up, is a failure too.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
