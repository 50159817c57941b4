#!/usr/bin/env bash
# Replay checks timed side by side: the headless runner of this checkout against that of another commit
# (main by default, built in a temporary git worktree), each checking replays recorded by its own build
# (bench/NeonShift.ReplayRecord, built against each tree): a short race (about 24 s) and a ten-minute one
# (72,000 race frames at 1/120 s). CPU seconds (user + system, the median of RUNS runs, one run at a time)
# with the runner as configured (what a server without --verifiers runs), with tiered compilation on and
# off, precompiled (ReadyToRun) and compiled ahead of time (what build/release.sh publishes for --verifiers;
# needs clang). The bare start-up is `--version`. Replay-seconds verified per CPU-second come from the
# recorded frames. Every runner checks the replays the JIT recorder made; a tree whose ahead-of-time runner
# refuses them (another platform, as older builds said) is timed on replays recorded ahead of time instead,
# and the line says so.
#   bench/verify/run.sh [COMMIT]        RUNS=5 bench/verify/run.sh main
set -euo pipefail
cd "$(dirname "$0")/../.."
ref=${1:-main}
runs=${RUNS:-3}
here=$(pwd)
work=$(mktemp -d -p /tmp neonshift-verify.XXXXXX)
cleanup() { git -C "$here" worktree remove --force "$work/ref" >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT
rid=linux-x64
[ "$(uname -m)" = aarch64 ] && rid=linux-arm64

echo "verify: building $ref and this checkout in $work"
git worktree add --detach -q "$work/ref" "$ref"
cp -r bench/NeonShift.ReplayRecord "$work/ref/bench/"
aot=
command -v clang >/dev/null && aot=1 || echo "verify: clang is missing (Debian's clang and zlib1g-dev): no ahead-of-time column" >&2
build() { # tree name: one artifacts folder, so the runners and the recorder share one build of the game
  local tree=$1 name=$2 project=$1/src/NeonShift.Headless/NeonShift.Headless.csproj
  local common=(-c Release -r "$rid" --artifacts-path "$work/a-$name" -v:q -nologo)
  dotnet publish "$project" "${common[@]}" --no-self-contained -o "$work/$name-jit" >/dev/null
  dotnet publish "$project" "${common[@]}" --no-self-contained -p:PublishReadyToRun=true -o "$work/$name-r2r" >/dev/null
  [ -n "$aot" ] && dotnet publish "$project" "${common[@]}" -p:PublishAot=true -o "$work/$name-aot" >/dev/null
  dotnet publish "$tree/bench/NeonShift.ReplayRecord/NeonShift.ReplayRecord.csproj" "${common[@]}" --no-self-contained -o "$work/$name-rec" >/dev/null
  dotnet "$work/$name-rec/NeonShift.ReplayRecord.dll" "$work/$name-replays" >/dev/null 2>&1
  # Older builds named the compilation mode in a replay's platform: their ahead-of-time runner checks only
  # replays recorded ahead of time.
  if [ -n "$aot" ] && ! "$work/$name-aot/NeonShift.Headless" --replay "$work/$name-replays/short.replay" 2>/dev/null | grep -q '"matches":true'; then
    dotnet publish "$tree/bench/NeonShift.ReplayRecord/NeonShift.ReplayRecord.csproj" "${common[@]}" -p:PublishAot=true \
      -p:TrimmerSingleWarn=false -p:NoWarn=IL3051 -o "$work/$name-recaot" >/dev/null
    "$work/$name-recaot/NeonShift.ReplayRecord" "$work/$name-replays-aot" >/dev/null 2>&1
    echo "verify: $name's ahead-of-time runner refuses its JIT-recorded replays; timed on replays recorded ahead of time" >&2
  fi
}
build "$work/ref" ref
build "$here" this

cpu() { # command... : prints the median user+system CPU seconds of $runs runs
  local i t out
  for i in $(seq "$runs"); do
    out=$( { TIMEFORMAT='%3U %3S'; time "$@" >"$work/out" 2>&1; } 2>&1 ) || { echo "verify: $* failed: $(tail -n 1 "$work/out")" >&2; exit 1; }
    awk '{ printf "%.3f\n", $1 + $2 }' <<<"$out"
  done | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'
}

frames() { grep -o '"frames":[0-9]*' "$1" | cut -d: -f2; }

printf '%-6s %-32s %9s %9s %9s %12s %12s\n' tree how start-up short-cpu long-cpu short-rs/cpu long-rs/cpu
for name in ref this; do
  hows=(as-configured tiered tiered-off r2r)
  [ -n "$aot" ] && hows+=(aot)
  for how in "${hows[@]}"; do
    runner=(dotnet "$work/$name-jit/NeonShift.Headless.dll")
    env=()
    replays=$work/$name-replays
    label=$how
    case $how in
      as-configured) label="as-configured (server default)" ;;
      tiered) env=(DOTNET_TieredCompilation=1) ;;
      tiered-off) env=(DOTNET_TieredCompilation=0) ;;
      r2r) runner=("$work/$name-r2r/NeonShift.Headless") ;;
      aot)
        runner=("$work/$name-aot/NeonShift.Headless")
        label="aot (release --verifiers)"
        [ -d "$work/$name-replays-aot" ] && { replays=$work/$name-replays-aot; label="aot, on its own replays"; }
        ;;
    esac
    for f in short long; do
      # A check that refuses or mismatches would time nothing worth having.
      env "${env[@]}" "${runner[@]}" --replay "$replays/$f.replay" >"$work/$f.line" 2>&1
      grep -q '"matches":true' "$work/$f.line" || { echo "verify: $name's $f replay does not check as matching ($how): $(tail -n 1 "$work/$f.line")" >&2; exit 1; }
    done
    sf=$(frames "$work/short.line"); lf=$(frames "$work/long.line")
    start=$(cpu env "${env[@]}" "${runner[@]}" --version)
    short=$(cpu env "${env[@]}" "${runner[@]}" --replay "$replays/short.replay")
    long=$(cpu env "${env[@]}" "${runner[@]}" --replay "$replays/long.replay")
    awk -v n="$name" -v h="$label" -v st="$start" -v s="$short" -v l="$long" -v sf="$sf" -v lf="$lf" \
      'BEGIN { printf "%-6s %-32s %9.3f %9.3f %9.3f %12.0f %12.0f\n", n, h, st, s, l, sf / 120 / s, lf / 120 / l }'
  done
done
