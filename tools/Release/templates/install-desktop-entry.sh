#!/bin/sh
# Adds HouseCrew to this user's application menu: the icon in every size and a launcher that points
# at this folder. Run it again after moving the folder; --remove takes both away.
set -eu
usage="usage: install-desktop-entry.sh [--remove]"
remove=false
case $# in
  0) ;;
  1) case "$1" in
       --remove) remove=true ;;
       -h|--help) echo "$usage"; echo "Adds HouseCrew (this folder) to your application menu; --remove takes it out."; exit 0 ;;
       *) echo "install-desktop-entry.sh: unknown argument '$1'" >&2; echo "$usage" >&2; exit 2 ;;
     esac ;;
  *) echo "$usage" >&2; exit 2 ;;
esac
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"
if $remove; then
  rm -f "$apps/housecrew.desktop"
  for f in "$icons"/*/apps/housecrew.png; do
    [ -e "$f" ] || continue
    rm -f "$f"
    # the size folders, once empty (another program's icons keep them)
    rmdir "$(dirname "$f")" "$(dirname "$(dirname "$f")")" 2>/dev/null || true
  done
  rmdir "$icons" "$data/icons" "$apps" 2>/dev/null || true
  echo "HouseCrew removed from the application menu"
  exit 0
fi
if [ ! -x "$here/housecrew" ]; then echo "install-desktop-entry.sh: no program 'housecrew' in $here" >&2; exit 1; fi
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$icons/$size/apps"
  cp "$dir/housecrew.png" "$icons/$size/apps/housecrew.png"
done
mkdir -p "$apps"
# The launcher names the program by its full path, quoted and escaped as desktop entries want it:
# \ " ` $ escaped for the quotes, then every backslash doubled for the string, % doubled.
quoted=$(printf '%s' "$here/housecrew" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
case "$here" in
  # GLib looks for the program before it undoes the %%, so such a path is handed to sh as its $0
  *%*) exec_line="Exec=sh -c \"exec \\\\\"\\\\\$0\\\\\"\" \"$quoted\"" ;;
  *) exec_line="Exec=\"$quoted\"" ;;
esac
tmp="$apps/.housecrew.desktop.$$"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf '%s\n' "$exec_line" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/housecrew.desktop" > "$tmp"
mv "$tmp" "$apps/housecrew.desktop"
echo "HouseCrew is in the application menu (launcher: $apps/housecrew.desktop)"
