#!/usr/bin/env python3
"""Writes content/Levels/level_N.json from the pixel pictures below.

Each picture is drawn top row first; '.' is an empty cell. Followers are given column by column
(front first); the file lists them in slot order (slot i = column i mod C, row i div C).
Run from the repository root: python3 src/Tintvale/tools/make_levels.py
"""
import json
import os
import sys

PALETTE = {
    "R": "#E53935FF",  # red
    "P": "#F06292FF",  # pink
    "O": "#FB8C00FF",  # orange
    "Y": "#FDD835FF",  # yellow
    "G": "#43A047FF",  # green
    "B": "#1E88E5FF",  # blue
    "V": "#8E24AAFF",  # violet
    "N": "#8D5A3CFF",  # brown
    "C": "#FFE0B2FF",  # cream
    "W": "#F5F5F5FF",  # white
    "K": "#37474FFF",  # dark slate
}

LEVELS = [
    {   # 1: the tutorial, two colours, two columns, nothing hidden
        "name": "Mushroom",
        "art": [
            "..RRRR..",
            ".RRRRRR.",
            "RRRRRRRR",
            "RRRRRRRR",
            ".RR..RR.",
            "...CC...",
            "..CCCC..",
            "..CCCC..",
        ],
        "columns": [["R10", "R10", "R10"], ["C5", "C5"]],
    },
    {   # 2: a third colour; every colour can be reached from outside
        "name": "Rainbow",
        "art": [
            "....RRRRRR....",
            "..RRRRRRRRRR..",
            ".RRYYYYYYYYRR.",
            "RRYYYYYYYYYYRR",
            "RYYYBBBBBBYYYR",
            "RYYBBBBBBBBYYR",
            "RYYBB....BBYYR",
            "RYYB......BYYR",
            "RYYB......BYYR",
        ],
        "columns": [["R10", "Y10", "R12"], ["Y10", "B10", "Y10"], ["R12", "Y10", "B12"]],
    },
    {   # 3: a hidden colour: the heart of the flower waits for its petals
        "name": "Flower",
        "art": [
            "...PPPP...",
            "..PPPPPP..",
            ".PPPYYPPP.",
            ".PPYYYYPP.",
            ".PPYYYYPP.",
            ".PPPYYPPP.",
            "..PPPPPP..",
            "...PPPP...",
            "....GG....",
            ".GG.GG.GG.",
            "..GGGGGG..",
            "....GG....",
            "...GGGG...",
        ],
        "columns": [["P10", "P10", "Y6", "Y6"], ["G10", "P10", "P10", "G10"]],
    },
    {   # 4: a column whose front shooter has nothing to hit yet (Magnet opens here)
        "name": "Cherries",
        "art": [
            "........GGG.",
            ".......GGG..",
            "......GG....",
            ".....G.G....",
            "....G...G...",
            "...G.....G..",
            ".RRRR...RRRR",
            "RRWRRR.RRWRR",
            "RRWRRR.RRWRR",
            "RRRRRR.RRRRR",
            "RRRRRR.RRRRR",
            ".RRRR...RRRR",
        ],
        "columns": [["R15", "G7", "R15"], ["W4", "R16"], ["R10", "G7"]],
    },
    {   # 5: a bigger board, four colours
        "name": "Toadstool",
        "art": [
            "....RRRRRR....",
            "..RRRWWRRRRR..",
            ".RRRWWWWRRWWR.",
            ".RRRRWWRRRWWR.",
            "RRWWRRRRRRRRRR",
            "RWWWWRRRRWWRRR",
            "RRWWRRRRWWWWRR",
            "RWWRRRRRRWWRRR",
            "..CCCCCCCCCC..",
            "....CKCCKC....",
            "....CKCCKC....",
            "....CCCCCC....",
            "....CCCCCC....",
            "..CCCCCCCCCC..",
        ],
        "columns": [["C10", "R20", "W10", "R16"], ["R20", "C10", "K4", "C10"], ["W10", "R10", "C10", "W10"]],
    },
    {   # 6: a rest: a big friendly face (Shuffle opens here: a column starts with a shooter for later)
        "name": "Smiley",
        "art": [
            "...YYYY...",
            ".YYYYYYYY.",
            ".YYKYYKYY.",
            "YYYKYYKYYY",
            "YYYYYYYYYY",
            "YKYYYYYYKY",
            "YYKYYYYKYY",
            ".YYKKKKYY.",
            ".YYYYYYYY.",
            "...YYYY...",
        ],
        "columns": [["K6", "Y20", "Y14"], ["Y20", "K6", "Y14"]],
    },
    {   # 7: rings: icing over dough, sprinkles set in the icing
        "name": "Donut",
        "art": [
            "....PPPPPP....",
            "..PPYPPPPBPP..",
            ".PPPPPPBPPPPP.",
            ".PBPPPPPPPYPP.",
            "PPPPY....PPPPP",
            "NPPP......PBPN",
            "NNPP......PPNN",
            "NNNN......NNNN",
            ".NNNN....NNNN.",
            ".NNNNNNNNNNNN.",
            "..NNNNNNNNNN..",
            "....NNNNNN....",
        ],
        "columns": [["N10", "P15", "Y3", "N10"], ["P15", "N10", "P13", "B4"], ["N10", "P10", "N10"]],
    },
    {   # 8: five colours dealt against the order they come free: sent in column order, they fill the slots
        # (Fever opens here: parked shooters with targets left)
        "name": "Cat",
        "art": [
            ".OO........OO.",
            ".OKO......OKO.",
            ".OKKOOOOOOKKO.",
            ".OOOOOOOOOOOO.",
            "OOOOOOOOOOOOOO",
            "OOGGOOOOOOGGOO",
            "OOGKOOOOOOGKOO",
            "OOOOOOPPOOOOOO",
            "OOOOWWWWWWOOOO",
            ".OOWWKWWKWWOO.",
            "..OOWWWWWWOO..",
            "...OOOOOOOO...",
        ],
        "columns": [["O15", "G3", "K5", "W10", "O12"], ["K5", "P2", "O15", "G3", "O14"], ["W8", "O15", "O15", "O12"]],
    },
    {   # 9: a window deep inside, flames underneath
        "name": "Rocket",
        "art": [
            "......RR......",
            ".....RRRR.....",
            "....WWWWWW....",
            "....WWBBWW....",
            "....WBBBBW....",
            "....WWBBWW....",
            "....WWWWWW....",
            "....WWWWWW....",
            "...RWWWWWWR...",
            "..RRWWWWWWRR..",
            ".RRRWWWWWWRRR.",
            ".RR.WWWWWW.RR.",
            ".....OOOO.....",
            "......OO......",
        ],
        "columns": [["O6", "W20", "B8"], ["R12", "W20"], ["W12", "R10"]],
    },
    {   # 10: rings: each colour waits for the ring around it; sending the inner ones early loses
        "name": "Target",
        "art": [
            "....RRRRRRRR....",
            "..RRRRRRRRRRRR..",
            ".RRRWWWWWWWWRRR.",
            ".RRWWWWWWWWWWRR.",
            "RRWWWBBBBBBWWWRR",
            "RRWWBBBBBBBBWWRR",
            "RRWWBBYYYYBBWWRR",
            "RRWWBBYYYYBBWWRR",
            "RRWWBBYYYYBBWWRR",
            "RRWWBBYYYYBBWWRR",
            "RRWWBBBBBBBBWWRR",
            "RRWWWBBBBBBWWWRR",
            ".RRWWWWWWWWWWRR.",
            ".RRRWWWWWWWWRRR.",
            "..RRRRRRRRRRRR..",
            "....RRRRRRRR....",
        ],
        "columns": [["R20", "R20", "W15", "B15", "Y8"], ["Y8", "W15", "R20", "W14", "B15"], ["B14", "R16", "W14", "R16", "W14"]],
    },
]


def build(level):
    art = level["art"]
    height = len(art)
    width = max(len(r) for r in art)
    cells, counts = [], {}
    for i, line in enumerate(art):
        row = height - 1 - i  # row 0 is the bottom of the picture, nearest the followers
        for col, ch in enumerate(line):
            if ch == ".":
                continue
            cells.append({"row": row, "col": col, "color": PALETTE[ch]})
            counts[ch] = counts.get(ch, 0) + 1
    columns = level["columns"]
    c = len(columns)
    depth = len(columns[0])
    lengths = [len(col) for col in columns]
    # Slots are dense: only the last row may be short, and it fills from the left.
    if any(n not in (depth, depth - 1) for n in lengths) or lengths != sorted(lengths, reverse=True):
        sys.exit(f"{level['name']}: column lengths {lengths} do not fit slot order")
    slots = [columns[k][r] for r in range(depth) for k in range(c) if r < lengths[k]]
    ammo = {}
    followers = []
    for i, f in enumerate(slots):
        ch, num = f[0], int(f[1:])
        ammo[ch] = ammo.get(ch, 0) + num
        followers.append({"index": i, "color": PALETTE[ch], "num": num, "elementType": 0})
    if ammo != counts:
        sys.exit(f"{level['name']}: cubes {sorted(counts.items())} but ammunition {sorted(ammo.items())}")
    return {"width": width, "height": height, "ColumnLimit": c, "cells": cells, "followers": followers}, counts


def main():
    out = os.path.join("content", "Levels")
    os.makedirs(out, exist_ok=True)
    for n, level in enumerate(LEVELS, start=1):
        data, counts = build(level)
        path = os.path.join(out, f"level_{n}.json")
        with open(path, "w", encoding="utf-8") as fh:
            json.dump(data, fh, separators=(",", ":"))
            fh.write("\n")
        print(f"level {n:2} {level['name']:<10} {data['width']}x{data['height']} cubes {sum(counts.values()):3} "
              f"followers {len(data['followers']):2} columns {data['ColumnLimit']}  {dict(sorted(counts.items()))}")


if __name__ == "__main__":
    main()
