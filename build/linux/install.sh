#!/bin/sh
# Installs Klono for this user only: the game in $XDG_DATA_HOME/klono-game (~/.local/share),
# a "klono" command in ~/.local/bin, the menu entry and its icons. No root, no system folders.
# The saved progress ($XDG_DATA_HOME/klono) and the settings are left as they are.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
game="$data/klono-game"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor"

[ -x "$here/klono" ] && [ -d "$here/content/scenes" ] || { echo "install: run this from the unpacked Klono folder" >&2; exit 1; }
if [ "$here" != "$game" ]; then
  # A new folder beside the old one, swapped in whole, so a failed copy leaves the old game playable.
  mkdir -p "$data"
  rm -rf "$game.new"
  cp -R "$here" "$game.new"
  rm -rf "$game"
  mv "$game.new" "$game"
fi

mkdir -p "$bin" "$apps"
# A small launcher rather than a link, so the game always finds its content beside itself.
quoted=$(printf '%s' "$game/klono" | sed "s/'/'\\\\''/g")
printf '#!/bin/sh\nexec '\''%s'\'' "$@"\n' "$quoted" > "$bin/klono.tmp"
chmod +x "$bin/klono.tmp"
mv "$bin/klono.tmp" "$bin/klono"

for png in "$game"/icons/*/klono.png; do
  size=$(basename "$(dirname "$png")")
  mkdir -p "$icons/$size/apps"
  cp "$png" "$icons/$size/apps/klono.png"
done
mkdir -p "$icons/scalable/apps"
cp "$game/icons/klono.svg" "$icons/scalable/apps/klono.svg"

# The menu entry names the launcher by its full path: ~/.local/bin is not on every desktop's PATH.
# Inside a desktop entry's Exec, a quoted argument escapes " ` $ and \ with a backslash.
exec_path=$(printf '%s' "$bin/klono" | sed 's/[\\"`$]/\\\\&/g')
sed -e "s|^Exec=.*|Exec=\"$exec_path\" play|" -e "s|^TryExec=.*|TryExec=$bin/klono|" "$game/klono.desktop" > "$apps/klono.desktop.tmp"
mv "$apps/klono.desktop.tmp" "$apps/klono.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true

echo "Klono is installed in $game."
echo "Start it from the desktop menu (Klono), or with: klono"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works without it.)" ;; esac
echo "Uninstall: $game/uninstall.sh"
