#!/usr/bin/env bash
# Installs the .deb that ./release.sh made on a clean Debian 12 and checks it as a family would meet it:
# a minbase bookworm made with debootstrap under artifacts/clean-debian/, the package installed with
# apt-get and only what it Depends on, `frostvan --version` on a user's PATH, the menu entry's command
# starting the game to its title page in a window (a screenshot kept as artifacts/clean-debian/title.png,
# the theme recorded through OpenAL Soft's wave writer and measured with sox), then dpkg -r and dpkg -P
# removing every file the package put there while the player's data folder stays as it was.
# Run it by hand, as root, after ./release.sh linux-x64: it needs the network for the Debian mirror
# (the one apt is set up with, or FROSTVAN_DEBIAN_MIRROR), so ./test.sh leaves it out.
# Usage: tests/packages/clean-debian.sh [--keep]   (--keep leaves the chroot in place for a look inside)
set -euo pipefail
cd "$(dirname "$0")/../.."
# shellcheck source=tests/packages/heard.sh
. tests/packages/heard.sh
VERSION="$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props)"
DEB="artifacts/release/frostvan_${VERSION}_amd64.deb"
WORK="$PWD/artifacts/clean-debian"
ROOT="$WORK/root"
PLAYER=player
FRAMES=600
keep=""; [ "${1:-}" != --keep ] || keep=1
fails=0
ok() { echo "  ok   $*"; }
bad() { echo "  FAIL $*"; fails=$((fails + 1)); }
check() { local what="$1"; shift; if "$@"; then ok "$what"; else bad "$what"; fi; }
quiet() { local log="$1"; shift; "$@" >"$log" 2>&1; }
die() { echo "clean-debian: $*" >&2; exit 2; }

[ "$(id -u)" = 0 ] || die "run it as root (debootstrap, chroot and dpkg need it)"
[ -f "$DEB" ] || die "$DEB is missing (./release.sh linux-x64)"
need=()
command -v debootstrap >/dev/null || need+=(debootstrap)
command -v Xvfb >/dev/null || need+=(xvfb)
command -v import >/dev/null || need+=(imagemagick)
command -v sox >/dev/null || need+=(sox)
if [ ${#need[@]} -gt 0 ]; then
  echo "clean-debian: installing ${need[*]}"
  apt-get update -qq >/dev/null || true
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

# The bookworm mirror apt is set up with: one-line sources first, then deb822 stanzas.
mirror() {
  local uri
  [ -z "${FROSTVAN_DEBIAN_MIRROR:-}" ] || { echo "$FROSTVAN_DEBIAN_MIRROR"; return; }
  uri="$(cat /etc/apt/sources.list /etc/apt/sources.list.d/*.list 2>/dev/null | awk '
    $1 == "deb" { i = 2; if ($i ~ /^\[/) { while ($i !~ /\]$/) i++; i++ } if ($(i + 1) == "bookworm") { print $i; exit } }')"
  [ -n "$uri" ] || uri="$(cat /etc/apt/sources.list.d/*.sources 2>/dev/null | awk 'BEGIN { RS = "" } {
    t = ""; u = ""; s = ""; n = split($0, line, "\n")
    for (j = 1; j <= n; j++) {
      if (line[j] ~ /^Types:/) t = " " substr(line[j], 7) " "
      if (line[j] ~ /^URIs:/) u = substr(line[j], 6)
      if (line[j] ~ /^Suites:/) s = " " substr(line[j], 8) " "
    }
    if (t ~ /[ \t]deb[ \t]/ && s ~ /[ \t]bookworm[ \t]/) { split(u, w, " "); print w[1]; exit }
  }')"
  echo "${uri:-http://deb.debian.org/debian}"
}

XVFB=""
mounted() { findmnt -rn -o TARGET | grep -q "^$ROOT\(/\|$\)"; }
cleanup() {
  [ -z "$XVFB" ] || kill "$XVFB" 2>/dev/null || true
  if [ -d "$ROOT/proc" ]; then umount "$ROOT/proc" 2>/dev/null || umount -l "$ROOT/proc" 2>/dev/null || true; fi
  # Never delete through a mount: the chroot goes only once nothing is mounted in it, and stays on its own file system.
  if mounted; then
    echo "clean-debian: something is still mounted under $ROOT; it is left in place"
  elif [ -z "$keep" ] && [ -d "$ROOT" ]; then
    rm -rf --one-file-system "$ROOT"
  fi
}
trap cleanup EXIT

in_root() { chroot "$ROOT" "$@"; }
as_player() { chroot "$ROOT" su - "$PLAYER" -c "$1"; }
# Every path of the chroot's own file system but the busy and the private ones, as seen from inside.
snapshot() {
  (cd "$ROOT" && find . -xdev \( -path ./proc -o -path ./sys -o -path ./dev -o -path ./run -o -path ./tmp \
    -o -path ./var/lib/dpkg -o -path ./var/lib/apt -o -path ./var/cache -o -path ./var/log -o -path "./home/$PLAYER" \) -prune \
    -o -print) | sed 's|^\.||' | sort
}
# Paths dpkg knows for installed packages, written the way find sees them (/lib is /usr/lib on Debian 12).
owned() {
  cat "$ROOT"/var/lib/dpkg/info/*.list | sed -E 's#^/(bin|sbin|lib|lib32|lib64|libx32)(/|$)#/usr/\1\2#' | sort -u
}
data_sum() { (cd "$ROOT/home/$PLAYER/.local/share/Frostvan" && find . -type f -print0 | sort -z | xargs -0 sha256sum); }

echo "== a clean Debian 12"
mounted && die "something is mounted under $ROOT from an earlier run; unmount it first"
[ ! -e "$ROOT" ] || rm -rf --one-file-system "$ROOT"
mkdir -p "$WORK/cache"
MIRROR="$(mirror)"
echo "  debootstrap --variant=minbase bookworm from $MIRROR"
debootstrap --variant=minbase --cache-dir="$WORK/cache" bookworm "$ROOT" "$MIRROR" >"$WORK/debootstrap.log" 2>&1 \
  || die "debootstrap failed (see $WORK/debootstrap.log)"
mount -t proc proc "$ROOT/proc"
in_root useradd -m -s /bin/bash "$PLAYER"
# The player has already answered the grown-ups' note, and keeps a file of their own in the data folder.
DATA="/home/$PLAYER/.local/share/Frostvan"
as_player "mkdir -p $DATA && printf '{\"PrivacyPolicyUpdate\": \"true\"}' > $DATA/settings.json && echo mine > $DATA/keep-me.txt"
before="$(snapshot)"

echo "== apt-get install ./$(basename "$DEB") (its Depends only)"
cp "$DEB" "$ROOT/tmp/"
clean_packages="$(in_root dpkg-query -W -f='${Package}\n' | wc -l)"
in_root apt-get update -qq >/dev/null
check "installs on a clean bookworm" quiet "$WORK/install.log" in_root env DEBIAN_FRONTEND=noninteractive \
  apt-get install -y --no-install-recommends "/tmp/$(basename "$DEB")"
echo "  with $(($(in_root dpkg-query -W -f='${Package}\n' | wc -l) - clean_packages - 1)) packages it depends on"
check "frostvan --version on a user's PATH" [ "$(as_player 'frostvan --version')" = "Frostvan $VERSION" ]

echo "== the menu entry starts the game"
entry="$(ls "$ROOT"/usr/share/applications/*.desktop 2>/dev/null | head -1)"
# Exec without its field codes (%f, %U...): what a desktop runs for a plain click.
exec_line="$(sed -n 's/^Exec=//p' "$entry" | head -1 | sed 's/ *%[a-zA-Z]//g')"
check "one menu entry, Exec=$exec_line" [ -n "$exec_line" ]
numfile="$(mktemp)"
Xvfb -displayfd 1 -screen 0 1280x800x24 -nolisten tcp >"$numfile" 2>/dev/null & XVFB=$!
for _ in $(seq 1 150); do [ -s "$numfile" ] && break; sleep 0.1; done
display=":$(tr -dc 0-9 <"$numfile")"; rm -f "$numfile"
[ "$display" != ":" ] || die "Xvfb did not start"
# The chroot reaches the server through its abstract socket (same network namespace): nothing is bind-mounted.
home="$ROOT/home/$PLAYER"
printf '[general]\ndrivers=wave\n[wave]\nfile=/home/%s/heard.wav\n' "$PLAYER" >"$home/alsoft.conf"
rm -f "$home/inspect.json" "$home/heard.wav"
started=$SECONDS
( timeout 120 chroot "$ROOT" su - "$PLAYER" -c \
  "DISPLAY=$display ALSOFT_CONF=/home/$PLAYER/alsoft.conf LD_DEBUG=libs LD_DEBUG_OUTPUT=/home/$PLAYER/ld $exec_line --inspect /home/$PLAYER/inspect.json --frames $FRAMES" \
  >"$WORK/game.txt" 2>&1; echo $? >"$WORK/game.rc" ) &
game=$!
page() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["page"])' "$home/inspect.json" 2>/dev/null || true; }
for _ in $(seq 1 60); do [ "$(page)" = Title ] && break; sleep 1; done
check "the title page comes up" [ "$(page)" = Title ]
sleep 3 # the logo slides in and the play button grows
rm -f "$WORK/title.png"
import -display "$display" -window root "$WORK/title.png" 2>/dev/null || true
colours="$(identify -format %k "$WORK/title.png" 2>/dev/null || echo 0)"
check "the title is drawn ($colours colours in $WORK/title.png)" [ "$colours" -gt 200 ]
wait "$game" || true
took=$((SECONDS - started))
check "the game ends by itself after $FRAMES frames" [ "$(cat "$WORK/game.rc")" = 0 ]
log="$home/.local/share/Frostvan/frostvan.log"
check "its log has no error or exception" sh -c "[ -s '$log' ] && ! grep -q 'ERROR\|Exception' '$log'"
check_heard "$home/heard.wav" "$FRAMES" "$took"
rm -f "$home/heard.wav" "$home/alsoft.conf" "$home/inspect.json"
# Once more as it starts on a computer without a sound card (a chroot has none): OpenAL Soft looks for
# PulseAudio and ALSA, the game says it plays silently and goes on.
check "without a sound card it starts too" quiet /dev/null timeout 60 chroot "$ROOT" su - "$PLAYER" -c \
  "DISPLAY=$display LD_DEBUG=libs LD_DEBUG_OUTPUT=/home/$PLAYER/ld $exec_line --frames 120"
check "and says it plays silently" grep -q "plays silently" "$log"
# The libraries the game looked for (its SDL and OpenAL Soft open many of them only at run time) and did not find.
# Those the window, the fingers, the cursor, full screen and sound need must come with the Depends; the rest may be missing.
wanted=" libX11.so.6 libXext.so.6 libXi.so.6 libXcursor.so.1 libXrandr.so.2 libXss.so.1 libGL.so.1 "
unfound=""; needed=""
for lib in $(cat "$home"/ld.* 2>/dev/null | grep -o 'find library=[^ ;]*' | cut -d= -f2 | sort -u); do
  [ -e "$ROOT/usr/lib/x86_64-linux-gnu/$lib" ] || [ -e "$ROOT/usr/lib/$lib" ] || [ -e "$ROOT/usr/lib/frostvan/$lib" ] || {
    unfound="$unfound $lib"; [[ "$wanted" != *" $lib "* ]] || needed="$needed $lib"; }
done
[[ " $unfound " != *" libasound.so.2 "* || " $unfound " != *" libpulse.so.0 "* ]] || needed="$needed libasound.so.2|libpulse.so.0"
rm -f "$home"/ld.*
echo "  looked for and not found (optional):${unfound:- none}"
check "every library the window and the sound need is there${needed:+ (missing:$needed)}" [ -z "$needed" ]

echo "== dpkg -r, then dpkg -P"
files="$(in_root dpkg -L frostvan | while read -r f; do [ -d "$ROOT$f" ] || echo "$f"; done)"
kept="$(data_sum)"
check "dpkg -r" quiet "$WORK/remove.log" in_root dpkg -r frostvan
left=""; while read -r f; do [ ! -e "$ROOT$f" ] && [ ! -L "$ROOT$f" ] || left="$left $f"; done <<<"$files"
check "dpkg -r removed all $(wc -l <<<"$files") files it put there${left:+ (left:$left)}" [ -z "$left" ]
check "dpkg -P" quiet "$WORK/purge.log" in_root dpkg -P frostvan
check "dpkg knows frostvan no more" sh -c "! chroot '$ROOT' dpkg-query -W -f='\${db:Status-Status}' frostvan 2>/dev/null | grep -qv not-installed"
# What is new since the clean system must belong to a package still installed (the Depends): its files, or
# the start-up links its maintainer scripts made for its own init script. Nothing may be left of frostvan.
owned >"$WORK/owned.txt"
stray="$(comm -13 <(echo "$before") <(snapshot) | comm -23 - "$WORK/owned.txt" | while read -r f; do
  case "$f" in /etc/rc[0-6S].d/*) grep -qxF "/etc/init.d/$(basename "$(readlink "$ROOT$f")")" "$WORK/owned.txt" && continue ;; esac
  echo "$f"
done | head -20)"
check "nothing of the package is left${stray:+ (left: ${stray//$'\n'/ })}" [ -z "$stray" ]
check "the player's data folder is as it was" [ "$(data_sum)" = "$kept" ]
check "the player's own file is still there" [ "$(cat "$home/.local/share/Frostvan/keep-me.txt" 2>/dev/null)" = mine ]

[ "$fails" = 0 ] || { echo "clean-debian: $fails check(s) failed"; exit 1; }
echo "clean-debian: all checks passed"
