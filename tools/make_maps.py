#!/usr/bin/env python3
"""Builds the match maps (Tiled .tmj) from the ASCII layouts below.

Legend (one character per 1x1 tile; row 0 is the top):
  #  ground            =  platform         ^  spring (stands on the tile below)
  S  REGULAR spawn     R  RED spawn        B  BLUE spawn      P  power-up point
  F  blue flag base    G  red flag base    .  air

Each team's base stands on its own side, near its own spawn points, so nobody spawns on the
flag it has to take.

For each layout two maps are written, one per mode: "<name>_dm.tmj" keeps the REGULAR spawn
points, "<name>_ctf.tmj" the RED and BLUE ones and the flag bases. The first two object layers
are the spawn points and the power-up points (the match reads them by position). Navigation
nodes and their one-way links are worked out from the geometry: walk along a surface, jump up
at most JUMP tiles around a platform's end, drop off an end, ride a spring.

Run: python3 tools/make_maps.py   (writes content/maps/)
"""
import json
import os

JUMP = 4            # highest step a bot climbs with a plain jump (jumpSpeed 13.5 rises ~4.6 units)
SPRING_RISE = 7     # highest surface a spring throw reaches
NODE_SPACING = 4
TILE_PX = 16

LAYOUTS = {
    "arena": {
        # the flag bases stand on the low outer ledges where nothing hangs over them, so a flag
        # knocked from its carrier there flies up and comes down again in the open
        "camera_zones": [(11, 0, 15, 4, 8.5)],  # x, y, w, h (tiles, top-left), camera size
        "rows": [
            "........................................",
            ".................S......................",
            "............=============...............",
            "........................................",
            "......S......................S..........",
            ".....========..............========.....",
            "........................................",
            "..........P.......S.........P...........",
            "........=======...====...=======........",
            "........................................",
            "...SG.............................F.S...",
            "..=====.........................=====...",
            "........................................",
            "........................................",
            "..S.R.....P....^...P...^.....P...B..S...",
            "..####################################..",
            "..####################################..",
        ],
    },
    "towers": {
        "camera_zones": [(15, 0, 12, 4, 9.0)],
        "rows": [
            "..........................................",
            "....................S.P...................",
            ".................========.................",
            "..........................................",
            "..........................................",
            ".............======....======.............",
            "..........................................",
            "..........PG..................FP..........",
            "........======..............======........",
            "..........................................",
            ".....S.R..........................B.S.....",
            "...======........................======...",
            "..........................................",
            ".RS.....P...P..^..........^..P....P....SB.",
            "###################....###################",
            "###################....###################",
        ],
    },
    "canyon": {
        # wide, with a pit in the middle: the bridge is the only way across, and the spring on it
        # throws a player up to the centre ledge
        "camera_zones": [(22, 5, 14, 9, 9.5)],
        "rows": [
            "..........................................................",
            "..........................................................",
            "..........................................................",
            "...........P..................................P...........",
            ".......========............................========.......",
            "..........................................................",
            ".....G..............................................F.....",
            "...=======..................S.P.................=======...",
            ".........................========.........................",
            "............S................................S............",
            "..........=======........................=======..........",
            "..........................................................",
            "......R.P...................^....................P.B......",
            "....=======.......======================.......=======....",
            "..........................................................",
            "...R........^.S.....P................P.....S.^........B...",
            "..#####################............#####################..",
            "..#####################............#####################..",
            "..........................................................",
        ],
    },
    "bunker": {
        # tight corridors: four floors four tiles apart, holes to drop and jump through
        "camera_zones": [(6, 0, 34, 3, 7.0)],
        "rows": [
            "..............................................",
            "..............................................",
            "..........P...........S............P..........",
            "........==============================........",
            "..............................................",
            "..............................................",
            "...G...........S..............S...........F...",
            ".====..==============....==============..====.",
            "..............................................",
            "..............................................",
            "...R............P......^.....P............B...",
            ".========...======================...========.",
            "..............................................",
            "..............................................",
            "...R........P...S.....^......S...P........B...",
            ".############################################.",
            ".############################################.",
        ],
    },
}

GID_GRASS, GID_DIRT, GID_STONE_LEFT, GID_STONE_MIDDLE, GID_STONE_RIGHT = 1, 2, 3, 4, 5


def solid(rows, x, y):
    return 0 <= y < len(rows) and 0 <= x < len(rows[0]) and rows[y][x] in "#="


def surfaces(rows):
    """Runs of solid tiles with air above: (row of the tile, first x, last x)."""
    out = []
    for y in range(len(rows)):
        x = 0
        while x < len(rows[0]):
            if solid(rows, x, y) and not solid(rows, x, y - 1):
                start = x
                while x + 1 < len(rows[0]) and solid(rows, x + 1, y) and not solid(rows, x + 1, y - 1):
                    x += 1
                out.append((y, start, x))
            x += 1
    return out


def surface_under(surfs, x, y):
    """The first surface at or below tile row y under column x."""
    best = None
    for (sy, a, b) in surfs:
        if a <= x <= b and sy >= y and (best is None or sy < best[0]):
            best = (sy, a, b)
    return best


def build(name, layout, mode):
    rows = layout["rows"]
    width, height = len(rows[0]), len(rows)
    assert all(len(r) == width for r in rows), name
    surfs = surfaces(rows)

    # Nodes: both ends of every surface and every few tiles between, standing on it.
    nodes = {}   # (x, y_stand) -> name

    def node(x, ystand):
        key = (x, ystand)
        if key not in nodes:
            nodes[key] = None
        return key

    surface_nodes = {}
    for (sy, a, b) in surfs:
        xs = sorted(set([a, b] + list(range(a, b + 1, NODE_SPACING))))
        surface_nodes[(sy, a, b)] = [node(x, sy - 1) for x in xs]

    links = {}

    def link(p, q):
        if p != q:
            links.setdefault(p, [])
            if q not in links[p]:
                links[p].append(q)

    for keys in surface_nodes.values():
        for p, q in zip(keys, keys[1:]):
            link(p, q)
            link(q, p)

    for (sy, a, b) in surfs:
        ends = [(a, -1), (b, 1)]
        for (ex, side) in ends:
            top = surface_nodes[(sy, a, b)][0 if side < 0 else -1]
            # Step off the end: land on the first surface below, a tile or two past the edge.
            for off in (1, 2):
                lx = ex + side * off
                below = surface_under(surfs, lx, sy + 1)
                if below is None or solid(rows, lx, sy):
                    continue
                land = node(lx, below[0] - 1)
                # make the landing node part of its surface's walk
                keys = surface_nodes[below]
                if land not in keys:
                    keys.append(land)
                    keys.sort()
                link(top, land)
                if below[0] - sy <= JUMP:
                    link(land, top)
                break

    # Rebuild walks along surfaces after landing nodes were added.
    for keys in surface_nodes.values():
        for p, q in zip(keys, keys[1:]):
            link(p, q)
            link(q, p)

    springs = [(x, y) for y, r in enumerate(rows) for x, c in enumerate(r) if c == "^"]
    for (x, y) in springs:
        base = surface_under(surfs, x, y + 1)
        if base is None:
            continue
        s = node(x, y)
        keys = surface_nodes[base]
        if s not in keys:
            keys.append(s)
            keys.sort()
        for p, q in zip(keys, keys[1:]):
            link(p, q)
            link(q, p)
        for (sy, a, b) in surfs:
            rise = y - (sy - 1)
            if 0 < rise <= SPRING_RISE and a - 2 <= x <= b + 2:
                target = min(surface_nodes[(sy, a, b)], key=lambda k: abs(k[0] - x))
                link(s, target)

    # Names sort in map order, left to right then top to bottom.
    for i, key in enumerate(sorted(nodes, key=lambda k: (k[1], k[0]))):
        nodes[key] = f"N{i:03d}"

    def px(x):
        return x * TILE_PX

    objects = {"SpawnPoints": [], "PowerupPoints": [], "Objects": [], "Navigation": []}
    next_id = [1]

    def obj(layer, name, x, y, w=0, h=0, point=True, typ="", props=None):
        o = {"id": next_id[0], "name": name, "type": typ, "x": x, "y": y, "width": w, "height": h,
             "rotation": 0, "visible": True}
        if point:
            o["point"] = True
        if props:
            o["properties"] = [{"name": k, "type": t, "value": v} for (k, t, v) in props]
        next_id[0] += 1
        objects[layer].append(o)

    for y, r in enumerate(rows):
        for x, c in enumerate(r):
            cx, cy = px(x) + TILE_PX / 2, px(y) + TILE_PX / 2
            if c == "S" and mode == "dm":
                obj("SpawnPoints", "REGULAR", cx, cy)
            elif c in "RB" and mode == "ctf":
                obj("SpawnPoints", "RED" if c == "R" else "BLUE", cx, cy)
            elif c == "P":
                obj("PowerupPoints", "Powerup", cx, cy)
            elif c == "^":
                obj("Objects", "Spring", cx, cy, props=[("template", "string", "Map/Spring")])
            elif c in "FG" and mode == "ctf":
                obj("Objects", "BlueFlagBase" if c == "F" else "RedFlagBase", cx, cy,
                    props=[("tag", "string", "FlagHolder")])

    # Kill zones below and beside the map.
    below = px(height) + TILE_PX * 3
    obj("Objects", "KillZoneBottom", -px(8), below, px(width + 16), TILE_PX * 2, point=False,
        props=[("collider", "bool", True), ("trigger", "bool", True), ("tag", "string", "KillPlane"), ("layer", "string", "Zone")])
    for side, x in (("Left", -px(10)), ("Right", px(width) + px(8))):
        obj("Objects", "KillZone" + side, x, -px(10), TILE_PX * 2, px(height + 14), point=False,
            props=[("collider", "bool", True), ("trigger", "bool", True), ("tag", "string", "KillPlane"), ("layer", "string", "Zone")])

    for (x, y, w, h, size) in layout["camera_zones"]:
        obj("Objects", "CameraZone", px(x), px(y), px(w), px(h), point=False, typ="CamPositionFixer",
            props=[("cameraSize", "float", size), ("collider", "bool", True), ("trigger", "bool", True), ("layer", "string", "Zone")])

    for key, nm in sorted(nodes.items(), key=lambda kv: kv[1]):
        (x, ys) = key
        targets = ", ".join(nodes[t] for t in links.get(key, []))
        props = [("ConnectedTo", "string", targets)] if targets else []
        obj("Navigation", nm, px(x) + TILE_PX / 2, px(ys) + TILE_PX / 2, typ="Node", props=props)

    data = []
    for y in range(height):
        for x in range(width):
            c = rows[y][x]
            if c == "#":
                data.append(GID_GRASS if not solid(rows, x, y - 1) else GID_DIRT)
            elif c == "=":
                left = x > 0 and rows[y][x - 1] == "="
                right = x + 1 < width and rows[y][x + 1] == "="
                data.append(GID_STONE_MIDDLE if left and right else GID_STONE_RIGHT if left else GID_STONE_LEFT if right else GID_STONE_MIDDLE)
            else:
                data.append(0)

    layers = []
    lid = 1
    for lname in ("SpawnPoints", "PowerupPoints"):
        layers.append({"id": lid, "name": lname, "type": "objectgroup", "visible": True, "opacity": 1, "x": 0, "y": 0,
                       "draworder": "topdown", "objects": objects[lname]})
        lid += 1
    layers.append({"id": lid, "name": "Ground", "type": "tilelayer", "width": width, "height": height, "x": 0, "y": 0,
                   "opacity": 1, "visible": True, "data": data,
                   "properties": [{"name": "layer", "type": "string", "value": "Ground"}]})
    lid += 1
    for lname in ("Objects", "Navigation"):
        layers.append({"id": lid, "name": lname, "type": "objectgroup", "visible": True, "opacity": 1, "x": 0, "y": 0,
                       "draworder": "topdown", "objects": objects[lname]})
        lid += 1

    unreachable = reach_report(nodes, links)
    if unreachable:
        print(f"warning: {name}_{mode}: nodes not reachable from every other: {', '.join(sorted(unreachable))}")

    return {
        "type": "map", "version": "1.10", "tiledversion": "1.10.2", "orientation": "orthogonal",
        "renderorder": "right-down", "width": width, "height": height, "tilewidth": TILE_PX, "tileheight": TILE_PX,
        "infinite": False, "nextlayerid": lid, "nextobjectid": next_id[0],
        "properties": [{"name": "pixelsPerUnit", "type": "float", "value": TILE_PX}],
        "tilesets": [{"firstgid": 1, "name": "tiles", "image": "../sprites/game/tiles/tiles.png",
                      "tilewidth": TILE_PX, "tileheight": TILE_PX, "columns": 8, "tilecount": 8,
                      "imagewidth": 128, "imageheight": 16, "margin": 0, "spacing": 0}],
        "layers": layers,
    }


def reach_report(nodes, links):
    """Names of nodes that some other node cannot reach (the graph should be strongly connected)."""
    keys = list(nodes)
    bad = set()
    for start in keys:
        seen = {start}
        todo = [start]
        while todo:
            n = todo.pop()
            for m in links.get(n, []):
                if m not in seen:
                    seen.add(m)
                    todo.append(m)
        for k in keys:
            if k not in seen:
                bad.add(nodes[k])
    return bad


def main():
    root = os.path.join(os.path.dirname(__file__), "..", "content", "maps")
    os.makedirs(root, exist_ok=True)
    for name, layout in LAYOUTS.items():
        for mode in ("dm", "ctf"):
            path = os.path.join(root, f"{name}_{mode}.tmj")
            with open(path, "w") as f:
                json.dump(build(name, layout, mode), f, indent=1)
                f.write("\n")
            print("wrote", os.path.relpath(path))


if __name__ == "__main__":
    main()
