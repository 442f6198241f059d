#!/usr/bin/env bash
# Makes the Debian package of the Linux release: tools/release/make-deb.sh STAGE ICONS OUT VERSION STAMP
#   STAGE    the Linux release's folder (tessivar, libraylib.so, fonts/, THIRD-PARTY-NOTICES.txt, ...)
#   ICONS    the emblem's PNGs from tools/Tessivar.Icon (tessivar-SIZE.png)
#   OUT      where tessivar_VERSION_amd64.deb goes
#   STAMP    the time every file gets (seconds since 1970), so the same files give the same package
# The program and raylib go to /usr/lib/tessivar, links to the program to /usr/games and /usr/bin, the menu entry,
# the icons in the hicolor theme, the font (beside the program: the system's fonts stay as they
# are), the licences and the copyright file, a manual page. Needs dpkg-deb and dpkg-shlibdeps.
set -euo pipefail
stage="$1"; icons="$2"; out="$3"; version="$4"; stamp="$5"
here="$(cd "$(dirname "$0")" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
root="$work/root"

install -d "$root/DEBIAN" "$root/usr/bin" "$root/usr/games" "$root/usr/lib/tessivar" "$root/usr/share/applications" \
    "$root/usr/share/tessivar/fonts" "$root/usr/share/doc/tessivar" "$root/usr/share/man/man6"
install -m 755 "$stage/tessivar" "$root/usr/lib/tessivar/tessivar"
strip --remove-section=.comment --remove-section=.note "$root/usr/lib/tessivar/tessivar"
install -m 644 "$stage/libraylib.so" "$root/usr/lib/tessivar/libraylib.so"
# raylib comes with its symbol tables, which a package leaves out (a third of its size).
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$root/usr/lib/tessivar/libraylib.so"
# A game's command lives in /usr/games; the one in /usr/bin is on every path, root's too.
ln -s ../lib/tessivar/tessivar "$root/usr/games/tessivar"
ln -s ../lib/tessivar/tessivar "$root/usr/bin/tessivar"
install -m 644 "$stage/tessivar.desktop" "$root/usr/share/applications/tessivar.desktop"
for size in 32 48 64 128 256 512; do
    install -d "$root/usr/share/icons/hicolor/${size}x${size}/apps"
    install -m 644 "$icons/tessivar-$size.png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/tessivar.png"
done
install -m 644 "$stage"/fonts/*.otf "$root/usr/share/tessivar/fonts/"
install -m 644 "$stage/fonts/OFL.txt" "$root/usr/share/doc/tessivar/OFL.txt"
gzip -9n < "$stage/THIRD-PARTY-NOTICES.txt" > "$root/usr/share/doc/tessivar/THIRD-PARTY-NOTICES.txt.gz"
sed "s/@VERSION@/$version/" "$here/tessivar.6" | gzip -9n > "$root/usr/share/man/man6/tessivar.6.gz"
install -d "$root/usr/share/lintian/overrides"
install -m 644 "$here/lintian-overrides" "$root/usr/share/lintian/overrides/tessivar"
{
    echo "tessivar ($version) unstable; urgency=medium"
    echo
    echo "  * Release $version."
    echo
    echo " -- Tessivar developers <tessivar@users.noreply.github.com>  $(LC_ALL=C date -u -d "@$stamp" '+%a, %d %b %Y %H:%M:%S +0000')"
} | gzip -9n > "$root/usr/share/doc/tessivar/changelog.gz"

# The copyright file, machine-readable; the licences' texts from the notices and the font's licence.
notices="$stage/THIRD-PARTY-NOTICES.txt"
indent() { sed -e 's/^[[:space:]]*$/./' -e 's/^/ /'; }
section() { awk -v h="$1" 'index($0, h) == 1 { on = 1; next } /^-------/ { on = 0 } on' "$notices" | sed '1{/^$/d}' | sed -e :a -e '/^\n*$/{$d;N;ba' -e '}'; }
{
    cat <<COPYRIGHT
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Tessivar
Comment: The game is compiled ahead of time to one program with the .NET runtime inside it; the
 runtime's own third-party notices are in THIRD-PARTY-NOTICES.txt.gz beside this file.

Files: *
Copyright: the Tessivar developers
License: proprietary
 All rights reserved by the Tessivar developers.

Files: usr/lib/tessivar/libraylib.so
Copyright: 2013-2024 Ramon Santamaria (@raysan5)
 2002-2006 Marcus Geelnard, 2006-2019 Camilla Löwy (GLFW)
 David Reid (miniaudio, dr_libs), Sean Barrett (stb) and the others named in THIRD-PARTY-NOTICES.txt.gz
License: Zlib and Expat

Files: usr/lib/tessivar/tessivar
Copyright: the Tessivar developers
 2018-2024 Chris Dill (Raylib-cs)
 .NET Foundation and Contributors (the .NET runtime and libraries)
License: proprietary and Zlib and Expat

Files: usr/share/tessivar/fonts/*
Copyright: 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source'
License: OFL-1.1

License: Zlib
COPYRIGHT
    section "zlib/libpng licence" | indent
    echo
    echo "License: Expat"
    section "MIT licence" | indent
    echo
    echo "License: OFL-1.1"
    indent < "$stage/fonts/OFL.txt"
} > "$root/usr/share/doc/tessivar/copyright"
chmod 644 "$root/usr/share/doc/tessivar/copyright"

# What the program and raylib link to, as dpkg works it out; then what they open at run time:
# GLFW's X libraries and OpenGL, and ICU (any of the versions the distributions carry).
mkdir -p "$work/debian"
printf 'Source: tessivar\n\nPackage: tessivar\nArchitecture: amd64\n' > "$work/debian/control"
linked="$(cd "$work" && dpkg-shlibdeps -O -e"root/usr/lib/tessivar/tessivar" -e"root/usr/lib/tessivar/libraylib.so" \
    -l"root/usr/lib/tessivar" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')"
opened="libgl1, libx11-6, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1"
icu="libicu72 | libicu70 | libicu71 | libicu73 | libicu74 | libicu75 | libicu76 | libicu77"
rm -rf "$work/debian"

installed=$(du -k -s --apparent-size "$root/usr" | cut -f1)
cat > "$root/DEBIAN/control" <<CONTROL
Package: tessivar
Version: $version
Architecture: amd64
Maintainer: Tessivar developers <tessivar@users.noreply.github.com>
Installed-Size: $installed
Depends: ${linked:+$linked, }$opened, $icu
Recommends: libasound2 | libasound2t64, libgl1-mesa-dri
Section: games
Priority: optional
Description: idle strategy game: a civilization from a tribe to the universe
 Lead Earth's civilization from a primitive tribe to the whole universe:
 allocate talent to four sciences, build nine facilities, produce an army
 in twelve workshops and beat back the enemy that arrives every minute or so.
 The game's text is Simplified Chinese (文明演进).
CONTROL
(cd "$root" && find usr -type f | LC_ALL=C sort | xargs md5sum) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

find "$root" -exec touch -h -d "@$stamp" {} +
deb="$out/tessivar_${version}_amd64.deb"
SOURCE_DATE_EPOCH="$stamp" dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "  $deb"
