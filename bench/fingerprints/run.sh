#!/usr/bin/env bash
# Seeded races under every way of running one build of the headless runner, counted by fingerprint:
#   bench/fingerprints/run.sh [RUNS]     (RUNS per race and condition, default 6; at most 4 at a time)
# Builds the runner three ways from this checkout (JIT, ReadyToRun, ahead of time; the last needs clang),
# runs each race RUNS times under each condition and prints, per race, how many runs gave each fingerprint.
# Exit 1 when any race gave more than one.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-6}
work=$(mktemp -d -p /tmp neonshift-fingerprints.XXXXXX)
trap 'rm -rf "$work"' EXIT
rid=linux-x64
[ "$(uname -m)" = aarch64 ] && rid=linux-arm64
project=src/NeonShift.Headless/NeonShift.Headless.csproj
echo "fingerprints: building the runner (JIT, ReadyToRun, ahead of time) in $work"
dotnet publish "$project" -c Release -r "$rid" --no-self-contained --artifacts-path "$work/a1" -o "$work/jit" -v:q -nologo >/dev/null
dotnet publish "$project" -c Release -r "$rid" --no-self-contained -p:PublishReadyToRun=true --artifacts-path "$work/a2" -o "$work/r2r" -v:q -nologo >/dev/null
aot=()
if command -v clang >/dev/null; then
  dotnet publish "$project" -c Release -r "$rid" -p:PublishAot=true --artifacts-path "$work/a3" -o "$work/aot" -v:q -nologo >/dev/null
  aot=(aot)
fi

races=(
  "--seed 1 --ghost --frames 36000"
  "--seed 2 --ghost --frames 144000"
  "--seed 3 --autopilot --frames 72000"
)
# The runner compiles fully at once unless told otherwise; the tiered conditions ask for tiering.
conditions=(default tiered tiered-pinned loops-off-pinned no-vectors r2r r2r-pinned "${aot[@]}")
cores=$(nproc)

one() { # condition race-args...
  local how=$1; shift
  local bin="$work/jit/NeonShift.Headless" pin=() env=()
  case $how in
    tiered) env=(DOTNET_TieredCompilation=1) ;;
    tiered-pinned) env=(DOTNET_TieredCompilation=1); pin=(taskset -c $((RANDOM % cores))) ;;
    loops-off-pinned) env=(DOTNET_TieredCompilation=1 DOTNET_TC_QuickJitForLoops=0); pin=(taskset -c $((RANDOM % cores))) ;;
    no-vectors) env=(DOTNET_EnableHWIntrinsic=0) ;;
    r2r) bin="$work/r2r/NeonShift.Headless"; env=(DOTNET_TieredCompilation=1) ;;
    r2r-pinned) bin="$work/r2r/NeonShift.Headless"; env=(DOTNET_TieredCompilation=1); pin=(taskset -c $((RANDOM % cores))) ;;
    aot) bin="$work/aot/NeonShift.Headless" ;;
  esac
  env "${env[@]}" "${pin[@]}" "$bin" "$@" | tail -n 1 | grep -o '"fingerprint":"[0-9a-f]*"' | cut -d'"' -f4
}

bad=0
for race in "${races[@]}"; do
  : > "$work/prints"
  for how in "${conditions[@]}"; do
    for i in $(seq "$runs"); do
      # shellcheck disable=SC2086
      (echo "$how $(one "$how" $race)" >> "$work/prints") &
      while [ "$(jobs -rp | wc -l)" -ge 4 ]; do wait -n; done
    done
  done
  wait
  n=$(cut -d' ' -f2 "$work/prints" | sort -u | wc -l)
  total=$(wc -l < "$work/prints")
  echo "race: $race: $total runs, $n fingerprint(s)"
  cut -d' ' -f2 "$work/prints" | sort | uniq -c | sed 's/^/  /'
  if [ "$n" -ne 1 ]; then
    bad=1
    sort "$work/prints" | uniq -c | sed 's/^/    /'
  fi
done
exit $bad
