#!/usr/bin/env python3
"""Makes the sample game's fonts: subsets of the OFL Noto fonts holding only what the game shows.

Needs Debian's fonts-noto-cjk, fonts-noto-core and python3-fonttools:
    apt-get install -y fonts-noto-cjk fonts-noto-core python3-fonttools
    /usr/bin/python3 tools/fonts/make-fonts.py          (from the repository root)

CJK font: ASCII, Latin-1, general and CJK punctuation, full-width forms, the 3,755 first-level
characters of GB 2312 (the common simplified Chinese set) and every other character found in the
game's scripts and scenes. Arabic font: the Arabic letters and both presentation-form blocks.
"""
import os
import pathlib
import subprocess
import sys

ROOT = pathlib.Path(__file__).resolve().parents[2]
OUT = ROOT / "game" / "fonts"
CJK_SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
CJK_INDEX = 2  # Noto Sans CJK SC inside the collection
ARABIC_SOURCE = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf"


def ranges(*pairs):
    for lo, hi in pairs:
        yield from range(lo, hi + 1)


def gb2312_level_one():
    for hi in range(0xB0, 0xD8):
        for lo in range(0xA1, 0xFF):
            try:
                yield ord(bytes([hi, lo]).decode("gb2312"))
            except UnicodeDecodeError:
                pass  # the unused tail of row 0xD7


def game_characters():
    for path in (ROOT / "game").rglob("*"):
        if path.suffix in (".lua", ".json", ".txt") and path.is_file():
            for ch in path.read_text(encoding="utf-8", errors="ignore"):
                if ord(ch) > 0x7E:
                    yield ord(ch)


def subset(source, index, codepoints, target):
    unicodes = ",".join(f"U+{c:04X}" for c in sorted(set(codepoints)))
    args = [sys.executable, "-m", "fontTools.subset", source, f"--unicodes={unicodes}",
            f"--output-file={target}", "--layout-features=*", "--name-IDs=*", "--notdef-outline",
            "--no-hinting", "--desubroutinize"]
    if index is not None:
        args.append(f"--font-number={index}")
    subprocess.run(args, check=True)
    print(f"{target.name}: {os.path.getsize(target) // 1024} KiB")


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    latin = list(ranges((0x20, 0x7E), (0xA0, 0xFF), (0x2000, 0x206F), (0x3000, 0x303F), (0xFF00, 0xFFEF)))
    cjk = latin + list(gb2312_level_one()) + [c for c in game_characters() if not 0x600 <= c <= 0x6FF]
    subset(CJK_SOURCE, CJK_INDEX, cjk, OUT / "NotoSansSC-Subset.otf")
    arabic = list(ranges((0x20, 0x40), (0x600, 0x6FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF)))
    subset(ARABIC_SOURCE, None, arabic, OUT / "NotoSansArabic-Subset.ttf")


if __name__ == "__main__":
    main()
