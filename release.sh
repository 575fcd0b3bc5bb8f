#!/usr/bin/env bash
# Makes everything a family installs, under artifacts/release/, from one command:
#   frostvan-<target>/ and .tar.gz   self-contained folders (runtime, game, art, sounds, video; no SDK needed)
#   frostvan_<version>_amd64.deb     for Debian and Ubuntu (dpkg-deb)
#   frostvan-<version>-setup.exe     a per-user Windows installer (NSIS)
#   Frostvan-<version>-macos-<arm64|x64>.zip   the Mac application bundle
# Usage: ./release.sh [linux-x64] [win-x64] [osx-arm64] [osx-x64]   (default: all four)
# The Debian tools it needs (vorbis-tools, nsis, zip) are installed through apt when run as root.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
VERSION="$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props)"
# shellcheck source=build/package/packages.sh
. build/package/packages.sh

install_tools() {
  local missing=()
  command -v oggenc >/dev/null || missing+=(vorbis-tools)
  command -v makensis >/dev/null || missing+=(nsis)
  command -v zip >/dev/null || missing+=(zip)
  command -v dpkg-deb >/dev/null || missing+=(dpkg)
  [ ${#missing[@]} -gt 0 ] || return 0
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
    echo "release.sh: installing ${missing[*]}"
    apt-get update -qq >/dev/null || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || true
  fi
}

# What the game never loads at run time: the debugger's and tracing's libraries, the spare garbage
# collectors, the crash-dump tool, QUIC (the game opens no connection) and symbol files.
slim() {
  local out="$1"
  find "$out" -maxdepth 1 \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dwarf' -o -name 'createdump*' \
    -o -name '*mscordaccore*' -o -name '*mscordbi*' -o -name '*clrgc*' -o -name 'libcoreclrtraceptprovider.so' \
    -o -name 'Microsoft.DiaSymReader.Native.*' -o -name 'msquic.dll' -o -name 'libmsquic.so' \) -delete
}

# Sounds go as Ogg Vorbis (the game plays either; WAV is tried first, so the WAV must go). A held loop (the
# fridge's hum, the motor, the washer) keeps its WAV: the sampler chunk at its end, which makes it go round
# without a seam, has no place in an Ogg file.
compress_sounds() {
  local dir="$1/Content/sounds" wav
  [ -d "$dir" ] || return 0
  if ! command -v oggenc >/dev/null; then
    echo "release.sh: no oggenc (vorbis-tools): $1 keeps its sounds as WAV"
    return 0
  fi
  for wav in "$dir"/*.wav; do
    [ -e "$wav" ] || continue
    tail -c 128 "$wav" | grep -q smpl && continue
    oggenc -Q -q 5 -o "${wav%.wav}.ogg" "$wav" && rm "$wav"
  done
}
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
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
install_tools
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64|osx-x64) ;;
    *) echo "release.sh: unknown target \"$rid\" (linux-x64, win-x64, osx-arm64 or osx-x64)" >&2; exit 2 ;;
  esac
  out="artifacts/release/frostvan-$rid"
  rm -rf "$out"
  echo "== $rid"
  dotnet publish src/Frostvan.Desktop -p:PublishProfile="$rid" -v q -nologo
  [ -d "$out/Content/Atlases" ] || { echo "release.sh: $out has no art" >&2; exit 1; }
  slim "$out"
  compress_sounds "$out"
  [ "$rid" != linux-x64 ] || { record_profile "$out"; add_desktop_entry "$out"; }
  tar -C artifacts/release -cf - "frostvan-$rid" | gzip -9n > "artifacts/release/frostvan-$rid.tar.gz"
  echo "$out ($(du -sh "$out" | cut -f1), archive $(du -h "artifacts/release/frostvan-$rid.tar.gz" | cut -f1))"
  case "$rid" in
    linux-x64) if command -v dpkg-deb >/dev/null; then make_deb "$out"; else echo "release.sh: no dpkg-deb: no .deb"; fi ;;
    win-x64) if command -v makensis >/dev/null; then make_setup "$out"; else echo "release.sh: no makensis (nsis): no setup.exe"; fi ;;
    osx-*) if command -v zip >/dev/null; then make_mac_zip "$out" "${rid#osx-}"; else echo "release.sh: no zip: no Mac bundle"; fi ;;
  esac
done
