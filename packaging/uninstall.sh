#!/bin/sh
# Removes what install.sh put under ~/.local; your progress and settings in ~/.local/share/kerbside stay.
set -eu
share=${XDG_DATA_HOME:-$HOME/.local/share}
game=$share/kerbside/game

rm -f "$share/applications/kerbside.desktop"
for size in 16 24 32 48 64 128 256; do rm -f "$share/icons/hicolor/${size}x${size}/apps/kerbside.png"; done
if [ "$(readlink "$HOME/.local/bin/kerbside" 2>/dev/null)" = "$game/Kerbside" ]; then rm -f "$HOME/.local/bin/kerbside"; fi
rm -rf "$game"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$share/applications" || true; fi
touch "$share/icons/hicolor"
echo "Kerbside is removed. Your progress is kept in $share/kerbside (delete that folder to remove it too)."
