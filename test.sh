#!/usr/bin/env bash
# Builds the game and runs every test suite: headless suites, the tools' suites, the real-window suite
# (under Xvfb) and the packages' checks (the .deb installed and removed, the Windows installer under Wine).
# Installs the window-test tools through apt when run as root and they are missing.
set -euo pipefail
cd "$(dirname "$0")"

install_tools() {
  local missing=()
  command -v Xvfb >/dev/null || missing+=(xvfb)
  command -v xdotool >/dev/null || missing+=(xdotool)
  command -v sox >/dev/null || missing+=(sox)
  command -v import >/dev/null || missing+=(imagemagick)
  command -v xdpyinfo >/dev/null || missing+=(x11-utils)
  if [ ${#missing[@]} -eq 0 ]; then return 0; fi
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
    echo "test.sh: installing ${missing[*]}"
    apt-get update -qq >/dev/null || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "test.sh: missing ${missing[*]}; the real-window suite will fail without them" >&2
  fi
}

install_tools
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
CONFIG="${CONFIG:-Release}"
mkdir -p artifacts/test-results
dotnet build Frostvan.slnx -c "$CONFIG" -v q -nologo
# The code keeps the layout of .editorconfig; `dotnet format Frostvan.slnx` puts right what this names.
# The workspace loads in the configuration just built, whose baker and references are there.
echo "== dotnet format --verify-no-changes"
Configuration="$CONFIG" dotnet format Frostvan.slnx --verify-no-changes --no-restore --verbosity normal
# The real-window suite also starts the release folder, as a family would; the packages are checked below.
./release.sh
for suite in tests/Frostvan.Tests tools/Frostvan.Baker.Tests tools/Frostvan.Synth.Tests tests/Frostvan.WindowTests; do
  if [ -d "$suite" ]; then
    echo "== $suite"
    dotnet test "$suite" -c "$CONFIG" --no-build -nologo \
      --logger "trx;LogFileName=$(basename "$suite").trx" --results-directory artifacts/test-results
  fi
done
echo "== packages"
tests/packages/check.sh
echo "test.sh: all suites passed"
