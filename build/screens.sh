#!/usr/bin/env bash
# The visual check: draws every screen of the game alone (--screen) at 1280x720 in English, under a virtual
# display with software GL, and compares each with its reference picture in tests/screens/. A screen passes
# while at most 0.5 % of its pixels differ by more than 16 in a channel.
#
#   build/screens.sh                  check every screen (the drawn pictures go to artifacts/screens/,
#                                     with NAME.diff.png beside each that fails: its differing pixels in magenta)
#   build/screens.sh --update         draw every screen and make the pictures the new references
#   build/screens.sh [--update] NAME  only the screens named
#
# SCREENS_JOBS (default 4) screens are drawn at once. Needs Xvfb, Mesa's software GL and the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."

screens=(start-menu race-hud tutorial results resurrection-offer pause settings comfort achievements leaderboard
  cloud-dialogue credits rewind-cue advert-break replay-bar shop)
update=0
chosen=()
for a in "$@"; do
  case "$a" in
    --update) update=1 ;;
    -*) echo "screens: unknown option $a (see the comment at the top of $0)" >&2; exit 2 ;;
    *) chosen+=("$a") ;;
  esac
done
[ "${#chosen[@]}" -gt 0 ] && screens=("${chosen[@]}")
jobs="${SCREENS_JOBS:-4}"

refs=tests/screens
out=artifacts/screens
mkdir -p "$refs" "$out"
dotnet build -c Release src/NeonShift.Desktop -v quiet -nologo
dotnet build -c Release tests/NeonShift.ScreenCheck -v quiet -nologo
game=(dotnet src/NeonShift.Desktop/bin/Release/net10.0/NeonShift.dll)
check=(dotnet tests/NeonShift.ScreenCheck/bin/Release/net10.0/NeonShift.ScreenCheck.dll)

work="$(mktemp -d)"
xvfb_pids=()
finish() { local p; for p in "${xvfb_pids[@]}"; do kill "$p" 2>/dev/null && wait "$p" 2>/dev/null; done; rm -rf "$work"; }
trap finish EXIT

# A virtual display for each screen drawn at once: windows sharing one would take each other's focus,
# and a game that loses its focus pauses.
displays=()
for slot in $(seq "$jobs"); do
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/displayfd.$slot" >/dev/null 2>&1 &
  xvfb_pids+=($!)
done
for slot in $(seq "$jobs"); do
  for _ in $(seq 100); do [ -s "$work/displayfd.$slot" ] && break; sleep 0.1; done
  [ -s "$work/displayfd.$slot" ] || { echo "screens: a virtual display didn't start" >&2; exit 1; }
  displays+=(":$(head -n1 "$work/displayfd.$slot")")
done
# Software GL, the same clock and zone on every machine.
export LIBGL_ALWAYS_SOFTWARE=1 TZ=UTC

# Draws one screen into $out/NAME.png, in a fresh data folder (a first start). Exit code 3, a window that
# couldn't open, is tried again.
draw() {
  local name="$1" data code
  for attempt in 1 2 3; do
    data="$(mktemp -d -p "$work")"
    set +e
    timeout 300 "${game[@]}" --screen "$name" --seed 1 --frame-seconds 0.008333 --language English \
      --data-dir "$data" --screenshot "$out/$name.png" >"$work/$name.out" 2>&1
    code=$?
    set -e
    rm -rf "$data"
    [ "$code" -eq 3 ] && [ "$attempt" -lt 3 ] && continue
    break
  done
  if [ "$code" -ne 0 ]; then
    echo "$name: the game failed with exit code $code:"
    cat "$work/$name.out"
    return 1
  fi
}

# Draws and checks one screen; prints one line.
one() {
  local name="$1"
  rm -f "$out/$name.png" "$out/$name.diff.png"
  draw "$name" || return 1
  if [ "$update" -eq 1 ]; then
    cp "$out/$name.png" "$refs/$name.png"
    echo "$name: reference updated"
  elif [ ! -f "$refs/$name.png" ]; then
    echo "$name: no reference $refs/$name.png (make it with $0 --update $name)"
    return 1
  else
    "${check[@]}" "$refs/$name.png" "$out/$name.png" "$out/$name.diff.png"
  fi
}

# Each display draws its share of the screens one after another.
failed=0
pids=()
for slot in $(seq 0 $((jobs - 1))); do
  (
    export DISPLAY="${displays[$slot]}"
    for ((i = slot; i < ${#screens[@]}; i += jobs)); do
      name="${screens[$i]}"
      { one "$name" && touch "$work/$name.ok"; } >"$work/$name.result" 2>&1 || true
    done
  ) &
  pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid" || true; done
for name in "${screens[@]}"; do
  cat "$work/$name.result"
  [ -f "$work/$name.ok" ] || failed=1
done
if [ "$failed" -ne 0 ]; then
  echo "screens: some screens failed or differ from their references (pictures in $out/); after an intended change, $0 --update" >&2
  exit 1
fi
echo "screens: ok (${#screens[@]} screens)"
