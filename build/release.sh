#!/usr/bin/env bash
# Release archives of the game: self-contained, no .NET needed on the player's machine.
#   build/release.sh [RID ...]      (default: linux-x64 win-x64 osx-arm64)
# Writes artifacts/release/NeonShift-<version>-<rid>.tar.gz (.zip for Windows) and a .sha256 file beside each.
# The platform this runs on is compiled ahead of time (needs clang and zlib1g-dev); the others are trimmed
# and precompiled (ReadyToRun), which is what can be built across platforms.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(dotnet msbuild src/NeonShift.Desktop/NeonShift.Desktop.csproj -getProperty:Version)
out=artifacts/release
mkdir -p "$out"

case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) host=linux-x64 ;;
  Linux-aarch64) host=linux-arm64 ;;
  Darwin-arm64) host=osx-arm64 ;;
  *) host=none ;;
esac

for rid in "${rids[@]}"; do
  name="NeonShift-$version-$rid"
  stage="$out/$name"
  rm -rf "$stage" "$out/$name".*
  if [ "$rid" = "$host" ] && command -v clang >/dev/null; then
    mode=(-p:PublishAot=true)
  else
    mode=(-p:PublishTrimmed=true -p:PublishReadyToRun=true)
  fi
  echo "release: $name (${mode[*]})"
  dotnet publish src/NeonShift.Desktop/NeonShift.Desktop.csproj -c Release -r "$rid" --self-contained \
    "${mode[@]}" -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true -o "$stage" -v:q -nologo
  rm -f "$stage"/*.pdb "$stage"/*.dbg
  case "$rid" in
    linux-*)
      cp build/linux/neonshift.desktop "$stage/"
      cp assets/icon/neonshift-256.png "$stage/neonshift.png"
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
