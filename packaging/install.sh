#!/bin/sh
# Installs Kerbside for this user: the game under ~/.local/share/kerbside/game, its icon in the hicolor theme,
# an entry in the desktop's menu and a `kerbside` command in ~/.local/bin. Run it from the unpacked archive.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
game=$share/kerbside/game

if [ "$here" != "$game" ]; then
  rm -rf "$game"
  mkdir -p "$game"
  cp -R "$here"/. "$game"/
fi
for size in 16 24 32 48 64 128 256; do
  mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/kerbside-$size.png" "$share/icons/hicolor/${size}x${size}/apps/kerbside.png"
done
mkdir -p "$share/applications" "$HOME/.local/bin"
sed "s|@GAME@|$game|g" "$here/kerbside.desktop.in" > "$share/applications/kerbside.desktop"
ln -sfn "$game/Kerbside" "$HOME/.local/bin/kerbside"
# Desktops that cache their menus and icons see the change at once (a fresh icon cache is left to the system:
# one written here would hide icons other programs add later).
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$share/applications" || true; fi
touch "$share/icons/hicolor"
echo "Kerbside is installed in $game and in your desktop's menu (Games); from a terminal: ~/.local/bin/kerbside"
echo "To remove it: $game/uninstall.sh"
