#!/bin/sh
# Removes what install.sh put in place. The saved progress and the settings stay, so a later
# install carries on where the player left off; their folders are named at the end.
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
config="${XDG_CONFIG_HOME:-$HOME/.config}"
game="$data/klono-game"
bin="$HOME/.local/bin"

# Only our own launcher, never some other program called klono.
if [ -f "$bin/klono" ] && grep -q "klono-game/klono" "$bin/klono" 2>/dev/null; then rm -f "$bin/klono"; fi
rm -f "$data/applications/klono.desktop"
for icon in "$data"/icons/hicolor/*/apps/klono.png "$data/icons/hicolor/scalable/apps/klono.svg"; do
  [ -e "$icon" ] && rm -f "$icon"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
rm -rf "$game"

echo "Klono is uninstalled."
echo "Your saved progress ($data/klono) and settings ($config/klono) are kept; delete them yourself if you want them gone."
