#!/usr/bin/env python3
"""Merges the table and view texts into the ten LTLocalization files.

Texts defined here replace their keys; keys added elsewhere (view texts) are kept as they are.
Run from anywhere: python3 tools/TableGen/gen_texts.py [--out DIR]; --out merges into the files in DIR instead.
"""
import json, os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import texts_monsters, texts_other, texts_stages

LANGS = ["EN", "CN", "FR", "GE", "IT", "RU", "SP", "PT", "TA", "TK"]
OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "TaviGame", "Resources", "LTLocalization"))
if len(sys.argv) == 3 and sys.argv[1] == "--out":
    OUT = sys.argv[2]
elif len(sys.argv) != 1:
    sys.exit("usage: gen_texts.py [--out DIR]")
os.makedirs(OUT, exist_ok=True)
ours = {}
for mod in (texts_monsters, texts_other, texts_stages):
    for k, v in mod.T.items():
        assert len(v) == 10, k
        ours[k] = v
for i, lang in enumerate(LANGS):
    path = os.path.join(OUT, lang + ".json")
    data = {}
    if os.path.exists(path):
        with open(path, encoding="utf-8") as f:
            data = json.load(f)
    for k, v in ours.items():
        data[k] = v[i]
    keys = sorted(data, key=lambda k: (0, int(k)) if k.isdigit() else (1, k))
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump({k: data[k] for k in keys}, f, ensure_ascii=False, indent=1)
        f.write("\n")
print("wrote", len(ours), "keys into", OUT)
