#!/usr/bin/env python3
"""Writes assets/levels/level01.tmj from the ASCII layout below.

Edit the layout and run this again; the map stays openable in the map editor.

Legend (one character per 16x16 tile, row 0 at the top; the bottom row sits at world y = -6, so the
ground's surface, the top of the row holding the first '#', is at y = 0 and a gap is a pit):
  #  earth with grass, shaped by its neighbours      B  stone step block      H  hard block
  =  floating ledge
  decor (drawn behind, no collision): b bush (runs of three: left, middle, right), f flower,
  g tall grass, F fence, S sign, r small rock, T tree top, t tree trunk
"""
import json
import os

LAYOUT = """
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                                                                                                                                                                                      H
H                                               ====                                                                                                  ====                         B                   H
H               B                                                                     ========                     T         H                                ========            BB                   H
H              BBB                      =====          T              ##                                bbb   g f  t         H              ======                               BBB                   H
H    S bbb f  BBBBB g f FFFF        r                  t      bbb   B ##   f g f               FFF  #####################    H         r g                              bbb f   BBBB   S    FFFFF      H
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
"""

PLAYER_START = (3, 0)   # world tiles: x, feet y
# The camera never shows below this height: the ground's surface stays three tiles above the bottom
# of the view, and a pit still reads as a drop.
CAMERA_FLOOR = -3

# Tile indices of the tileset (gid = index + 1).
GRASS_TL, GRASS_T, GRASS_TR, GRASS_COL = 0, 1, 2, 3
EARTH_L, EARTH, EARTH_R, EARTH_COL = 4, 5, 6, 7
STEP, HARD = 8, 9
EARTH_BL, EARTH_B, EARTH_BR = 10, 11, 12
LEDGE_L, LEDGE_M, LEDGE_R = 13, 14, 15
BUSH_L, BUSH_M, BUSH_R, FLOWER, TALL_GRASS, FENCE, SIGN, ROCK, TREE_TOP, TREE_TRUNK = range(16, 26)
DECOR = {'f': FLOWER, 'g': TALL_GRASS, 'F': FENCE, 'S': SIGN, 'r': ROCK, 'T': TREE_TOP, 't': TREE_TRUNK}

BOTTOM_Y = -6
TILE = 16


def main():
    rows = [r for r in LAYOUT.split("\n")[1:-1]]
    height = len(rows)
    width = max(len(r) for r in rows)
    rows = [r.ljust(width) for r in rows]

    def at(c, r):
        if r >= height:
            return '#' if 0 <= c < width and rows[height - 1][c] == '#' else ' '  # the ground goes on below the map
        if c < 0 or r < 0 or c >= width:
            return ' '
        return rows[r][c]

    ground = [0] * (width * height)
    decor = [0] * (width * height)
    for r in range(height):
        for c in range(width):
            ch = at(c, r)
            tile = None
            if ch == '#':
                left, right = at(c - 1, r) == '#', at(c + 1, r) == '#'
                top, below = at(c, r - 1) != '#', at(c, r + 1) != '#'
                if top:
                    tile = GRASS_T if left and right else GRASS_TR if left else GRASS_TL if right else GRASS_COL
                elif below:
                    tile = EARTH_B if left and right else EARTH_BR if left else EARTH_BL if right else EARTH_COL
                else:
                    tile = EARTH if left and right else EARTH_R if left else EARTH_L if right else EARTH_COL
            elif ch == 'B':
                tile = STEP
            elif ch == 'H':
                tile = HARD
            elif ch == '=':
                left, right = at(c - 1, r) == '=', at(c + 1, r) == '='
                tile = LEDGE_M if left and right else LEDGE_R if left else LEDGE_L
            if tile is not None:
                ground[r * width + c] = tile + 1
                continue
            if ch == 'b':
                run_start = c
                while at(run_start - 1, r) == 'b':
                    run_start -= 1
                run_end = c
                while at(run_end + 1, r) == 'b':
                    run_end += 1
                d = BUSH_L if c == run_start else BUSH_R if c == run_end else BUSH_M
                decor[r * width + c] = d + 1
            elif ch in DECOR:
                decor[r * width + c] = DECOR[ch] + 1
            elif ch != ' ':
                raise SystemExit(f"row {r}, column {c}: unknown layout character {ch!r}")

    def pixel_y(world_y):
        return (height - (world_y - BOTTOM_Y)) * TILE

    objects = [
        {"id": 1, "name": "PlayerStart", "type": "PlayerStart", "point": True,
         "x": PLAYER_START[0] * TILE, "y": pixel_y(PLAYER_START[1]), "width": 0, "height": 0, "rotation": 0, "visible": True},
        {"id": 2, "name": "CameraBounds", "type": "CameraBounds",
         "x": 0, "y": 0, "width": width * TILE, "height": pixel_y(CAMERA_FLOOR), "rotation": 0, "visible": True},
    ]

    def tile_layer(layer_id, name, data):
        return {"id": layer_id, "name": name, "type": "tilelayer", "width": width, "height": height,
                "x": 0, "y": 0, "opacity": 1, "visible": True, "data": data}

    tmj = {
        "type": "map", "version": "1.10", "tiledversion": "1.10.2", "orientation": "orthogonal",
        "renderorder": "right-down", "infinite": False, "compressionlevel": -1,
        "width": width, "height": height, "tilewidth": TILE, "tileheight": TILE,
        "nextlayerid": 4, "nextobjectid": len(objects) + 1,
        "tilesets": [{"firstgid": 1, "source": "../tiles/meadow.tsj"}],
        "layers": [
            tile_layer(1, "decor", decor),
            tile_layer(2, "ground", ground),
            {"id": 3, "name": "objects", "type": "objectgroup", "draworder": "topdown",
             "x": 0, "y": 0, "opacity": 1, "visible": True, "objects": objects},
        ],
    }

    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.normpath(os.path.join(here, "..", "..", "assets", "levels", "level01.tmj"))
    with open(out, "w", encoding="utf-8") as f:
        # One map row per line keeps diffs readable.
        text = json.dumps(tmj, indent=1)
        f.write(compact_rows(text, width) + "\n")
    print(f"wrote {out}: {width}x{height}")


def compact_rows(text, width):
    """Puts each map row of the tile data on one line instead of one number per line."""
    out, numbers, indent = [], [], None
    for line in text.split("\n"):
        s = line.strip()
        if indent is not None:
            if s in ("]", "],"):
                for i in range(0, len(numbers), width):
                    row = ",".join(numbers[i:i + width])
                    out.append(indent + " " + row + ("," if i + width < len(numbers) else ""))
                out.append(line)
                indent, numbers = None, []
            else:
                numbers.append(s.rstrip(","))
            continue
        out.append(line)
        if s == '"data": [':
            indent = line[:len(line) - len(line.lstrip())]
    return "\n".join(out)


if __name__ == "__main__":
    main()
