#!/usr/bin/env sh
# Installs an unpacked linux-x64 package for the current user: the game stays where it is, a
# launcher and the icon go where desktops look for them. Run from the package folder:
#   ./install.sh            (./install.sh --remove takes the launcher and icon away again)
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/emberpath.desktop" "$icons/emberpath.png"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/emberpath.png" "$icons/emberpath.png"
# The launcher names the executable by its full path, so the folder need not be on PATH.
sed "s|^Exec=emberpath$|Exec=\"$here/emberpath\"|" "$here/emberpath.desktop" > "$apps/emberpath.desktop"
chmod +x "$apps/emberpath.desktop"
echo "Emberpath is in the applications menu (launcher: $apps/emberpath.desktop)."
