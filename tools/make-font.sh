#!/usr/bin/env bash
# Rebuilds src/Tessivar/assets/fonts/ (the Simplified and the Traditional font) from Debian's Noto Sans CJK; run from anywhere.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
need=()
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || need+=(fonts-noto-cjk)
/usr/bin/python3 -c 'import fontTools' 2>/dev/null || need+=(python3-fonttools)
if [ ${#need[@]} -gt 0 ]; then
    apt-get update
    DEBIAN_FRONTEND=noninteractive apt-get install -y "${need[@]}"
fi
out="$repo/src/Tessivar/assets/fonts"
mkdir -p "$out"
/usr/bin/python3 "$repo/tools/make-font.py" "$repo" "$out/NotoSansCJKsc-Regular-subset.otf" "$out/NotoSansCJKtc-Regular-subset.otf"
# The font's licence travels with it.
# The second "License: SIL-1.1" stanza of Debian's copyright file holds the text.
awk '/^License: /{n += ($0 == "License: SIL-1.1")} n == 2 && /^License: GPL/{exit} n == 2' \
    /usr/share/doc/fonts-noto-cjk/copyright \
    | sed -e '1d' -e 's/^ //' -e 's/^\.$//' > "$out/OFL.txt.body"
{
    echo "Noto Sans CJK SC and TC (subsets) - Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source'."
    echo "Noto is a trademark of Google Inc."
    echo "Subset made by tools/make-font.sh from Debian's fonts-noto-cjk."
    echo
    cat "$out/OFL.txt.body"
} > "$out/OFL.txt"
rm "$out/OFL.txt.body"
