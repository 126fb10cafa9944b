#!/bin/sh
# Adds Paws & Arrows to the desktop's application menu for this user, starting the game from this folder:
#   ./install-desktop-entry.sh            install (run it again after moving the folder)
#   ./install-desktop-entry.sh --remove   take the entry and the icons away again (the game's data stays)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
entry=$data/applications/paws-and-arrows.desktop

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for icon in "$data"/icons/hicolor/*/apps/paws-and-arrows.png; do rm -f "$icon"; done
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
  echo "Removed $entry and its icons"
else
  mkdir -p "$data/applications"
  for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$data/icons/hicolor/$size/apps"
    cp "$dir/paws-and-arrows.png" "$data/icons/hicolor/$size/apps/"
  done
  # Exec quotes the path: a backslash in it is written as four, a quote, backtick or dollar after two (the entry's
  # string escapes come first, then its quoting rules). The other keys take the path with backslashes doubled.
  exe=$(printf '%s' "$here/PawsAndArrows" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g')
  plain=$(printf '%s' "$here" | sed -e 's/\\/\\\\/g')
  grep -v -e '^Exec=' -e '^TryExec=' -e '^Path=' "$here/paws-and-arrows.desktop" >"$entry.tmp"
  printf 'Exec="%s"\nTryExec=%s/PawsAndArrows\nPath=%s\n' "$exe" "$plain" "$plain" >>"$entry.tmp"
  mv "$entry.tmp" "$entry"
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
  echo "Installed $entry"
fi
