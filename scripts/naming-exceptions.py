#!/usr/bin/env python3
"""Writes app/NamingExceptions.cs from scripts/naming-exceptions.txt: one suppression of the naming
rule (IDE1006) for each name listed, so the list stays the one place that says which names may differ."""
import pathlib

root = pathlib.Path(__file__).resolve().parent.parent
ids = [line.strip() for line in (root / "scripts/naming-exceptions.txt").read_text(encoding="utf-8").splitlines()
       if line.strip() and not line.lstrip().startswith("#")]
scopes = {"T": "type", "P": "member", "M": "member", "F": "member", "E": "member"}
out = [
    "// Written by scripts/naming-exceptions.py from scripts/naming-exceptions.txt: edit the list, not this file.",
    "using System.Diagnostics.CodeAnalysis;",
    "",
]
for doc_id in ids:
    kind = doc_id.split(":", 1)[0]
    out.append(f'[assembly: SuppressMessage("Style", "IDE1006", Scope = "{scopes[kind]}", Target = "~{doc_id}",'
               ' Justification = "A name the app has always used (scripts/naming-exceptions.txt).")]')
(root / "app/NamingExceptions.cs").write_text("\n".join(out) + "\n", encoding="utf-8")
print(f"{len(ids)} names written to app/NamingExceptions.cs")
