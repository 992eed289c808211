#!/usr/bin/env python3
"""Writes the Unicode data that display names are compared by (src/Tessaloom.Backend/Core/NameFolding.txt).

The service runs with invariant globalization, where the framework normalises nothing, so it carries
the few tables it needs itself: NFKC_Casefold (compatibility forms, case and default-ignorable code
points folded away), canonical decompositions, combining classes and composition exclusions (for NFC),
and the default-ignorable ranges. Source: the Unicode Character Database as Debian's unicode-data
package installs it (apt-get install unicode-data).

    python3 tools/unicode-tables.py [/usr/share/unicode]
"""
import os
import re
import sys

ucd = sys.argv[1] if len(sys.argv) > 1 else "/usr/share/unicode"
out = os.path.join(os.path.dirname(__file__), "..", "src", "Tessaloom.Backend", "Core", "NameFolding.txt")


def lines(name):
    with open(os.path.join(ucd, name), encoding="utf-8") as f:
        for line in f:
            line = line.split("#", 1)[0].strip()
            if line:
                yield [p.strip() for p in line.split(";")]


def span(text):
    lo, _, hi = text.partition("..")
    return int(lo, 16), int(hi or lo, 16)


version = None
with open(os.path.join(ucd, "DerivedNormalizationProps.txt"), encoding="utf-8") as f:
    m = re.search(r"DerivedNormalizationProps-([0-9.]+)\.txt", f.readline())
    version = m.group(1) if m else "unknown"

rows = []
for fields in lines("DerivedNormalizationProps.txt"):
    if len(fields) >= 3 and fields[1] == "NFKC_CF":
        lo, hi = span(fields[0])
        rows.append(("F", lo, hi, fields[2].split()))
    elif len(fields) >= 2 and fields[1] == "Full_Composition_Exclusion":
        lo, hi = span(fields[0])
        rows.append(("X", lo, hi, []))

for fields in lines("UnicodeData.txt"):
    cp = int(fields[0], 16)
    ccc = int(fields[3])
    if ccc:
        rows.append(("C", cp, cp, [str(ccc)]))
    decomposition = fields[5]
    if decomposition and not decomposition.startswith("<"):
        rows.append(("D", cp, cp, decomposition.split()))

for fields in lines("DerivedCoreProperties.txt"):
    if len(fields) >= 2 and fields[1] == "Default_Ignorable_Code_Point":
        lo, hi = span(fields[0])
        rows.append(("I", lo, hi, []))

with open(out, "w", encoding="ascii", newline="\n") as f:
    f.write(f"# Unicode {version}: written by tools/unicode-tables.py; do not edit.\n")
    f.write("# F lo[..hi] mapping: NFKC_Casefold (empty: folded away); D cp decomposition: canonical, one level;\n")
    f.write("# C cp class: canonical combining class; X lo[..hi]: full composition exclusion; I lo[..hi]: default ignorable.\n")
    for kind, lo, hi, rest in rows:
        where = f"{lo:04X}" if lo == hi else f"{lo:04X}..{hi:04X}"
        f.write(" ".join([kind, where] + rest) + "\n")
print(f"{out}: {len(rows)} rows from Unicode {version}")
