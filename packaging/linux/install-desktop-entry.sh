#!/usr/bin/env bash
# Adds Trevanto to the desktop's application menu for this user: the desktop entry (pointing at this
# folder), the icons and the AppStream metadata under ~/.local/share. Run it again after moving the folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/metainfo"
# The folder's path as one quoted argument of Exec: \ " ` $ escaped inside the quotes (the backslash once more for
# the desktop file's own string escapes), % doubled.
exe="$here/Trevanto"
exe=${exe//\\/\\\\\\\\}
exe=${exe//\"/\\\\\"}
exe=${exe//\`/\\\\\`}
exe=${exe//\$/\\\\\$}
exe=${exe//%/%%}
while IFS= read -r line; do
  [ "$line" = "Exec=@EXEC@" ] && line="Exec=\"$exe\""
  printf '%s\n' "$line"
done <"$here/share/applications/org.trevanto.Trevanto.desktop" >"$data/applications/org.trevanto.Trevanto.desktop"
cp "$here/share/metainfo/org.trevanto.Trevanto.metainfo.xml" "$data/metainfo/"
for d in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$d")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$d/org.trevanto.Trevanto.png" "$data/icons/hicolor/$size/apps/"
done
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" || true
echo "Trevanto is in the application menu ($data/applications/org.trevanto.Trevanto.desktop)"
