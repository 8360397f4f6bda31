#!/usr/bin/env python3
"""Rebuilds Assets/Fonts/WenQuanYiMicroHei.ttf from the system's font collection.

A one-time developer step (needs Debian's fonts-wqy-microhei and python3-fonttools); the result is
committed, so a fresh machine installs no font package. Face 0 is taken out of the collection and
subset to what the client's texts use: ASCII, Latin-1, general and CJK punctuation, arrows, full-width
forms, the GB2312 symbol rows and the 3755 common characters of GB2312 level 1. The font's missing-glyph
box is also mapped to U+FFFD, so the client can draw it for characters the font lacks.

    /usr/bin/python3 Tools/Fonts/make_font.py [source.ttc] [output.ttf]
"""
import copy
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SOURCE = sys.argv[1] if len(sys.argv) > 1 else "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
OUTPUT = sys.argv[2] if len(sys.argv) > 2 else os.path.join(ROOT, "Assets", "Fonts", "WenQuanYiMicroHei.ttf")

RANGES = [
    (0x0020, 0x007E),  # ASCII
    (0x00A0, 0x00FF),  # Latin-1
    (0x2000, 0x206F),  # general punctuation
    (0x2190, 0x21FF),  # arrows
    (0x25A0, 0x25FF),  # geometric shapes (the fallback box among them)
    (0x3000, 0x303F),  # CJK symbols and punctuation
    (0xFF00, 0xFFEF),  # half-width and full-width forms
]


def gb2312_rows(first, last):
    chars = []
    for hi in range(0xA0 + first, 0xA0 + last + 1):
        for lo in range(0xA1, 0xFF):
            try:
                chars.append(ord(bytes([hi, lo]).decode("gb2312")))
            except UnicodeDecodeError:
                pass
    return chars


def codepoints():
    cps = set()
    for lo, hi in RANGES:
        cps.update(range(lo, hi + 1))
    cps.update(gb2312_rows(1, 9))    # symbols, numerals, kana, Greek, Cyrillic
    cps.update(gb2312_rows(16, 55))  # level 1 characters
    return sorted(cps)


def add_replacement_box(face):
    name = "uniFFFD"
    order = face.getGlyphOrder()
    if name in order:
        return
    glyf = face["glyf"]
    glyf.glyphs[name] = copy.deepcopy(glyf[".notdef"])
    face["hmtx"].metrics[name] = face["hmtx"].metrics[".notdef"]
    face.setGlyphOrder(order + [name])
    glyf.setGlyphOrder(order + [name])
    for table in face["cmap"].tables:
        if table.isUnicode():
            table.cmap[0xFFFD] = name


def main():
    face = TTCollection(SOURCE).fonts[0]
    options = subset.Options()
    # Text is laid out glyph by glyph with advance widths: layout and vertical tables only cost bytes.
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "vhea", "vmtx", "FFTM"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True  # the box drawn for a character the font lacks
    options.glyph_names = False
    options.hinting = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codepoints())
    subsetter.subset(face)
    add_replacement_box(face)
    os.makedirs(os.path.dirname(OUTPUT), exist_ok=True)
    face.save(OUTPUT)
    print(f"{OUTPUT}: {os.path.getsize(OUTPUT)} bytes, {len(face.getGlyphOrder())} glyphs")


if __name__ == "__main__":
    main()
