#!/bin/sh
# Adds HouseCrew to this user's application menu: the icon in every size and a launcher that points
# at this folder. Run it again after moving the folder; --remove takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/housecrew.desktop"
  for f in "$data"/icons/hicolor/*/apps/housecrew.png; do if [ -e "$f" ]; then rm -f "$f"; fi; done
  echo "HouseCrew removed from the application menu"
  exit 0
fi
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/housecrew.png" "$data/icons/hicolor/$size/apps/housecrew.png"
done
mkdir -p "$apps"
# the launcher names the program by its full path: quoted and escaped as desktop entries want it
# (\ " ` $ escaped for the quotes, then every backslash doubled for the string, % doubled)
exec_path=$(printf '%s' "$here/housecrew" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/housecrew.desktop" > "$apps/housecrew.desktop"
echo "HouseCrew is in the application menu (launcher: $apps/housecrew.desktop)"
