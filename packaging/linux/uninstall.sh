#!/bin/sh
# Removes what install.sh put under ~/.local (or --prefix DIR): the files and folders listed in
# DIR/lib/tarmac/.installed. Saved progress, settings and logs stay.
set -eu
prefix="${HOME:?HOME is not set}/.local"
quiet=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "uninstall.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    --quiet) quiet=1; shift ;;
    -h|--help) echo "usage: ./uninstall.sh [--prefix DIR]   (default ~/.local)"; exit 0 ;;
    *) echo "uninstall.sh: unknown argument '$1' (usage: ./uninstall.sh [--prefix DIR])" >&2; exit 2 ;;
  esac
done
list="$prefix/lib/tarmac/.installed"
if [ ! -f "$list" ]; then
  echo "uninstall.sh: Tarmac is not installed under '$prefix' (no $list)" >&2
  exit 1
fi
copy=$(mktemp)
cp "$list" "$copy"
rm -f "$list"
# Files, then folders deepest first; a folder that holds something else stays.
grep '^file ' "$copy" | cut -c6- | while IFS= read -r f; do rm -f "$f"; done
grep '^dir ' "$copy" | cut -c5- | sort -r | while IFS= read -r d; do rmdir "$d" 2>/dev/null || true; done
rm -f "$copy"
[ -n "$quiet" ] || echo "Tarmac removed from $prefix (saved progress and settings are kept in ~/.local/share/tarmac and ~/.config/tarmac)."
