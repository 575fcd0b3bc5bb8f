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

# Suites that do not need each other run at once, each into a log of its own under artifacts/test-logs
# (shown when the suite fails). The real-window suite starts at once too; only its release test and the
# packages' checks wait for ./release.sh.
install_tools
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
CONFIG="${CONFIG:-Release}"
results=artifacts/test-results logs=artifacts/test-logs
mkdir -p "$results" "$logs"
dotnet build Frostvan.slnx -c "$CONFIG" -v q -nologo

# The code keeps the layout of .editorconfig; `dotnet format Frostvan.slnx` puts right what this names.
# The workspace loads in the configuration just built, whose baker and references are there.
echo "== dotnet format --verify-no-changes"
Configuration="$CONFIG" dotnet format Frostvan.slnx --verify-no-changes --no-restore --verbosity normal

names=() pids=()
# Stopping test.sh stops the suites it started.
trap '[ ${#pids[@]} -eq 0 ] || kill "${pids[@]}" 2>/dev/null || true' INT TERM
# start NAME COMMAND...: runs the command in the background, its output into $logs/NAME.log.
start() {
  local name="$1"; shift
  echo "== $name (log: $logs/$name.log)"
  "$@" >"$logs/$name.log" 2>&1 &
  names+=("$name") pids+=($!)
}
suite() {
  local dir="$1" trx="$2"; shift 2
  dotnet test "$dir" -c "$CONFIG" --no-build -nologo \
    --logger "trx;LogFileName=$trx.trx" --results-directory "$results" "$@"
}
# The real-window suite also starts the release folder, as a family would; then the packages are checked.
release_then_suites() {
  ./release.sh \
    && suite tests/Frostvan.WindowTests Frostvan.WindowTests.Release --filter "FullyQualifiedName~.ReleaseTests." \
    && echo "== packages" && tests/packages/check.sh
}

start release release_then_suites
for dir in tests/Frostvan.Tests tools/Frostvan.Baker.Tests tools/Frostvan.Synth.Tests; do
  [ -d "$dir" ] && start "$(basename "$dir")" suite "$dir" "$(basename "$dir")"
done
[ -d tests/Frostvan.WindowTests ] && start Frostvan.WindowTests suite tests/Frostvan.WindowTests Frostvan.WindowTests --filter "FullyQualifiedName!~.ReleaseTests."

failed=()
for i in "${!pids[@]}"; do
  if wait "${pids[$i]}"; then
    echo "== ${names[$i]}: passed ($(grep -E '^(Passed|Failed)!' "$logs/${names[$i]}.log" | tr -s ' ' | tail -n 1))"
  else
    failed+=("${names[$i]}")
  fi
done
for name in "${failed[@]}"; do
  echo "== $name failed; its log ($logs/$name.log):" >&2
  cat "$logs/$name.log" >&2
done
[ ${#failed[@]} -eq 0 ] || { echo "test.sh: failed: ${failed[*]}" >&2; exit 1; }
echo "test.sh: all suites passed"
