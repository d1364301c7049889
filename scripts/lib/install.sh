#!/bin/sh
# Installs Quarrow from this folder into a prefix (default ~/.local; no root needed): the game
# under PREFIX/lib/quarrow, the command PREFIX/bin/quarrow, and its menu entry, icon, metainfo
# and manual page under PREFIX/share. What it writes is listed in PREFIX/lib/quarrow/installed,
# so PREFIX/lib/quarrow/uninstall.sh removes exactly that.
set -eu

usage() {
  echo "Usage: install.sh [--prefix DIR]   (default: ~/.local)"
}

here=$(cd "$(dirname "$0")" && pwd)
prefix=${HOME:?HOME is not set}/.local
while [ $# -gt 0 ]; do
  case $1 in
    --prefix)
      [ $# -ge 2 ] && [ -n "$2" ] || { echo "install.sh: --prefix needs a folder." >&2; usage >&2; exit 2; }
      prefix=$2
      shift 2 ;;
    --prefix=*)
      prefix=${1#--prefix=}
      [ -n "$prefix" ] || { echo "install.sh: --prefix needs a folder." >&2; exit 2; }
      shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install.sh: unknown argument $1" >&2; usage >&2; exit 2 ;;
  esac
done
[ -x "$here/lib/quarrow/quarrow" ] || { echo "install.sh: $here holds no Quarrow to install." >&2; exit 1; }

# An earlier install is removed first, by its own list, so nothing of it is left over.
if [ -x "$prefix/lib/quarrow/uninstall.sh" ] && [ -f "$prefix/lib/quarrow/installed" ]; then
  "$prefix/lib/quarrow/uninstall.sh" --keep-timers
fi

created_prefix=
if [ ! -d "$prefix" ]; then
  mkdir -p "$prefix"
  created_prefix=yes
fi
prefix=$(cd "$prefix" && pwd)
list=$(mktemp)
trap 'rm -f "$list"' EXIT

# Folders first (only those that were not there yet are ours), then files, then the link.
cd "$here"
for d in $(find lib share -type d | sort) bin; do
  if [ ! -d "$prefix/$d" ]; then
    mkdir "$prefix/$d"
    echo "d $d" >> "$list"
  fi
done
find lib share -type f | sort | while IFS= read -r f; do
  cp "$f" "$prefix/$f"
  chmod "$(stat -c %a "$f")" "$prefix/$f"
  echo "f $f" >> "$list"
done
ln -sfn ../lib/quarrow/quarrow "$prefix/bin/quarrow"
echo "l bin/quarrow" >> "$list"
[ -z "$created_prefix" ] || echo "p ." >> "$list"
echo "f lib/quarrow/installed" >> "$list"
cp "$list" "$prefix/lib/quarrow/installed"
chmod 644 "$prefix/lib/quarrow/installed"

echo "Quarrow $("$prefix/lib/quarrow/quarrow" --version | sed 's/^Quarrow //') is installed in $prefix."
case ":${PATH:-}:" in
  *":$prefix/bin:"*) ;;
  *) echo "Add $prefix/bin to your PATH to start it as quarrow; the application menu has it already." ;;
esac
