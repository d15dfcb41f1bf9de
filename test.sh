#!/usr/bin/env bash
# Runs every test suite: the whole solution in Release, then the native-core suites
# again in the Checked configuration (asserts and the tracking allocator), then the README's tables. Beside them
# runs the benchmarks' smoke run: every verb and class once at its smallest size (the inlining check of the
# entity-iteration benchmark among them), each required to print its figure.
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

# The smoke run goes from the built assembly, beside the tests: a build of the solution finds it up to date. One
# verb again from the app host (the form `dotnet run` starts), whose children start differently.
mkdir -p "$results"
smoke_log=$results/bench-smoke.log
smoke_pid=
if dotnet build bench -c Release -v quiet -nologo >"$results/bench-build.log" 2>&1; then
  { dotnet bench/bin/Release/net10.0/Bench.dll smoke && bench/bin/Release/net10.0/Bench smoke session-bytes; } >"$smoke_log" 2>&1 &
  smoke_pid=$!
else
  cat "$results/bench-build.log"
  status=1
fi

# One build, then every test project of the solution from its built assembly, several side by side: the longest
# start first, as they set the run's wall time, and the short ones fill the cores beside them. Each suite's output
# goes to its own log, shown whole when it fails; its wall time is printed as it ends.
if ! dotnet build Vantor.slnx -c Release -v quiet -nologo >"$results/build.log" 2>&1; then
  cat "$results/build.log"
  status=1
fi

mapfile -t projects < <(grep -o 'Path="[^"]*\.Tests\.csproj"' Vantor.slnx | sed 's/^Path="\(.*\)"$/\1/')
longest=(tests/Game.Tests/Game.Tests.csproj tests/Meta.Tests/Meta.Tests.csproj tests/Server.Tests/Server.Tests.csproj)
ordered=()
for p in "${longest[@]}"; do [[ " ${projects[*]} " == *" $p "* ]] && ordered+=("$p"); done
for p in "${projects[@]}"; do [[ " ${longest[*]} " == *" $p "* ]] || ordered+=("$p"); done

cores=$(nproc 2>/dev/null || echo 2)
side_by_side=${TEST_SUITES_AT_ONCE:-$((cores / 2 > 2 ? cores / 2 : 2))}
suites=()
suite_pids=()
run_suite() {
  local name=$1 done
  shift
  while true; do
    done=$(compgen -G "$results/*.rc" | wc -l)
    [ "$((${#suites[@]} - done))" -lt "$side_by_side" ] && break
    sleep 1
  done
  suites+=("$name")
  (
    # Each suite is a process of its own with folders of its own: suites side by side never write one file.
    export XDG_DATA_HOME=$user_folders/$name/data XDG_STATE_HOME=$user_folders/$name/state XDG_CONFIG_HOME=$user_folders/$name/config XDG_CACHE_HOME=$user_folders/$name/cache
    mkdir -p "$XDG_DATA_HOME" "$XDG_STATE_HOME" "$XDG_CONFIG_HOME" "$XDG_CACHE_HOME"
    start=$SECONDS
    "$@" >"$results/$name.log" 2>&1
    rc=$?
    echo "suite $name: $((SECONDS - start)) s, exit $rc"
    echo "$rc" >"$results/$name.rc"
  ) &
  suite_pids+=($!)
}

release_suite() {
  local project=$1 name
  name=$(basename "$project" .csproj)
  shift
  run_suite "$name" dotnet test "$project" -c Release --no-build --results-directory "$results/release/$name" "${common[@]}" "$@"
}
for p in "${ordered[@]:0:${#longest[@]}}"; do release_suite "$p" "$@"; done
# The native-core suites again in the Checked configuration (asserts and the tracking allocator). They share projects,
# so they are built one after another, then run one after another from what was built, in one line of their own.
checked_suites() {
  local suite rc=0
  for suite in Memory Ecs Snapshot; do
    dotnet build "tests/$suite.Tests" -c Checked -v quiet -nologo || return 1
  done
  for suite in Memory Ecs Snapshot; do
    dotnet test "tests/$suite.Tests" -c Checked --no-build --results-directory "$results/checked-$suite" "${common[@]}" "$@" || rc=1
  done
  return $rc
}
run_suite checked checked_suites "$@"
for p in "${ordered[@]:${#longest[@]}}"; do release_suite "$p" "$@"; done
for pid in "${suite_pids[@]}"; do wait "$pid"; done

for name in "${suites[@]}"; do
  if [ "$(cat "$results/$name.rc")" != 0 ]; then
    echo "---- $name failed:"
    cat "$results/$name.log"
    status=1
  else
    grep -E '^(Passed!|Failed!)' "$results/$name.log" | sed "s|^|$name: |"
  fi
done

# The README's project tables against the project files.
if ! tests/check-readme-tables.sh; then status=1; fi

# Every benchmark runs and prints its figure; the iterate benchmark's per-entity calls stay inlined.
if [ -n "$smoke_pid" ]; then
  if wait "$smoke_pid"; then
    grep -E '^(FAIL|bench smoke)' "$smoke_log"
  else
    grep -vE '^(ok |// |\[)' "$smoke_log" | tail -n 200
    status=1
  fi
fi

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
