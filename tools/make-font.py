#!/usr/bin/python3
"""Cuts the game's two fonts out of Noto Sans CJK (Debian's fonts-noto-cjk).

The Simplified subset, from the SC face, keeps ASCII, Latin-1, common punctuation and symbols,
CJK punctuation, full-width forms, the 3755 common characters of GB2312 level 1 and every
non-ASCII character found in the game's sources and data but the Traditional texts. The
Traditional subset, from the TC face (Taiwan's forms of the characters), keeps the same
punctuation and symbols, the 5401 common characters of Big5 level 1 and every character of the
Traditional and English texts. So new texts are usually covered without running this again.
Run tools/make-font.sh, not this file directly.
"""
import pathlib
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
TEXTS = pathlib.Path("src/Tessivar/game/texts")
TRADITIONAL = TEXTS / "Texts.zh-Hant.cs"
# The tables shown with the Traditional font: its own, and the English one, which names the languages.
SHOWN_TRADITIONAL = (TRADITIONAL, TEXTS / "Texts.en.cs")


def gb2312_level1():
    # Rows 16-55 of GB2312 (lead bytes 0xB0-0xD7); row 55 stops at 0xF9.
    chars = []
    for lead in range(0xB0, 0xD8):
        for trail in range(0xA1, 0xFF):
            if lead == 0xD7 and trail > 0xF9:
                break
            chars.append(bytes([lead, trail]).decode("gb2312"))
    return chars


def big5_level1():
    # Lead bytes 0xA4-0xC6, trail bytes 0x40-0x7E and 0xA1-0xFE; level 1 ends at 0xC67E.
    chars = []
    for lead in range(0xA4, 0xC7):
        for trail in list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF)):
            if lead == 0xC6 and trail > 0x7E:
                break
            chars.append(bytes([lead, trail]).decode("big5"))
    return chars


def ranges(*spans):
    return [chr(c) for a, b in spans for c in range(a, b + 1)]


def chars_of(paths):
    found = set()
    for path in paths:
        found.update(c for c in path.read_text(encoding="utf-8") if ord(c) > 0x7E)
    return found


def source_files(root, skip):
    for pattern in ("**/*.cs", "**/*.json"):
        for path in sorted(root.glob(pattern)):
            if "/bin/" in path.as_posix() or "/obj/" in path.as_posix() or path in skip:
                continue
            yield path


def cut(face_name, wanted, required, out):
    font = next(f for f in TTCollection(SOURCE).fonts if f["name"].getDebugName(4) == face_name)
    cmap = font.getBestCmap()
    missing = sorted(c for c in required if ord(c) not in cmap and not c.isspace())
    if missing:
        sys.exit(f"{face_name} lacks: " + " ".join(f"U+{ord(c):04X}" for c in missing))
    options = subset.Options()
    options.layout_features = []      # raylib draws glyph by glyph; no shaping
    options.hinting = False
    options.drop_tables += ["BASE", "VORG", "vhea", "vmtx", "GPOS", "GSUB", "GDEF"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    sub = subset.Subsetter(options)
    sub.populate(unicodes=[ord(c) for c in wanted if ord(c) in cmap])
    sub.subset(font)
    font.recalcTimestamp = False      # same inputs, same bytes
    font.save(str(out))
    print(f"{out}: {len(font.getBestCmap())} characters, {out.stat().st_size} bytes")


def main():
    repo = pathlib.Path(sys.argv[1])
    simplified_out, traditional_out = pathlib.Path(sys.argv[2]), pathlib.Path(sys.argv[3])
    common = set(ranges(
        (0x20, 0x7E),      # ASCII
        (0xA0, 0xFF),      # Latin-1 letters and signs
        (0x2010, 0x2027),  # dashes, quotes, bullet, ellipsis
        (0x2030, 0x203B),  # per mille, primes, reference mark
        (0x2190, 0x2193),  # arrows
        (0x2460, 0x2473),  # circled numbers
        (0x25A0, 0x25CF),  # squares, triangles, circles
        (0x2605, 0x2606),  # stars
        (0x3000, 0x303F),  # CJK punctuation
        (0xFF01, 0xFF5E),  # full-width forms
        (0xFFE0, 0xFFE6),  # full-width signs
    ))
    common.update("×÷√∞≈≠≤≥")

    game = repo / "src" / "Tessivar"
    simplified_sources = chars_of(source_files(game, {repo / TRADITIONAL}))
    cut("Noto Sans CJK SC", common | set(gb2312_level1()) | simplified_sources, simplified_sources, simplified_out)

    traditional_sources = chars_of(repo / p for p in SHOWN_TRADITIONAL)
    cut("Noto Sans CJK TC", common | set(big5_level1()) | traditional_sources, traditional_sources, traditional_out)


if __name__ == "__main__":
    main()
