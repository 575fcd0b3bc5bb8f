# The packages a family installs, made from the release folders (sourced by release.sh).
# Each function takes the folder it packs and writes one file under artifacts/release/.

# One name for the game on every system: the desktop entry, the metainfo and the Mac bundle.
APP_ID="${FROSTVAN_APP_ID:-org.frostvan.Frostvan}"
MAINTAINER="${FROSTVAN_MAINTAINER:-Frostvan developers <frostvan@example.org>}"
PKG_DIR="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ICONS="artifacts/content/icon"

fill() { sed -e "s|@APPID@|$APP_ID|g" -e "s|@VERSION@|$VERSION|g" -e "s|@DATE@|$(date -u +%Y-%m-%d)|g" -e "s|@MINOS@|${2:-}|g" "$1"; }

# Linux: the folder also carries the menu entry and the icon, for a family installing it for one user.
add_desktop_entry() {
  local dir="$1"
  cp "$PKG_DIR/frostvan.desktop" "$dir/frostvan.desktop"
  cp "$ICONS/frostvan_256.png" "$dir/frostvan.png"
}

# .deb: the game under /usr/lib/frostvan, `frostvan` on the PATH (in /usr/games, as Debian keeps games), the menu entry, icons and metainfo.
make_deb() {
  local src="$1" out="artifacts/release/frostvan_${VERSION}_amd64.deb" root
  root="$(mktemp -d)"
  install -d "$root/DEBIAN" "$root/usr/lib" "$root/usr/games" "$root/usr/share/applications" \
    "$root/usr/share/metainfo" "$root/usr/share/doc/frostvan" "$root/usr/share/man/man6"
  cp -a "$src" "$root/usr/lib/frostvan"
  rm -f "$root/usr/lib/frostvan/frostvan.desktop" "$root/usr/lib/frostvan/frostvan.png"
  ln -s ../lib/frostvan/Frostvan "$root/usr/games/frostvan"
  fill "$PKG_DIR/frostvan.6" | gzip -9n > "$root/usr/share/man/man6/frostvan.6.gz"
  sed 's|^Exec=frostvan|Exec=/usr/games/frostvan|' "$PKG_DIR/frostvan.desktop" > "$root/usr/share/applications/$APP_ID.desktop"
  fill "$PKG_DIR/frostvan.metainfo.xml" > "$root/usr/share/metainfo/$APP_ID.metainfo.xml"
  for s in 16 22 24 32 48 64 128 256 512; do
    install -D -m 0644 "$ICONS/frostvan_$s.png" "$root/usr/share/icons/hicolor/${s}x${s}/apps/frostvan.png"
  done
  cp "$PKG_DIR/copyright" "$root/usr/share/doc/frostvan/copyright"
  printf 'frostvan (%s) unstable; urgency=medium\n\n  * Frostvan %s.\n\n -- %s  %s\n' \
    "$VERSION" "$VERSION" "$MAINTAINER" "$(date -u -R)" | gzip -9n > "$root/usr/share/doc/frostvan/changelog.gz"
  install -d "$root/usr/share/lintian/overrides"
  cp "$PKG_DIR/lintian-overrides" "$root/usr/share/lintian/overrides/frostvan"
  # Plain files 0644, programs 0755; the .NET runtime's libraries need no execute bit.
  find "$root" -type d -exec chmod 0755 {} +
  find "$root" -type f -exec chmod 0644 {} +
  chmod 0755 "$root/usr/lib/frostvan/Frostvan"
  # The SDL and OpenAL Soft the game carries load these at run time, where a system's own SDL would depend
  # on them: X11 and its extensions for the window, fingers (XInput2), the cursor, full screen and the screen
  # saver; ALSA or PulseAudio for sound. xdg-utils opens the links and the shipped page.
  local X_LIBS="libx11-6, libxext6, libxi6, libxcursor1, libxrandr2, libxss1"
  cat > "$root/DEBIAN/control" <<CONTROL
Package: frostvan
Version: $VERSION
Architecture: amd64
Maintainer: $MAINTAINER
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6 (>= 2.34), libgcc-s1, libstdc++6 (>= 11), libgl1, $X_LIBS, libasound2 | libpulse0
Recommends: libpulse0, xdg-utils
Section: games
Priority: optional
Description: ice-cream van toy for small children
 The child runs an ice-cream van: sells ice creams over the counter with a toy
 cash register, drives the van from its cockpit, and makes scoop ice cream,
 frozen yoghurt and cotton candy. No score, no failure, no network; a parental
 gate guards every button that leads out of the game.
CONTROL
  dpkg-deb --root-owner-group -Zxz --build "$root" "$out" >/dev/null
  rm -rf "$root"
  echo "$out ($(du -h "$out" | cut -f1))"
}

# Windows: a per-user setup .exe made with NSIS.
make_setup() {
  local src="$1" out="artifacts/release/frostvan-${VERSION}-setup.exe"
  makensis -V2 -DVERSION="$VERSION" -DSRC="$(realpath "$src")" -DICON="$(realpath "$ICONS/frostvan.ico")" \
    -DOUT="$(realpath -m "$out")" -DSIZE_KB="$(du -sk "$src" | cut -f1)" "$PKG_DIR/frostvan.nsi" >/dev/null
  echo "$out ($(du -h "$out" | cut -f1))"
}

# macOS: Frostvan.app for one processor, zipped so the executable bits survive.
make_mac_zip() {
  local src="$1" arch="$2" stage app out
  out="artifacts/release/Frostvan-${VERSION}-macos-${arch}.zip"
  stage="$(mktemp -d)"; app="$stage/Frostvan.app"
  install -d "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -a "$src/." "$app/Contents/MacOS/"
  cp "$ICONS/frostvan.icns" "$app/Contents/Resources/Frostvan.icns"
  fill "$PKG_DIR/Info.plist" 14.0 > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  chmod 0755 "$app/Contents/MacOS/Frostvan"
  rm -f "$out"
  (cd "$stage" && zip -qry -X "$OLDPWD/$out" Frostvan.app)
  rm -rf "$stage"
  echo "$out ($(du -h "$out" | cut -f1))"
}
