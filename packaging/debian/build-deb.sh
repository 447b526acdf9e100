#!/usr/bin/env bash
# Builds the Debian package from a self-contained linux-x64 build:
#   packaging/debian/build-deb.sh APP_DIR VERSION OUT_DIR
# The app goes to /usr/lib/drums, a launcher to /usr/bin/drums, the menu entry, icons and the
# licences (ours and every sound source's) to /usr/share. No maintainer scripts: removing the
# package removes every file it brought, and the user's data directory is never touched.
set -euo pipefail
app=$(realpath "$1")
version="$2"
out=$(realpath -m "$3")
here=$(cd "$(dirname "$0")" && pwd)
top=$(cd "$here/../.." && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

install -d "$stage/DEBIAN" "$stage/usr/lib/drums" "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/doc/drums"
cp -a "$app/." "$stage/usr/lib/drums/"
install -m 755 "$here/drums.sh" "$stage/usr/bin/drums"
install -m 644 "$here/drums.desktop" "$stage/usr/share/applications/drums.desktop"
for png in "$top"/packaging/icons/drums-*.png; do
  s=$(basename "$png" .png); s=${s#drums-}
  install -D -m 644 "$png" "$stage/usr/share/icons/hicolor/${s}x${s}/apps/drums.png"
done
install -D -m 644 "$top/packaging/icons/drums.svg" "$stage/usr/share/icons/hicolor/scalable/apps/drums.svg"

# The copyright file: ours first, then each kit's sources with their licence lines as shipped.
{
  echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
  echo "Upstream-Name: drums"
  echo
  echo "Files: *"
  echo "License: MIT"
  sed 's/^$/./; s/^/ /' "$top/LICENSE"
  for lic in "$stage"/usr/lib/drums/assets/kits/*/LICENSES.txt; do
    [ -f "$lic" ] || continue
    kit=$(basename "$(dirname "$lic")")
    echo
    echo "Files: usr/lib/drums/assets/kits/$kit/*"
    echo "Comment: the sounds of the $kit kit and the recordings they were made from"
    echo "License: see below"
    sed 's/^$/./; s/^/ /' "$lic"
  done
} > "$stage/usr/share/doc/drums/copyright"
chmod 644 "$stage/usr/share/doc/drums/copyright"

# Plain permissions whatever the umask: folders and programs 755, everything else 644.
find "$stage/usr" -type d -exec chmod 755 {} +
find "$stage/usr" -type f -exec chmod 644 {} +
chmod 755 "$stage/usr/bin/drums" "$stage/usr/lib/drums/Drums"

installed=$(du -sk "$stage/usr" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$installed/" "$here/control.in" > "$stage/DEBIAN/control"
mkdir -p "$out"
deb="$out/drums_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "release: $deb ($(du -b "$deb" | cut -f1 | awk '{ printf "%.1f MB", $1 / 1048576 }'); installed $((installed / 1024)) MB)"
