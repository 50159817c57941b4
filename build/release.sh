#!/usr/bin/env bash
# Release builds of the game: self-contained, no .NET needed on the player's machine.
#   build/release.sh [--version X.Y.Z] [RID ...]      (default: linux-x64 win-x64 osx-arm64)
# Writes into artifacts/release/ for each target an archive (NeonShift-<version>-<rid>.tar.gz, .zip for Windows)
# with a .sha256 file beside it, and with the packaging tool (Velopack's vpk, pinned in .config/dotnet-tools.json):
#   linux-*: NeonShift-<version>-<rid>.AppImage and its update feed in velopack-<rid>/ (needs squashfs-tools)
#   win-*:   in velopack-<rid>/ the installer (NeonShift-win-Setup.exe), the portable zip and the update packages
#   osx-*:   NeonShift-<version>-<rid>.app.tar.gz, an unsigned app bundle (from Linux no installer or update package)
# The platform this runs on is compiled ahead of time (needs clang and zlib1g-dev); the others are trimmed and
# precompiled (ReadyToRun), which is what can be built across platforms. --version overrides Directory.Build.props.
# For the platform this runs on it also publishes the headless runner, built the same way, into
# verifiers/<build id>/: the folder our games server's --verifiers reads to check this build's replays.
set -euo pipefail
cd "$(dirname "$0")/.."

version=""
rids=()
while [ "$#" -gt 0 ]; do
  case "$1" in
    --version) version="${2:?--version needs a value}"; shift 2 ;;
    -*) echo "release: unknown option $1" >&2; exit 2 ;;
    *) rids+=("$1"); shift ;;
  esac
done
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
[ -n "$version" ] || version=$(dotnet msbuild src/NeonShift.Desktop/NeonShift.Desktop.csproj -getProperty:Version)
out=artifacts/release
mkdir -p "$out"

need() { command -v "$1" >/dev/null || { echo "release: $1 is missing ($2)" >&2; exit 1; }; }
dotnet tool restore >/dev/null
# The packaging tool, quiet unless it fails ("[win]" or "[osx]" must come first, as the platform to pack for).
vpk() {
  local log
  log=$(mktemp)
  dotnet vpk "$@" --skip-updates >"$log" 2>&1 || { cat "$log" >&2; rm -f "$log"; echo "release: the packaging tool failed" >&2; return 1; }
  rm -f "$log"
}

case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) host=linux-x64 ;;
  Linux-aarch64) host=linux-arm64 ;;
  Darwin-arm64) host=osx-arm64 ;;
  *) host=none ;;
esac

for rid in "${rids[@]}"; do
  name="NeonShift-$version-$rid"
  stage="$out/$name"
  rm -rf "$stage" "$out/$name".* "$out/velopack-$rid"
  case "$rid" in
    linux-*) need mksquashfs "Debian's squashfs-tools, for the AppImage" ;;
    win-*) need zip "Debian's zip, for the Windows archive" ;;
  esac
  if [ "$rid" = "$host" ] && command -v clang >/dev/null; then
    mode=(-p:PublishAot=true)
  else
    [ "$rid" = "$host" ] && echo "release: clang is missing (Debian's clang and zlib1g-dev), so $rid is trimmed and precompiled instead of compiled ahead of time" >&2
    mode=(-p:PublishTrimmed=true -p:PublishReadyToRun=true)
  fi
  echo "release: $name (${mode[*]})"
  dotnet publish src/NeonShift.Desktop/NeonShift.Desktop.csproj -c Release -r "$rid" --self-contained \
    "${mode[@]}" -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true -o "$stage" -v:q -nologo
  rm -f "$stage"/*.pdb "$stage"/*.dbg
  if [ "$rid" = "$host" ]; then
    # The replay checker for our games server, built the same way from the same compilation as the game, so
    # it checks this build's replays (--verifiers artifacts/release/verifiers): a folder named by its build id.
    verifiers="$out/verifiers"
    rm -rf "$verifiers/new"
    dotnet publish src/NeonShift.Headless/NeonShift.Headless.csproj -c Release -r "$rid" --self-contained \
      "${mode[@]}" -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true -o "$verifiers/new" -v:q -nologo
    rm -f "$verifiers/new"/*.pdb "$verifiers/new"/*.dbg
    build=$("$verifiers/new/NeonShift.Headless" --build-info | grep -o '"build":"[0-9a-f]*"' | cut -d'"' -f4)
    rm -rf "${verifiers:?}/$build"
    mv "$verifiers/new" "$verifiers/$build"
    echo "release: $verifiers/$build (the replay checker of this build)"
  fi
  feed="$out/velopack-$rid"
  case "$rid" in
    linux-*)
      cp build/linux/neonshift.desktop "$stage/"
      cp assets/icon/neonshift-256.png "$stage/neonshift.png"
      vpk pack --runtime "$rid" --packId NeonShift --packTitle NeonShift --packVersion "$version" --packDir "$stage" \
        --mainExe NeonShift --icon assets/icon/neonshift-256.png --delta None --outputDir "$feed"
      cp "$feed/NeonShift.AppImage" "$out/$name.AppImage"
      (cd "$out" && sha256sum "$name.AppImage" > "$name.AppImage.sha256")
      ;;
    win-*)
      vpk '[win]' pack --runtime "$rid" --packId NeonShift --packTitle NeonShift --packVersion "$version" --packDir "$stage" \
        --mainExe NeonShift.exe --icon assets/icon/neonshift.ico --delta None --outputDir "$feed"
      ;;
    osx-*)
      vpk '[osx]' bundle --packId NeonShift --packTitle NeonShift --packVersion "$version" --packDir "$stage" \
        --mainExe NeonShift --icon assets/icon/neonshift.icns --outputDir "$out/$name-app"
      tar -C "$out/$name-app" -czf "$out/$name.app.tar.gz" NeonShift.app
      rm -rf "$out/$name-app"
      (cd "$out" && sha256sum "$name.app.tar.gz" > "$name.app.tar.gz.sha256")
      ;;
  esac
  case "$rid" in
    win-*) archive="$name.zip"; (cd "$out" && zip -qr "$archive" "$name") ;;
    *) archive="$name.tar.gz"; tar -C "$out" -czf "$out/$archive" "$name" ;;
  esac
  (cd "$out" && sha256sum "$archive" > "$archive.sha256")
  rm -rf "$stage"
  echo "release: $out/$archive ($(du -h "$out/$archive" | cut -f1))"
done
