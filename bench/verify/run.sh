#!/usr/bin/env bash
# Replay checks timed side by side: the headless runner of this checkout against that of another commit
# (main by default, built in a temporary git worktree), each checking replays recorded by its own build
# (bench/NeonShift.ReplayRecord, built against each tree): a short race (about 24 s) and a ten-minute one
# (72,000 race frames at 1/120 s). CPU seconds (user + system, the median of RUNS runs, one run at a time)
# with the runner as configured, with tiered compilation on and off, and precompiled (ReadyToRun); the
# bare start-up is `--version`. Replay-seconds verified per CPU-second come from the recorded frames.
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
build() { # tree name: one artifacts folder, so the runners and the recorder share one build of the game
  local tree=$1 name=$2 project=$1/src/NeonShift.Headless/NeonShift.Headless.csproj
  local common=(-c Release -r "$rid" --no-self-contained --artifacts-path "$work/a-$name" -v:q -nologo)
  dotnet publish "$project" "${common[@]}" -o "$work/$name-jit" >/dev/null
  dotnet publish "$project" "${common[@]}" -p:PublishReadyToRun=true -o "$work/$name-r2r" >/dev/null
  dotnet publish "$tree/bench/NeonShift.ReplayRecord/NeonShift.ReplayRecord.csproj" "${common[@]}" -o "$work/$name-rec" >/dev/null
  dotnet "$work/$name-rec/NeonShift.ReplayRecord.dll" "$work/$name-replays" >/dev/null 2>&1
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

frames() { dotnet "$work/this-jit/NeonShift.Headless.dll" --replay "$1" | grep -o '"frames":[0-9]*' | cut -d: -f2; }

printf '%-6s %-28s %9s %9s %9s %12s %12s\n' tree how start-up short-cpu long-cpu short-rs/cpu long-rs/cpu
for name in ref this; do
  for how in as-configured tiered tiered-off r2r; do
    runner=(dotnet "$work/$name-jit/NeonShift.Headless.dll")
    env=()
    case $how in
      tiered) env=(DOTNET_TieredCompilation=1) ;;
      tiered-off) env=(DOTNET_TieredCompilation=0) ;;
      r2r) runner=("$work/$name-r2r/NeonShift.Headless") ;;
    esac
    for f in short long; do
      # A check that refuses or mismatches would time nothing worth having.
      env "${env[@]}" "${runner[@]}" --replay "$work/$name-replays/$f.replay" | grep -q '"matches":true' \
        || { echo "verify: $name's $f replay does not check as matching" >&2; exit 1; }
    done
    start=$(cpu env "${env[@]}" "${runner[@]}" --version)
    short=$(cpu env "${env[@]}" "${runner[@]}" --replay "$work/$name-replays/short.replay")
    long=$(cpu env "${env[@]}" "${runner[@]}" --replay "$work/$name-replays/long.replay")
    sf=$(frames "$work/this-replays/short.replay"); lf=$(frames "$work/this-replays/long.replay")
    [ "$name" = ref ] && { sf=$(dotnet "$work/ref-jit/NeonShift.Headless.dll" --replay "$work/ref-replays/short.replay" | grep -o '"frames":[0-9]*' | cut -d: -f2); lf=$(dotnet "$work/ref-jit/NeonShift.Headless.dll" --replay "$work/ref-replays/long.replay" | grep -o '"frames":[0-9]*' | cut -d: -f2); }
    awk -v n="$name" -v h="$how" -v st="$start" -v s="$short" -v l="$long" -v sf="$sf" -v lf="$lf" \
      'BEGIN { printf "%-6s %-28s %9.3f %9.3f %9.3f %12.0f %12.0f\n", n, h, st, s, l, sf / 120 / s, lf / 120 / l }'
  done
done
