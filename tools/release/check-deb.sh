#!/usr/bin/env bash
# The release's Debian package as a player meets it: checksums, lintian, installed with apt,
# `tessivar --version` and a screenshot from the command on the path, then removed with nothing
# left behind. tools/release/check-deb.sh RELEASE-DIR (as root, with xvfb-run for the screenshot).
set -euo pipefail
release="$(realpath "$1")"
repo="$(cd "$(dirname "$0")/../.." && pwd)"
version="$(tr -d '[:space:]' < "$repo/VERSION")"
deb="$release/tessivar_${version}_amd64.deb"
export DEBIAN_FRONTEND=noninteractive

(cd "$release" && sha256sum --check --quiet SHA256SUMS)
echo "deb: SHA256SUMS match"

command -v lintian >/dev/null || { apt-get update -qq; apt-get install -y -qq lintian >/dev/null; }
said="$(lintian --fail-on error "$deb" 2>&1)" || { echo "$said"; echo "deb: lintian finds errors"; exit 1; }
grep -v "root privileges" <<< "$said" || true
echo "deb: lintian finds no error"

# What it depends on comes from the distribution, as for any player.
apt-get install -y -qq "$deb" >/dev/null 2>&1 || { apt-get update -qq; apt-get install -y -qq "$deb" >/dev/null; }
files="$(dpkg -L tessivar)"
trap 'apt-get purge -y -qq tessivar >/dev/null 2>&1 || true' EXIT
[ "$(command -v tessivar)" = /usr/bin/tessivar ]
said="$(tessivar --version)"
[ "$said" = "Tessivar $version" ] || { echo "deb: tessivar --version says '$said'"; exit 1; }
echo "deb: installed; tessivar --version says $said"

shot="$(mktemp -d)"
xvfb-run -a tessivar --screenshot "$shot/shot.png" --frames 90 --data-dir "$shot/data" 2>"$shot/err" \
    || { cat "$shot/err"; echo "deb: the installed program did not draw"; exit 1; }
# A PNG of the canvas: its signature, then a width of 540 and a height of 960 in the header.
header="$(od -An -tx1 -N24 "$shot/shot.png" | tr -d ' \n')"
[ "${header:0:16}" = 89504e470d0a1a0a ] && [ "${header:32:16}" = 0000021c000003c0 ] \
    || { echo "deb: the screenshot is not a 540 x 960 PNG"; exit 1; }
echo "deb: the installed program drew a 540 x 960 screenshot ($(stat -c %s "$shot/shot.png") bytes)"
rm -rf "$shot"

apt-get purge -y -qq tessivar >/dev/null
trap - EXIT
left=0
while IFS= read -r f; do
    if [ -L "$f" ] || [ -f "$f" ]; then echo "deb: left after removal: $f"; left=1; fi
done <<< "$files"
for d in /usr/lib/tessivar /usr/share/tessivar /usr/share/doc/tessivar; do
    [ ! -e "$d" ] || { echo "deb: left after removal: $d"; left=1; }
done
[ "$left" = 0 ]
echo "deb: removed, nothing left"
