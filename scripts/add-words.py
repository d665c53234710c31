#!/usr/bin/env python3
"""Adds (code, Portuguese, English) words to the app's dictionary, laid out as the XML serializer writes it.

Usage: scripts/add-words.py code "Português" "English" [code pt en ...]
A code already in the dictionary is left as it is.
"""
import sys
from xml.sax.saxutils import escape

PATH = "app/resources/Translations/XML/translations.xml"

def main(args):
    if len(args) % 3:
        sys.exit(__doc__)
    text = open(PATH, encoding="utf-8").read()
    added = []
    for i in range(0, len(args), 3):
        code, pt, en = args[i:i + 3]
        if f"<code>{escape(code)}</code>" in text:
            continue
        added.append(
            "    <word>\n"
            f"      <code>{escape(code)}</code>\n"
            "      <translations>\n"
            f"        <translation>{escape(pt)}</translation>\n"
            f"        <translation>{escape(en)}</translation>\n"
            "      </translations>\n"
            "    </word>\n")
    text = text.replace("  </words>\n", "".join(added) + "  </words>\n", 1)
    open(PATH, "w", encoding="utf-8", newline="").write(text)
    print(f"{len(added)} word(s) added")

main(sys.argv[1:])
