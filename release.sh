#!/usr/bin/env bash
# Makes self-contained release folders (the .NET runtime, the game, its art, sounds and video; no SDK
# needed to run them) under artifacts/release/, plus a .tar.gz of each.
# Usage: ./release.sh [linux-x64] [win-x64] [osx-arm64]   (default: all three)
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "release.sh: unknown target \"$rid\" (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
  out="artifacts/release/frostvan-$rid"
  rm -rf "$out"
  echo "== $rid"
  dotnet publish src/Frostvan -p:PublishProfile="$rid" -v q -nologo
  [ -d "$out/Content/Atlases" ] || { echo "release.sh: $out has no art" >&2; exit 1; }
  # Debug symbols of the native libraries are large and help nobody at home; the game's own stay.
  find "$out" -maxdepth 1 -name 'lib*.pdb' -delete
  tar -C artifacts/release -czf "artifacts/release/frostvan-$rid.tar.gz" "frostvan-$rid"
  echo "$out ($(du -sh "$out" | cut -f1))"
done
