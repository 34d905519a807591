#!/bin/sh
# Puts Thumpmeter in the desktop's application menu, with its icon, for the current user: the entry points at
# the program in this folder. --remove takes it away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/thumpmeter.desktop"
icon="$data/icons/hicolor/256x256/apps/thumpmeter.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/Icons/thumpmeter.png" "$icon"
# The Exec key quotes the path, so a folder with spaces works. Desktop entries escape twice: inside the
# quotes \ " ` and $ take a backslash, then the value's own rule doubles every backslash; % is written %%.
program=$(printf '%s' "$here/Thumpmeter" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
{
  grep -v '^Exec=' "$here/thumpmeter.desktop"
  printf 'Exec="%s"\n' "$program"
} > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "installed $entry"
