#!/usr/bin/env python3
"""Builds the tutorial course: its Tiled map (content/maps/tutorial.tmj) and its scene
(content/scenes/Tutorial.json), from the one course description below, so the ground, the
stations, their signs, checkpoints, kill zones, the power-up, the targets and the exit agree.

The course runs left to right. Each column of the map is solid from the bottom up to its
height (in tiles, 1 tile = 1 world unit); a pit is a column of height PIT_FLOOR with a kill zone
on its floor. Reach of a body (jumpSpeed 13.5, gravity 9.81, rising gravity x2): a jump clears
about 4.6 tiles, a jump plus an upward pistol dash-shot about 7.7, a spring about 5.7; a running
jump crosses about 7.5 tiles of gap, a jump plus a sideways dash-shot about 10.

The scene keeps the player-side objects of the "Game" scene (music, character loader, input,
the announcer and the on-screen buttons), copied from content/scenes/Game.json.

Run: python3 tools/make_tutorial.py
"""
import json
import os

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")
TILE_PX = 16
HEIGHT = 26
PIT_DEPTH = 3     # a pit's red floor sits this far below the lower rim, in sight from the edge
GID_GRASS, GID_DIRT = 1, 2

# (first column, last column, height); None is a pit.
GROUND = [
    (0, 1, 24),      # left wall
    (2, 11, 4),      # walk and jump
    (12, 13, 7),     # a crate-high step to jump over
    (14, 25, 4),
    (26, 33, 10),    # the ledge only a dash-shot upward reaches (+6)
    (34, 42, None),  # too wide to jump: dash-shot sideways
    (43, 52, 10),
    (53, 60, None),  # far and higher: diagonal dash-shot
    (61, 67, 12),
    (68, 75, 17),    # the wall only the spring clears (+5)
    (76, 80, 12),
    (81, 84, None),  # the kill zone
    (85, 124, 12),   # power-up, targets, exit
    (125, 126, 24),  # right wall
]
WIDTH = GROUND[-1][1] + 1

SPRINGS = [64]

# name, checkpoint column, sign centre (x, y), sign lines (title first).
STATIONS = [
    ("Walk and jump", 4, (7.5, 8.6), [
        "WALK AND JUMP",
        "Keys: A D or arrows walk, Space jumps",
        "Mouse: click the on-screen arrows",
        "Gamepad: left stick walks, A jumps"]),
    ("Dash up", 19, (21.0, 9.4), [
        "DASH-SHOT UP: too high to jump",
        "Keys: walk to the wall, Space jumps",
        "Mouse: in the air drag UP, let go",
        "Gamepad: A, then right stick UP"]),
    ("Dash sideways", 29, (30.0, 15.0), [
        "DASH-SHOT SIDEWAYS: too far to jump",
        "Keys: run right, Space at the edge",
        "Mouse: in the air drag RIGHT, let go",
        "Gamepad: A, then right stick RIGHT"]),
    ("Diagonal dash", 46, (47.5, 15.0), [
        "DIAGONAL DASH-SHOT: far and high",
        "Keys: run right, Space at the edge",
        "Mouse: in the air drag UP-RIGHT",
        "Gamepad: A, then right stick UP-RIGHT"]),
    ("Spring", 62, (62.5, 17.2), [
        "SPRING: it throws you over the wall",
        "Keys: hold D or Right, run onto it",
        "Mouse: hold the on-screen right arrow",
        "Gamepad: hold the left stick right"]),
    ("Kill zone", 77, (80.0, 17.0), [
        "KILL ZONE: the red floor kills",
        "You come back at the last sign.",
        "Keys: Space jumps over, Gamepad: A",
        "Mouse: the on-screen up arrow"]),
    ("Power-up", 88, (91.0, 16.8), [
        "POWER-UP: a box with a new weapon",
        "Keys: walk into it with D or Right",
        "Mouse: or dash-shoot into it",
        "Gamepad: left stick into it"]),
    ("Targets", 97, (101.0, 17.6), [
        "TARGETS: shoot them down",
        "Mouse: drag toward one, let go",
        "Gamepad: right stick toward one",
        "Keys: Space first for the high one"]),
]
POWERUP = (93.0, 12.45)
TARGETS = [(103.0, 12.45), (108.0, 15.5), (114.5, 12.45)]
EXIT = (120.0, 13.2)
EXIT_SIGN = (118.0, 17.2)
EXIT_LINES = [
    "EXIT: walk in to go to the Lobby",
    "Keys: D or Right, Gamepad: left stick",
    "Mouse: the on-screen right arrow",
    "The Lobby can replay the tutorial."]

SIGN_TEXT = {"FontSize": 24, "Alignment": "MiddleCenter", "Font": "fonts/DejaVuSans.ttf", "Color": "#ffffff",
             "LineSpacing": 1.1}


def height_at(x):
    for i, (a, b, h) in enumerate(GROUND):
        if a <= x <= b:
            return pit_floor(i) if h is None else h
    raise ValueError(x)


def pit_floor(i):
    return min(GROUND[i - 1][2], GROUND[i + 1][2]) - PIT_DEPTH


def pits():
    return [(a, b, pit_floor(i)) for i, (a, b, h) in enumerate(GROUND) if h is None]


def build_map():
    data = []
    for row in range(HEIGHT):
        for x in range(WIDTH):
            top = HEIGHT - height_at(x)      # first solid row from the top
            data.append(0 if row < top else GID_GRASS if row == top else GID_DIRT)
    objects = []

    def obj(name, x, y, props, w=0, h=0):
        o = {"id": len(objects) + 1, "name": name, "type": "", "x": x, "y": y, "width": w, "height": h,
             "rotation": 0, "visible": True}
        if w == 0 and h == 0:
            o["point"] = True
        o["properties"] = [{"name": k, "type": t, "value": v} for (k, t, v) in props]
        objects.append(o)

    for sx in SPRINGS:
        ground = height_at(sx)
        # Standing on the ground: its trigger reaches a little above it, its feet touch the grass.
        obj("Spring", sx * TILE_PX + TILE_PX / 2, (HEIGHT - ground) * TILE_PX - 1,
            [("template", "string", "Map/Spring")])
    return {
        "type": "map", "version": "1.10", "tiledversion": "1.10.2", "orientation": "orthogonal",
        "renderorder": "right-down", "width": WIDTH, "height": HEIGHT, "tilewidth": TILE_PX, "tileheight": TILE_PX,
        "infinite": False, "nextlayerid": 3, "nextobjectid": len(objects) + 1,
        "properties": [{"name": "pixelsPerUnit", "type": "float", "value": TILE_PX}],
        "tilesets": [{"firstgid": 1, "name": "tiles", "image": "../sprites/game/tiles/tiles.png",
                      "tilewidth": TILE_PX, "tileheight": TILE_PX, "columns": 8, "tilecount": 8,
                      "imagewidth": 128, "imageheight": 16, "margin": 0, "spacing": 0}],
        "layers": [
            {"id": 1, "name": "Ground", "type": "tilelayer", "width": WIDTH, "height": HEIGHT, "x": 0, "y": 0,
             "opacity": 1, "visible": True, "data": data,
             "properties": [{"name": "layer", "type": "string", "value": "Ground"}]},
            {"id": 2, "name": "Objects", "type": "objectgroup", "visible": True, "opacity": 1, "x": 0, "y": 0,
             "draworder": "topdown", "objects": objects},
        ],
    }


def box(w, h, colour, order):
    """A plain coloured rectangle: the one-pixel white sprite, stretched by the object's scale."""
    return {"type": "SpriteRenderer", "fields": {
        "Sprite": {"asset": "sprites/game/white.png", "rect": [0, 0, 1, 1], "ppu": 1},
        "Color": colour, "SortingOrder": order}}


def relay(calls, layer="Player", tag="Player"):
    return {"type": "ColliderInteractions", "fields": {
        "CollisionLayer": [layer], "tagToCheck": tag, "TriggerEnterRelay": calls}}


def reach_call(path):
    return {"target": path, "component": "TutorialStation", "method": "Reach"}


def sign(name, at, lines):
    text = "<size=28>" + lines[0] + "</size>\n" + "\n".join(lines[1:])
    return {"template": "Tutorial/Sign", "name": name, "position": [at[0], at[1]],
            "components": [{"type": "Text", "fields": dict(SIGN_TEXT, Value=text)}]}


def show_touch_controls(obj):
    """The signs tell a mouse player to click the on-screen arrows, so the tutorial shows them from the start."""
    if obj["name"] != "TouchControls":
        return obj
    comps = [dict(c, fields=dict(c.get("fields", {}), alwaysShow=True)) if c["type"] == "TouchControlsDisplay" else c
             for c in obj["components"]]
    return dict(obj, components=comps)


def build_scene():
    game = json.load(open(os.path.join(ROOT, "scenes", "Game.json")))
    by_name = {o["name"]: o for o in game["objects"]}
    canvas = by_name["Canvas"]
    keep = {"Announcer", "TouchControls"}
    canvas = dict(canvas, children=[show_touch_controls(c) for c in canvas["children"] if c["name"] in keep])

    start = STATIONS[0][1]
    objects = [
        {"name": "LevelLoader", "components": [{"type": "LevelLoader"}]},
        by_name["Music"],  # plays the tutorial's own tune (picked by the scene's build index)
        by_name["CharacterLoader"],
        by_name["PlayerInput"],
        {"name": "Level", "components": [{"type": "TiledMapInstance", "fields": {"map": "maps/tutorial.tmj"}}]},
        # The match's sky, centred on the course; it rides with the camera, so any length is covered.
        dict(by_name["Sky"], position=[WIDTH / 2, 8, 10]),
        {"name": "TutorialSpawner", "position": [start + 0.5, height_at(start) + 0.6],
         "components": [{"type": "TutorialSpawner", "fields": {"giblets": "Effects/Giblets"}}]},
    ]
    respawn = [{"target": "TutorialSpawner", "component": "TutorialSpawner", "method": "RespawnPlayer"}]

    stations = []
    for i, (name, col, _, _) in enumerate(STATIONS):
        ground = height_at(col)
        # A tall checkpoint trigger: the player passes it however high it jumps.
        stations.append({
            "name": name, "layer": "Zone", "position": [col + 0.5, ground + 4],
            "components": [
                {"type": "BoxCollider", "fields": {"Size": [1, 8], "IsTrigger": True}},
                relay([reach_call("Stations/" + name)]),
                {"type": "TutorialStation", "fields": {
                    "spawner": {"ref": "TutorialSpawner"}, "stationName": name, "order": i,
                    "spawnOffset": [0, -3.4, 0]}},
            ]})
    exit_path = "Stations/Exit"
    stations.append({
        "template": "Tutorial/Exit", "name": "Exit", "position": [EXIT[0], EXIT[1]],
        "components": [
            relay([reach_call(exit_path),
                   {"target": "LevelLoader", "component": "LevelLoader", "method": "LoadScene", "string": "Lobby"}]),
            {"type": "TutorialStation", "fields": {
                "spawner": {"ref": "TutorialSpawner"}, "stationName": "Exit", "order": len(STATIONS),
                "spawnOffset": [-2, -0.6, 0]}},
        ]})
    objects.append({"name": "Stations", "children": stations})

    signs = [sign(name, at, lines) for (name, _, at, lines) in STATIONS]
    signs.append(sign("Exit", EXIT_SIGN, EXIT_LINES))
    objects.append({"name": "Signs", "children": signs})

    zones = []
    for (a, b, floor) in pits():
        w = b - a + 1
        zones.append({"name": f"KillZone{a}", "layer": "Zone", "position": [a + w / 2, floor + 0.5],
                      "components": [{"type": "BoxCollider", "fields": {"Size": [w, 1], "IsTrigger": True}},
                                     relay(respawn)],
                      "children": [{"name": "Glow", "scale": [w, 0.8], "position": [0, -0.1],
                                    "components": [box(w, 0.8, "#ff3b2f", 4)]}]})
    # Below the whole course, so nothing can fall out of the world for good.
    zones.append({"name": "KillZoneBelow", "layer": "Zone", "position": [WIDTH / 2, -3],
                  "components": [{"type": "BoxCollider", "fields": {"Size": [WIDTH + 20, 2], "IsTrigger": True}},
                                 relay(respawn)]})
    objects.append({"name": "KillZones", "children": zones})

    # Escape opens the same small menu as in a match; its quit leaves for the lobby.
    objects.append({"name": "PauseMenu", "template": "Menus/PauseMenu"})
    objects.append({"template": "RelayPrefabs/Powerup", "name": "Powerup", "position": list(POWERUP)})
    objects.append({"name": "Targets", "children": [
        {"template": "Tutorial/Target", "name": f"Target{i + 1}", "position": [x, y]} for i, (x, y) in enumerate(TARGETS)]})
    objects.append(canvas)
    return {"objects": objects}


def write(path, data):
    with open(path, "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")
    print("wrote", os.path.relpath(path))


def main():
    write(os.path.join(ROOT, "maps", "tutorial.tmj"), build_map())
    write(os.path.join(ROOT, "scenes", "Tutorial.json"), build_scene())


if __name__ == "__main__":
    main()
