#!/usr/bin/env python3
"""Writes assets/levels/level01.tmj from the ASCII layout below.

Edit the layout and run this again; the map stays openable in the map editor.

Legend (one character per 16x16 tile, row 0 at the top; the bottom row sits at world y = -6, so the
ground's surface, the top of the row holding the first '#', is at y = 0 and a gap is a pit):
  #  earth with grass, shaped by its neighbours      B  stone step block      H  hard block
  =  floating ledge
  decor (drawn behind, no collision): b bush (runs of three: left, middle, right), f flower,
  g tall grass, F fence, S sign, r small rock, T tree top, t tree trunk

Level objects are listed in OBJECTS below by template and map cell (column, row from the top), not drawn
in the layout, so they can sit over tiles and keep their exact names. Blocks, coins and stars stand at
the centre of their cell; everything else on the bottom of its cell.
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
H                                               ====                                                                                                  ====    ========             B                   H
H               B                                                                     ========                     T         H                                                    BB                   H
H              BBB                      =====          T              ##                                bbb   g f  t         H              ======                               BBB                   H
H    S bbb f  BBBBB g f FFFF        r                  t      bbb   B ##   f g f               FFF  #####################    H         r g                              bbb f   BBBB   S    FFFFF      H
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
###############################   ######################################################    #######################################   ##########################    ####################################
"""

# Floating ledges added over the layout: (row, first column, last column).
EXTRA_LEDGES = [(5, 60, 72)]

# (template, column, row[, properties]). Rows: 13 stands on the ground (y 0..1), 12 is y 1..2, and so on.
OBJECTS = [
    # A gentle start: coins to follow, then the first blocks just within a jump.
    *[("Coin", c, 13) for c in range(6, 10)],
    ("Block_Breakable_Coin", 10, 11), ("Coin_Block", 11, 11), ("Block_Breakable_Coin", 12, 11),
    # Bricks to break before the first enemy, not over the jump onto it.
    ("Block_Breakable", 19, 11), ("Block_Breakable", 20, 11),
    ("Mushroom", 28, 13),
    # The first star in plain sight, over the first pit.
    ("Star1", 32, 11),
    *[("Coin", c, 12) for c in range(36, 40)],
    ("Block_Breakable_Fire", 38, 10),
    ("Green_Turtle", 46, 13),
    *[("Coin", c, 9) for c in range(47, 51)],
    # The pipe leads up to a ledge above the clouds with the second star.
    ("Pipe", 57, 13, {"height": 2}),
    ("Pipe_Entry", 57, 11, {"side": 0, "exit": "exit"}),
    ("exit", 61, 4),
    *[("Coin", c, 4) for c in range(63, 69)],
    ("Star2", 71, 3),
    ("Cannon", 81, 13),
    *[("Coin", c, 10) for c in range(87, 93)],
    ("Buitre", 104, 10),
    ("Empty_block", 105, 10), ("Block_Breakable_Coin", 106, 10), ("Block_Breakable_Empty", 107, 10), ("Block_Breakable_HP", 108, 10),
    ("Mushroom", 114, 12),
    # The third star rewards a look up from the top of the hard column.
    *[("Coin", 121, r) for r in (10, 9)],
    ("Star3", 121, 8),
    ("spikes", 136, 13), ("spikes", 137, 13),
    ("Carnivorous plant", 141, 13),
    *[("Coin", c, 9) for c in range(150, 154)],
    ("axe", 168, 10, {"hang": 3.4}),
    ("TurtleSpikes", 171, 13),
    ("Mast", 190, 13),
]
CENTRED = {"Coin", "Star1", "Star2", "Star3", "Empty_block", "Coin_Block", "Block_Breakable_Coin",
           "Block_Breakable_Fire", "Block_Breakable_HP", "Block_Breakable_Empty"}
# Enemies stand on the centre of their body.
BODY_CENTRE = {"Mushroom": 0.45, "Green_Turtle": 0.45, "TurtleSpikes": 0.45, "Buitre": 0.45}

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
    for row, first, last in EXTRA_LEDGES:
        rows[row] = rows[row][:first] + "=" * (last - first + 1) + rows[row][last + 1:]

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

    # Named points first, so properties can refer to them by name.
    by_name = {}
    next_id = len(objects) + 1
    for entry in OBJECTS:
        kind, col, row = entry[:3]
        props = entry[3] if len(entry) > 3 else {}
        world_x = col + 0.5
        world_y = (height - 1 - row) + BOTTOM_Y  # bottom of the cell
        if kind in CENTRED:
            world_y += 0.5
        world_y += BODY_CENTRE.get(kind, 0.0)
        if "hang" in props:
            world_y = props["hang"]
        if kind == "Pipe":
            world_x = col  # two cells wide, centred on the left cell's right edge
        if kind == "Pipe_Entry":
            world_x = col
            world_y = (height - 1 - row) + BOTTOM_Y
        obj = {"id": next_id, "name": "", "type": kind, "point": True,
               "x": world_x * TILE, "y": pixel_y(world_y), "width": 0, "height": 0, "rotation": 0, "visible": True}
        next_id += 1
        if kind == "exit":
            obj["type"] = "Region"
            obj["name"] = "exit"
            obj["point"] = False
            obj["x"], obj["y"], obj["width"], obj["height"] = (col) * TILE, pixel_y(world_y + 1), TILE, TILE
            by_name["exit"] = obj
        obj["_props"] = props
        objects.append(obj)
    for obj in objects:
        props = obj.pop("_props", None)
        if not props:
            continue
        out = []
        for k, v in props.items():
            if k == "hang":
                continue
            if isinstance(v, str):
                out.append({"name": k, "type": "object", "value": by_name[v]["id"]})
            elif isinstance(v, float):
                out.append({"name": k, "type": "float", "value": v})
            else:
                out.append({"name": k, "type": "int", "value": v})
        if out:
            obj["properties"] = out

    def tile_layer(layer_id, name, data):
        return {"id": layer_id, "name": name, "type": "tilelayer", "width": width, "height": height,
                "x": 0, "y": 0, "opacity": 1, "visible": True, "data": data}

    tmj = {
        "type": "map", "version": "1.10", "tiledversion": "1.10.2", "orientation": "orthogonal",
        "renderorder": "right-down", "infinite": False, "compressionlevel": -1,
        "width": width, "height": height, "tilewidth": TILE, "tileheight": TILE,
        "nextlayerid": 4, "nextobjectid": next_id,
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
