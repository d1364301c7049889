#!/bin/sh
# Removes the Quarrow installed in the prefix this script sits in (PREFIX/lib/quarrow): exactly
# what install.sh listed, and the folders it made once they are empty. Stops the reminders'
# timers first, as they would run the program being removed. The player's data folder
# (~/.local/share/quarrow) is left alone. --keep-timers leaves the timers (for a reinstall).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=$(cd "$here/../.." && pwd)
[ -f "$here/installed" ] || { echo "uninstall.sh: no list of installed files in $here." >&2; exit 1; }
# The list is among what goes: read it from a copy.
list=$(mktemp)
trap 'rm -f "$list"' EXIT
cp "$here/installed" "$list"

# Without a user manager there are no timers, and systemctl says so at once.
if [ "${1:-}" != "--keep-timers" ] && command -v systemctl >/dev/null 2>&1; then
  systemctl --user stop 'quarrow-reminder-*.timer' 'quarrow-reminder-*.service' >/dev/null 2>&1 || true
  systemctl --user reset-failed 'quarrow-reminder-*' >/dev/null 2>&1 || true
fi

# Files and the link, then folders deepest first; a folder someone else filled meanwhile stays.
while read -r kind path; do
  case $kind in
    f|l) rm -f "$prefix/$path" ;;
  esac
done < "$list"
grep '^d ' "$list" | cut -c3- | sort -r | while IFS= read -r d; do
  rmdir "$prefix/$d" 2>/dev/null || true
done
if grep -q '^p \.$' "$list"; then
  rmdir "$prefix" 2>/dev/null || true
fi
echo "Quarrow is removed from $prefix."
