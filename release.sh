#!/usr/bin/env bash
# Makes self-contained release folders (the .NET runtime, the game, its art, sounds and video; no SDK
# needed to run them) under artifacts/release/, plus a .tar.gz of each.
# Usage: ./release.sh [linux-x64] [win-x64] [osx-arm64]   (default: all three)
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# A start-up profile recorded by one run of the linux-x64 folder (in a window; Xvfb when no display is set)
# goes with it, so the first start on a family's computer is as quick as later ones.
record_profile() {
  local out="$1" data display="${DISPLAY:-}" xvfb=""
  [ "$(uname -sm)" = "Linux x86_64" ] || return 0
  if [ -z "$display" ]; then
    command -v Xvfb >/dev/null || { echo "release.sh: no display and no Xvfb: $out goes without a start-up profile"; return 0; }
    # The server picks a free display and writes its number; nothing here touches another server's lock.
    local numfile; numfile="$(mktemp)"
    Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp >"$numfile" 2>/dev/null & xvfb=$!
    for _ in $(seq 1 150); do [ -s "$numfile" ] && break; sleep 0.1; done
    display=":$(tr -dc 0-9 <"$numfile")"; rm -f "$numfile"
    [ "$display" != ":" ] || { echo "release.sh: Xvfb did not start: $out goes without a start-up profile"; kill "$xvfb" 2>/dev/null || true; return 0; }
  fi
  data="$(mktemp -d)"
  printf '{"PrivacyPolicyUpdate": "true"}' > "$data/settings.json"
  if DISPLAY="$display" timeout 60 "$out/Frostvan" --data-dir "$data" --window 1280x720 --frames 120 --no-camera >/dev/null 2>&1 \
      && [ -s "$data/startup.jitprofile" ]; then
    cp "$data/startup.jitprofile" "$out/startup.jitprofile"
  else
    echo "release.sh: the recording run failed: $out goes without a start-up profile"
  fi
  rm -rf "$data"
  [ -z "$xvfb" ] || kill "$xvfb" 2>/dev/null || true
}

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
  dotnet publish src/Frostvan.Desktop -p:PublishProfile="$rid" -v q -nologo
  [ -d "$out/Content/Atlases" ] || { echo "release.sh: $out has no art" >&2; exit 1; }
  # Debug symbols of the native libraries are large and help nobody at home; the game's own stay.
  find "$out" -maxdepth 1 -name 'lib*.pdb' -delete
  [ "$rid" != linux-x64 ] || record_profile "$out"
  tar -C artifacts/release -czf "artifacts/release/frostvan-$rid.tar.gz" "frostvan-$rid"
  echo "$out ($(du -sh "$out" | cut -f1))"
done
