#!/usr/bin/env bash
# Installs a published linux-x64 folder for the current user (or under PREFIX): the game in
# PREFIX/lib/hookline, a hookline command in PREFIX/bin, the menu entry and its icons.
# usage: bash packaging/install-linux.sh [PUBLISHED_DIR]   (PREFIX defaults to ~/.local)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
from=${1:-$here/../src/App/bin/Release/net10.0/linux-x64/publish}
prefix=${PREFIX:-$HOME/.local}
[ -x "$from/hookline" ] || { echo "install-linux: no hookline executable in $from (run: dotnet publish src/App -c Release -r linux-x64)"; exit 1; }

mkdir -p "$prefix/lib/hookline" "$prefix/bin" "$prefix/share/applications"
cp -R "$from/." "$prefix/lib/hookline/"
ln -sf "$prefix/lib/hookline/hookline" "$prefix/bin/hookline"
# The menu starts the installed binary wherever bin is, on PATH or not.
sed "s|^Exec=hookline|Exec=$prefix/lib/hookline/hookline|" "$here/hookline.desktop" >"$prefix/share/applications/hookline.desktop"
for icon in "$here"/icons/hicolor/*/apps/hookline.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$prefix/share/icons/hicolor/$size/apps"
  cp "$icon" "$prefix/share/icons/hicolor/$size/apps/hookline.png"
done
command -v update-desktop-database >/dev/null && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "Hookline installed in $prefix/lib/hookline; run it from the menu or as $prefix/bin/hookline"
