#!/usr/bin/python3
"""Writes the game's Traditional Chinese texts (Taiwan usage) from its Simplified ones.

Every text of src/Tessivar/game/texts/Texts.zh-Hans.cs goes through OpenCC's phrase-level
Simplified-to-Taiwan conversion (`opencc -c s2twp`, Debian's opencc), then through the terms
read by hand for this game (tools/traditional-terms.txt); the result is
src/Tessivar/game/texts/Texts.zh-Hant.cs, in the same order. The same sources give the same file.

  tools/make-traditional.py          write the file
  tools/make-traditional.py --check  exit 1, with the lines that differ, when the file is not what it would write
"""
import difflib
import pathlib
import re
import subprocess
import sys

REPO = pathlib.Path(__file__).resolve().parent.parent
SOURCE = REPO / "src/Tessivar/game/texts/Texts.zh-Hans.cs"
TARGET = REPO / "src/Tessivar/game/texts/Texts.zh-Hant.cs"
TERMS = REPO / "tools/traditional-terms.txt"

ARM = re.compile(r'^(\s*)GameText\.(\w+) => "((?:[^"\\]|\\.)*)",\s*$')
ESCAPES = {"n": "\n", "t": "\t", '"': '"', "\\": "\\", "0": "\0"}

HEADER = """namespace Game;

// 繁體中文 (Taiwan usage). Made by tools/make-traditional.py from the Simplified texts: OpenCC's
// s2twp conversion, then the terms read by hand in tools/traditional-terms.txt. Do not edit by
// hand: change the terms and run the script.
public static partial class GameTexts
{
    private static string? Traditional(GameText key) => key switch
    {
"""
FOOTER = """
        _ => null,
    };
}
"""


def unescape(s):
    out, i = [], 0
    while i < len(s):
        if s[i] == "\\":
            c = s[i + 1]
            if c == "u":
                out.append(chr(int(s[i + 2:i + 6], 16)))
                i += 6
                continue
            out.append(ESCAPES[c])
            i += 2
        else:
            out.append(s[i])
            i += 1
    return "".join(out)


def escape(s):
    return s.replace("\\", "\\\\").replace('"', '\\"').replace("\n", "\\n").replace("\t", "\\t")


def read_source():
    """The table's lines: (key, text) for a text, None for a blank line between groups."""
    lines, inside, prev = [], False, ""
    for line in SOURCE.read_text(encoding="utf-8").splitlines():
        if line.strip() == "{" and "key switch" in prev:
            inside = True
            continue
        prev = line
        if not inside:
            continue
        if line.strip() == "_ => null,":
            break
        m = ARM.match(line)
        if m:
            lines.append((m.group(2), unescape(m.group(3))))
        elif line.strip() == "":
            lines.append(None)
        else:
            sys.exit(f"{SOURCE.name}: not one text a line: {line.strip()}")
    while lines and lines[-1] is None:
        lines.pop()
    return lines


def read_terms():
    replace, set_to = [], {}
    for n, line in enumerate(TERMS.read_text(encoding="utf-8").splitlines(), 1):
        if not line.strip() or line.startswith("#"):
            continue
        if " -> " in line:
            a, b = line.split(" -> ", 1)
            replace.append((a, b))
        elif " = " in line:
            k, v = line.split(" = ", 1)
            set_to[k.strip()] = unescape(v)
        else:
            sys.exit(f"{TERMS.name}:{n}: neither 'from -> to' nor 'Key = text'")
    return replace, set_to


def convert(texts):
    # One text a line, its line breaks written as \n so OpenCC keeps them.
    joined = "\n".join(t.replace("\\", "\\\\").replace("\n", "\\n") for t in texts) + "\n"
    out = subprocess.run(["opencc", "-c", "s2twp"], input=joined.encode("utf-8"),
                         stdout=subprocess.PIPE, check=True).stdout.decode("utf-8")
    converted = out.split("\n")[:len(texts)]
    if len(converted) != len(texts):
        sys.exit("opencc returned a different number of lines")
    return [unescape(c) for c in converted]


def render():
    lines = read_source()
    replace, set_to = read_terms()
    entries = [l for l in lines if l is not None]
    converted = iter(convert([t for _, t in entries]))
    unknown = set(set_to) - {k for k, _ in entries}
    if unknown:
        sys.exit(f"{TERMS.name}: no such text: {', '.join(sorted(unknown))}")
    body = []
    for line in lines:
        if line is None:
            body.append("")
            continue
        key, _ = line
        text = next(converted)
        for a, b in replace:
            text = text.replace(a, b)
        text = set_to.get(key, text)
        body.append(f'        GameText.{key} => "{escape(text)}",')
    return HEADER + "\n".join(body) + "\n" + FOOTER


def main():
    text = render()
    if "--check" in sys.argv[1:]:
        current = TARGET.read_text(encoding="utf-8") if TARGET.exists() else ""
        if current != text:
            sys.stdout.writelines(difflib.unified_diff(current.splitlines(True), text.splitlines(True),
                                                       str(TARGET.relative_to(REPO)), "made by tools/make-traditional.py"))
            sys.exit(1)
        return
    TARGET.write_text(text, encoding="utf-8")
    print(f"{TARGET.relative_to(REPO)}: {sum(1 for l in text.splitlines() if ' => ' in l) - 1} texts")


if __name__ == "__main__":
    main()
