#!/usr/bin/env python3
"""Builds thai-words.txt, the word list the Thai line breaker embeds.

Run from the repository root after `apt-get install hunspell-th`:
    python3 src/Vorlanx.Desktop/Text/Data/make_thai_words.py
The game reads only the file this writes; nothing on the system is used at run time.
"""
import re
import sys

DIC = "/usr/share/hunspell/th_TH.dic"
TEXTS = "src/Vorlanx.Game/Content/I18n/th.txt"
OUT = "src/Vorlanx.Desktop/Text/Data/thai-words.txt"
THAI = re.compile(r"^[\u0E01-\u0E4E]+$")
PIECE = re.compile(r"[\u0E01-\u0E4E]+")

with open(DIC, encoding="utf-8") as f:
    lines = f.read().splitlines()
words = sorted({w for w in lines[1:] if THAI.match(w)})
# Loanwords of the game's texts the dictionary lacks; pieces of the texts still not covered go in whole.
LOANWORDS = ["บอท", "สกิน", "แพ็ก", "รีเพลย์"]
known = set(words) | set(LOANWORDS)
longest = max(map(len, words))


def covered(piece):
    """True when the piece splits wholly into dictionary words."""
    ok = [False] * (len(piece) + 1)
    ok[0] = True
    for i in range(len(piece)):
        if not ok[i]:
            continue
        for j in range(i + 1, min(len(piece), i + longest) + 1):
            if piece[i:j] in known:
                ok[j] = True
    return ok[len(piece)]


game = set(w for w in LOANWORDS if w not in words)
with open(TEXTS, encoding="utf-8") as f:
    for line in f:
        if line.startswith("#") or "=" not in line:
            continue
        value = line.split("=", 1)[1]
        for piece in PIECE.findall(value.replace("\u200b", " ")):
            if not covered(piece):
                game.add(piece)

with open(OUT, "w", encoding="utf-8", newline="\n") as f:
    f.write("# Thai words for line breaking, one a line; lines starting with # are comments.\n")
    f.write("# Game words: the game's own Thai words the dictionary lacks (from its Thai texts).\n")
    f.write("# Dictionary words: the Thai word list of LibreOffice's Thai spelling dictionary\n")
    f.write("# (th_TH.dic, Copyright 2005 NECTEC, Thailand, licence LGPL), taken from Debian's\n")
    f.write("# hunspell-th package (source libreoffice-dictionaries 1:7.5.0-1); entries with\n")
    f.write("# characters other than Thai letters and marks left out.\n")
    f.write("# Made by make_thai_words.py beside this file.\n")
    f.write("# game words\n")
    for w in sorted(game):
        f.write(w + "\n")
    f.write("# dictionary words\n")
    for w in words:
        f.write(w + "\n")
print(f"{len(game)} game words, {len(words)} dictionary words", file=sys.stderr)
