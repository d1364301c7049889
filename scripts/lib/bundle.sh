# Sourced by scripts/install and scripts/package: lays out the game as it is installed, relative
# to a prefix (lib/quarrow, share/...), in a folder of its own, with install.sh beside it.
# The native binary comes from one publish, or from QUARROW_PUBLISHED when a caller (the test
# script) has published it already.

# Where the game's home page lives; the metainfo points software centres at it.
QUARROW_HOMEPAGE=${QUARROW_HOMEPAGE:-https://quarrow.org/}

# Publishes the native binary into $1.
quarrow_publish() {
  local repo out=$1
  repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
  # The native compiler links with clang and needs zlib's headers.
  need_packages "the native build" clang:clang /usr/include/zlib.h:zlib1g-dev
  DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 \
    dotnet publish "$repo/src/Quarrow.Desktop" -c Release -r linux-x64 -o "$out" --nologo -v quiet </dev/null
}

# Lays out the installed tree in $1 (created, must not exist). Sets QUARROW_VERSION.
quarrow_bundle() {
  local out=$1 repo lib published date
  repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
  published=${QUARROW_PUBLISHED:-}
  if [ -z "$published" ]; then
    published="$out.publish"
    quarrow_publish "$published"
  fi
  [ -x "$published/Quarrow.Desktop" ] || { echo "$(basename "$0"): no native binary in $published" >&2; exit 1; }
  QUARROW_VERSION=$("$published/Quarrow.Desktop" --version)
  QUARROW_VERSION=${QUARROW_VERSION#Quarrow }
  # The release date is the commit's, so the same commit makes the same package.
  date=$(git -C "$repo" log -1 --format=%cs 2>/dev/null || date -u +%F)

  lib="$out/lib/quarrow"
  install -d "$lib" "$out/share/applications" "$out/share/metainfo" "$out/share/man/man6" "$out/share/doc/quarrow"
  install -m 755 "$published/Quarrow.Desktop" "$lib/quarrow"
  install -m 644 "$published/libraylib.so" "$lib/libraylib.so"
  install -d "$lib/assets"
  install -m 644 "$published"/assets/* "$lib/assets/"
  # The icon is drawn by the game itself, at the theme's sizes and as SVG.
  "$lib/quarrow" --write-icons "$out/share/icons/hicolor"
  find "$out/share/icons" -type f -exec chmod 644 {} +
  install -m 644 "$repo/packaging/quarrow.desktop" "$out/share/applications/quarrow.desktop"
  sed -e "s|@VERSION@|$QUARROW_VERSION|g" -e "s|@DATE@|$date|g" -e "s|@HOMEPAGE@|$QUARROW_HOMEPAGE|g" \
    "$repo/packaging/quarrow.metainfo.xml.in" > "$out/share/metainfo/org.quarrow.Quarrow.metainfo.xml"
  "$lib/quarrow" --help | quarrow_man_page "$QUARROW_VERSION" "$date" | gzip -9n > "$out/share/man/man6/quarrow.6.gz"
  install -m 644 "$repo/packaging/THIRD-PARTY-NOTICES.txt" "$out/share/doc/quarrow/THIRD-PARTY-NOTICES.txt"
  install -m 644 "$repo/assets/NotoSans-LICENSE.txt" "$out/share/doc/quarrow/NotoSans-LICENSE.txt"
  install -m 755 "$repo/scripts/lib/install.sh" "$out/install.sh"
  install -m 755 "$repo/scripts/lib/uninstall.sh" "$lib/uninstall.sh"
  find "$out/share" -type d -exec chmod 755 {} +
  [ -n "${QUARROW_PUBLISHED:-}" ] || rm -rf "$out.publish"
}

# The manual page, made from the usage the game prints (on stdin).
quarrow_man_page() {
  local version=$1 date=$2
  printf '.TH QUARROW 6 "%s" "Quarrow %s" "Games"\n' "$date" "$version"
  printf '.SH NAME\nquarrow \\- chain-reaction board game against three computer opponents\n'
  printf '.SH SYNOPSIS\n.B quarrow\n[\\fIoptions\\fR]\n'
  printf '.SH DESCRIPTION\n'
  printf 'You and three computer opponents each start with one cell of the board. Click one of your\n'
  printf 'own cells to add a dot; a cell that already holds four dots bursts instead, giving one dot\n'
  printf 'to each neighbour and taking them over. The last player with cells left wins.\n'
  awk '
    function esc(s) { gsub(/\\/, "\\e", s); gsub(/-/, "\\-", s); return s }
    function text(s) { gsub(/\\/, "\\e", s); gsub(/-/, "\\-", s); sub(/^[.'"'"']/, "\\\\&&", s); return s }
    /^Usage:/ { next }
    state == 0 && /^  -/ { state = 1; print ".SH OPTIONS" }
    state == 1 && /^  -/ {
      term = substr($0, 3, 21); sub(/ +$/, "", term)
      desc = substr($0, 24)
      print ".TP"; print "\\fB" esc(term) "\\fR"; print text(desc); next
    }
    state == 1 && /^                       / { d = $0; sub(/^ +/, "", d); print text(d); next }
    state == 1 && /^$/ { state = 2; next }
    state == 2 && !/^$/ { print ".SH NOTES"; print ".nf"; state = 3 }
    state == 3 { print text($0) }
    END { if (state == 3) print ".fi" }
  '
  printf '.SH FILES\n'
  printf '.TP\n.I ${XDG_DATA_HOME:-~/.local/share}/quarrow\n'
  printf 'the player'"'"'s nickname, progress, settings and reminders (\\fBprefs.json\\fR, \\fBsettings.json\\fR, \\fBreminders.json\\fR); \\fB\\-\\-data\\-dir\\fR chooses another folder\n'
}
