#!/bin/sh
# Installs Tarmac from this folder for the current user (into ~/.local), or under --prefix DIR:
#   DIR/lib/tarmac/         the game
#   DIR/bin/tarmac          a link to it
#   DIR/share/applications/ the menu entry; DIR/share/icons/hicolor/ the icon; DIR/share/metainfo/ its description
# Every file and folder it makes is listed in DIR/lib/tarmac/.installed, which uninstall.sh reads.
# Saved progress, settings and logs are not touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix="${HOME:?HOME is not set}/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    -h|--help) echo "usage: ./install.sh [--prefix DIR]   (default ~/.local)"; exit 0 ;;
    *) echo "install.sh: unknown argument '$1' (usage: ./install.sh [--prefix DIR])" >&2; exit 2 ;;
  esac
done
[ -x "$here/tarmac" ] || { echo "install.sh: run it from the extracted game folder (no ./tarmac beside it)" >&2; exit 1; }
case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac
prefix=${prefix%/}
id=io.github.tarmac.Tarmac
game="$prefix/lib/tarmac"
if [ -f "$game/.installed" ]; then
  "$here/uninstall.sh" --prefix "$prefix" --quiet
fi

list=$(mktemp)
trap 'rm -f "$list"' EXIT
# Folders first (those that did not exist, deepest last), so uninstall.sh removes only what it made.
made_dir() {
  d=$1; missing=""
  while [ ! -d "$d" ]; do missing="$d
$missing"; d=$(dirname "$d"); done
  printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && mkdir "$m" && echo "dir $m" >> "$list"; done
  return 0
}
put() { # put SOURCE DEST MODE
  made_dir "$(dirname "$2")"
  cp "$1" "$2" && chmod "$3" "$2" && echo "file $2" >> "$list"
}

made_dir "$prefix"
made_dir "$game"
( cd "$here" && find . -type d ! -name . ) | sort | while IFS= read -r d; do
  case "$d" in ./share|./share/*) continue ;; esac
  mkdir -p "$game/$d" && echo "dir $game/${d#./}" >> "$list"
done
( cd "$here" && find . -type f ) | sort | while IFS= read -r f; do
  case "$f" in ./share/*|./install.sh) continue ;; esac
  cp -p "$here/$f" "$game/${f#./}" && echo "file $game/${f#./}" >> "$list"
done

made_dir "$prefix/bin"
ln -sf "$game/tarmac" "$prefix/bin/tarmac" && echo "file $prefix/bin/tarmac" >> "$list"

made_dir "$prefix/share/applications"
sed "s|^Exec=.*|Exec=\"$game/tarmac\"|" "$here/share/applications/$id.desktop" > "$prefix/share/applications/$id.desktop"
echo "file $prefix/share/applications/$id.desktop" >> "$list"
for png in "$here"/share/icons/hicolor/*/apps/$id.png "$here"/share/icons/hicolor/scalable/apps/$id.svg; do
  rel=${png#"$here"/}
  put "$png" "$prefix/$rel" 644
done
put "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml" 644
cp "$list" "$game/.installed"

# Menus pick the entry up by themselves; these only hurry them along where the tools exist.
command -v update-desktop-database >/dev/null 2>&1 && [ -f "$prefix/share/applications/mimeinfo.cache" ] && update-desktop-database -q "$prefix/share/applications" || true
echo "Tarmac installed in $game; it is in the application menu (Games), and '$prefix/bin/tarmac' starts it."
