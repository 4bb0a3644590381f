#!/bin/sh
# Adds Rope Rescue to this user's application menu: writes ~/.local/share/applications/roperescue.desktop
# pointing at the folder this script is in. Run it again after moving the folder; --remove takes the
# entry out again. The game itself needs no installing: ./roperescue starts it from here.
set -eu
dir=$(cd "$(dirname "$0")" && pwd -P)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$apps/roperescue.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  echo "Removed $entry"
  exit 0
fi

# The folder goes into the entry's Exec line, which the desktop parses as a command line. Rather than
# escape what its quoting rules treat specially, refuse such a folder with a clear message.
case "$dir" in
  *[\"\`\$\\%]* | *"
"*)
    echo "The folder '$dir' has a character (\" \` \$ \\ % or a line break) that a menu entry cannot hold; move the game to a plainer path and run this again." >&2
    exit 1 ;;
esac
[ -x "$dir/roperescue" ] || { echo "No roperescue executable in '$dir'." >&2; exit 1; }

mkdir -p "$apps"
tmp="$entry.tmp.$$"
awk -v d="$dir" '
  /^Exec=/ { print "Exec=\"" d "/roperescue\""; next }
  /^Path=/ { print "Path=" d; next }
  /^Icon=/ { print "Icon=" d "/roperescue.png"; next }
  { print }' "$dir/roperescue.desktop" > "$tmp"
mv "$tmp" "$entry"
echo "Added $entry"
