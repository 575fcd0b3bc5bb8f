#!/usr/bin/env bash
# Checks what release.sh made under artifacts/release/, as a family would meet it: the lean linux-x64 folder,
# the .deb (installed and removed for real when run as root), the Windows installer under Wine (where
# wine64 and Xvfb are present) and the Mac bundles' layout. A check whose tools are missing says so and
# is skipped; a real fault fails the script.
set -euo pipefail
cd "$(dirname "$0")/../.."
# shellcheck source=tests/packages/heard.sh
. tests/packages/heard.sh
VERSION="$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props)"
REL=artifacts/release
fails=0
ok() { echo "  ok   $*"; }
bad() { echo "  FAIL $*"; fails=$((fails + 1)); }
skip() { echo "  skip $*"; }
check() { local what="$1"; shift; if "$@"; then ok "$what"; else bad "$what"; fi; }
mb() { du -sm "$1" | cut -f1; }
quiet() { "$@" >/dev/null; }

install_tools() {
  local missing=()
  command -v lintian >/dev/null || missing+=(lintian)
  command -v desktop-file-validate >/dev/null || missing+=(desktop-file-utils)
  command -v appstreamcli >/dev/null || missing+=(appstream)
  command -v makensis >/dev/null || missing+=(nsis)
  [ -x /usr/lib/wine/wine64 ] || command -v wine64 >/dev/null || missing+=(wine64)
  [ ${#missing[@]} -gt 0 ] || return 0
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
    echo "packages: installing ${missing[*]}"
    apt-get update -qq >/dev/null || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || true
  fi
}

# An X server of our own (it picks a free display); nothing here touches another server's lock.
XVFB=""
start_display() {
  [ -z "$XVFB" ] || return 0
  command -v Xvfb >/dev/null || return 1
  local numfile; numfile="$(mktemp)"
  Xvfb -displayfd 1 -screen 0 1280x800x24 -nolisten tcp >"$numfile" 2>/dev/null & XVFB=$!
  for _ in $(seq 1 150); do [ -s "$numfile" ] && break; sleep 0.1; done
  export DISPLAY=":$(tr -dc 0-9 <"$numfile")"; rm -f "$numfile"
  [ "$DISPLAY" != ":" ]
}
cleanup() { [ -z "$XVFB" ] || kill "$XVFB" 2>/dev/null || true; }
trap cleanup EXIT

echo "== the linux-x64 folder"
LIN="$REL/frostvan-linux-x64"
if [ -d "$LIN" ]; then
  check "folder $(mb "$LIN") MB (at most 60)" [ "$(mb "$LIN")" -le 60 ]
  check "archive $(mb "$REL/frostvan-linux-x64.tar.gz") MB (at most 30)" [ "$(mb "$REL/frostvan-linux-x64.tar.gz")" -le 30 ]
  left="$(find "$LIN" \( -name '*.pdb' -o -name '*mscordaccore*' -o -name '*mscordbi*' -o -name 'createdump' \
    -o -name '*.dll' -path '*/runtimes/*' -o -name '*.dylib' -o -name '*.exe' \) | head -5)"
  check "nothing the game does not load (no symbols, debugger or other systems' libraries)" [ -z "$left" ]
  if command -v oggenc >/dev/null; then
    check "sounds as Ogg Vorbis, the held loops as WAV" [ "$(cd "$LIN/Content/sounds" && ls *.wav | tr '\n' ' ')" = "fridge.wav motor.wav water_spray.wav " -a -n "$(find "$LIN/Content/sounds" -name '*.ogg')" ]
  else skip "sounds as Ogg (no oggenc: release.sh kept the WAV files)"; fi
  check "--version prints Frostvan $VERSION" [ "$("$LIN/Frostvan" --version)" = "Frostvan $VERSION" ]
  check "about.html carries the version" grep -q "Version $VERSION\." "$LIN/about.html"
  check "the folder carries its menu entry and icon" [ -s "$LIN/frostvan.desktop" -a -s "$LIN/frostvan.png" ]
else
  bad "$LIN is missing (./release.sh linux-x64)"
fi

install_tools
echo "== the .deb"
DEB="$REL/frostvan_${VERSION}_amd64.deb"
if [ -f "$DEB" ]; then
  x="$(mktemp -d)"; dpkg-deb -x "$DEB" "$x"
  check "control says version $VERSION" [ "$(dpkg-deb -f "$DEB" Version)" = "$VERSION" ]
  check "the game under /usr/lib/frostvan, frostvan in /usr/games" [ -x "$x/usr/lib/frostvan/Frostvan" -a -L "$x/usr/games/frostvan" ]
  for s in 16 32 48 128 256 512; do [ -s "$x/usr/share/icons/hicolor/${s}x${s}/apps/frostvan.png" ] || bad "no ${s}x${s} hicolor icon"; done
  if command -v desktop-file-validate >/dev/null; then
    check "desktop-file-validate" desktop-file-validate "$x"/usr/share/applications/*.desktop
  else skip "desktop-file-validate (desktop-file-utils not installed)"; fi
  if command -v appstreamcli >/dev/null; then
    check "appstreamcli validate" quiet appstreamcli validate --no-net "$x"/usr/share/metainfo/*.metainfo.xml
    check "metainfo release $VERSION" grep -q "release version=\"$VERSION\"" "$x"/usr/share/metainfo/*.metainfo.xml
  else skip "appstreamcli (appstream not installed)"; fi
  if command -v lintian >/dev/null; then
    # Its exit status, not its output: a lintian that cannot run fails the check too.
    check "no lintian error" lintian --allow-root --fail-on error "$DEB"
  else skip "lintian (not installed)"; fi
  rm -rf "$x"
  # Only a frostvan really installed is kept out of the way (dpkg -s also knows one removed long ago).
  if [ "$(id -u)" = "0" ] && [ "$(dpkg-query -W -f='${db:Status-Status}' frostvan 2>/dev/null)" != installed ]; then
    # The player's data folder is there before and must be there, unchanged, after.
    data="$HOME/.local/share/Frostvan"; made_data=""
    [ -d "$data" ] || { mkdir -p "$data"; made_data=1; }
    marker="$data/packages-check.txt"; echo "kept" > "$marker"
    check "dpkg -i" quiet dpkg -i "$DEB"
    check "a second dpkg -i repairs" quiet dpkg -i "$DEB"
    check "one menu entry" [ "$(find /usr/share/applications -name '*.desktop' -exec grep -l 'Exec=/usr/games/frostvan' {} + | wc -l)" = 1 ]
    exec_line="$(sed -n 's/^Exec=//p' /usr/share/applications/*.desktop | grep frostvan | head -1)"
    check "the menu entry's command starts the game ($exec_line --version)" [ "$($exec_line --version)" = "Frostvan $VERSION" ]
    check "frostvan on the PATH of a user" [ "$(PATH=/usr/local/bin:/usr/bin:/bin:/usr/games frostvan --version)" = "Frostvan $VERSION" ]
    files="$(dpkg -L frostvan | while read -r f; do [ -d "$f" ] || echo "$f"; done)"
    check "dpkg -r" quiet dpkg -r frostvan
    left=""; while read -r f; do [ ! -e "$f" ] && [ ! -L "$f" ] || left="$left $f"; done <<<"$files"
    check "dpkg -r removed every file it put there${left:+ (left:$left)}" [ -z "$left" ]
    check "the player's data folder is untouched" [ "$(cat "$marker" 2>/dev/null)" = kept ]
    rm -f "$marker"; [ -z "$made_data" ] || rmdir "$data" 2>/dev/null || true
  else
    skip "dpkg -i / dpkg -r (needs root, and no frostvan installed already)"
  fi
else
  bad "$DEB is missing"
fi

echo "== the Windows installer"
SETUP="$REL/frostvan-${VERSION}-setup.exe"
WINE=/usr/lib/wine/wine64; [ -x "$WINE" ] || WINE="$(command -v wine64 || true)"
if [ ! -f "$SETUP" ]; then
  skip "no $SETUP (./release.sh win-x64 with makensis)"
elif [ -z "$WINE" ] || ! start_display; then
  skip "Wine or Xvfb missing: the installer is not tried"
else
  export WINEPREFIX; WINEPREFIX="$(mktemp -d)"; export WINEDEBUG=-all
  WINESERVER="$(dirname "$WINE")/wineserver"; [ -x "$WINESERVER" ] || WINESERVER=wineserver
  wine() { timeout 240 "$WINE" "$@" >/dev/null 2>&1; }
  wine wineboot -i; "$WINESERVER" -w
  U="$WINEPREFIX/drive_c/users/$(whoami)"
  APP="$U/AppData/Local/Programs/Frostvan"; DATA="$U/AppData/Local/Frostvan"
  LNK="$U/AppData/Roaming/Microsoft/Windows/Start Menu/Programs/Frostvan.lnk"
  KEY='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\Frostvan'
  wine "$SETUP" /S; "$WINESERVER" -w
  check "silent install into the user's programs folder, no administrator" [ -f "$APP/Frostvan.exe" -a -f "$APP/uninstall.exe" ]
  check "Start-menu entry" [ -f "$LNK" ]
  check "uninstaller registered with version $VERSION" sh -c "'$WINE' reg query '$KEY' /v DisplayVersion 2>/dev/null | grep -q '$VERSION'"
  # The installed game, started as the menu entry starts it, reaches the counter through a click on play.
  mkdir -p "$DATA"; printf '{"PrivacyPolicyUpdate": "true"}' > "$DATA/settings.json"
  inspect="$U/inspect.json"; rm -f "$inspect"
  # Wine has no sound card here: OpenAL Soft (ALSOFT_CONF, read on Windows too) writes what is heard to a file.
  WU='C:\users\'"$(whoami)"; heard="$U/heard.wav"; rm -f "$heard"
  printf '[general]\r\ndrivers=wave\r\n[wave]\r\nfile=%s\\heard.wav\r\n' "$WU" > "$U/alsoft.ini"
  started=$SECONDS
  ( cd "$APP" && ALSOFT_CONF="$WU\\alsoft.ini" timeout 120 "$WINE" Frostvan.exe --window 1280x720 --inspect "$WU\\inspect.json" --frames 1800 >/dev/null 2>&1 ) &
  game=$!
  page() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["page"])' "$inspect" 2>/dev/null || true; }
  for _ in $(seq 1 90); do [ "$(page)" = Title ] && break; sleep 1; done
  check "the installed game shows the title" [ "$(page)" = Title ]
  sleep 2 # the play button grows in during the first second
  read -r px py < <(python3 -c 'import json,sys
n=[n for n in json.load(open(sys.argv[1]))["nodes"] if n["name"]=="_btnPlay"][0]
print(int(n["x"]+n["w"]/2), int(n["y"]+n["h"]/2))' "$inspect" 2>/dev/null || echo "0 0")
  win="$(xdotool search --name '^Frostvan' 2>/dev/null | head -1 || true)"
  [ -z "$win" ] || xdotool mousemove --window "$win" "$px" "$py" click 1 2>/dev/null || true
  for _ in $(seq 1 30); do [ "$(page)" = Seller ] && break; sleep 1; done
  mkdir -p artifacts/window-tests; command -v import >/dev/null && import -window root artifacts/window-tests/wine-installed-game.png 2>/dev/null || true
  check "a click on play reaches the counter (page $(page))" [ "$(page)" = Seller ]
  wait "$game" 2>/dev/null || true; "$WINESERVER" -w
  check_heard "$heard" 1800 $((SECONDS - started))
  check "its log has no error (the clip over the title found its sound's library)" \
    sh -c "[ -s '$DATA/frostvan.log' ] && ! grep -q ERROR '$DATA/frostvan.log'"
  rm -f "$heard" "$U/alsoft.ini"
  wine "$SETUP" /S; "$WINESERVER" -w
  check "a second install repairs: one Start-menu entry" [ "$(find "$U/AppData/Roaming/Microsoft/Windows/Start Menu" -iname 'Frostvan*.lnk' | wc -l)" = 1 ]
  # An uninstall while the game runs removes nothing and keeps its entry for another try.
  # Long enough to outlast a slow start of the uninstaller; ended below once the check is done.
  # Killed on purpose below; the shell's own word of it would read like a failure in the log.
  # Started as the menu starts it on a desktop set to 150 %: the game draws at the screen's own pixels (its
  # manifest says so), so its window is made as large as the desktop's others, here fitted to the 1280×800 screen.
  check "the game draws at the screen's own pixels on every monitor (its manifest)" \
    grep -q 'PerMonitorV2' "$APP/Frostvan.exe"
  wine reg add 'HKCU\Control Panel\Desktop' /v LogPixels /t REG_DWORD /d 144 /f; "$WINESERVER" -w
  ( cd "$APP" && timeout 120 "$WINE" Frostvan.exe --frames 6000 >/dev/null 2>&1 ) 2>/dev/null & game=$!
  for _ in $(seq 1 90); do xdotool search --name '^Frostvan' >/dev/null 2>&1 && break; sleep 1; done
  sleep 2
  size="$(xdotool search --name '^Frostvan' getwindowgeometry 2>/dev/null | awk '/Geometry/{print $2; exit}')"
  check "at 150 % the window opens at 1.5 times its size, fitted to the screen (got $size)" [ "$size" = 1152x648 ]
  wine "$APP/uninstall.exe" /S; sleep 3
  check "an uninstall while the game runs leaves it whole and listed" \
    sh -c "[ -f '$APP/Frostvan.exe' ] && [ -f '$APP/uninstall.exe' ] && [ -f '$LNK' ] && '$WINE' reg query '$KEY' >/dev/null 2>&1"
  "$WINESERVER" -k 2>/dev/null || true; wait "$game" 2>/dev/null || true; "$WINESERVER" -w
  wine "$APP/uninstall.exe" /S; "$WINESERVER" -w; sleep 1; "$WINESERVER" -w
  check "uninstall removes the program" [ ! -e "$APP" ]
  check "uninstall removes the Start-menu entry" [ ! -e "$LNK" ]
  check "uninstall removes the registry entry" sh -c "! '$WINE' reg query '$KEY' >/dev/null 2>&1"
  check "uninstall keeps the player's data folder" [ -f "$DATA/settings.json" ]
  "$WINESERVER" -k 2>/dev/null || true
  rm -rf "$WINEPREFIX"
fi

echo "== the Mac bundles"
for arch in arm64 x64; do
  ZIP="$REL/Frostvan-${VERSION}-macos-$arch.zip"
  if [ ! -f "$ZIP" ]; then skip "no $ZIP (./release.sh osx-$arch)"; continue; fi
  if python3 tests/packages/mac_bundle.py "$ZIP" "$arch" "$VERSION"; then ok "$ZIP: layout, Info.plist, icon sizes, executable bits"; else bad "$ZIP"; fi
done

[ "$fails" = 0 ] || { echo "packages: $fails check(s) failed"; exit 1; }
echo "packages: all checks passed"
