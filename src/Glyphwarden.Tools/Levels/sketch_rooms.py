#!/usr/bin/env python3
"""First drafts of the game's Tiled files: templates, animation controllers, the start scene, the
rooms and the scene list, written from the text sketches below.

Run once from the repository root (python3 src/Glyphwarden.Tools/Levels/sketch_rooms.py [CONTENT]) after the
tilesets exist; from then on the files are edited in Tiled. Running it again overwrites them.
"""
import json
import os
import sys

CONTENT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "..", "content")
TILE = 32

# Sketch characters: tile layer, tile name.
TILES = {
    "#": ("Walls", "wall"), "%": ("Walls", "wall_2"), "=": ("Walls", "floor"), "-": ("Walls", "floor_2"),
    "H": ("Ladders", "ladder"), "T": ("Ladders", "ladder_top"), "|": ("Ropes", "rope"), "\\": ("Slides", "slide"),
    ">": ("Belts", "belt_right"), "<": ("Belts", "belt_left"), "X": ("Decor", "exit"),
}
# Sketch characters placed as tile objects of a template type.
TILE_OBJECTS = {"B": ("Brick", "brick"), "F": ("FlickerPlatform", "flicker"), "A": ("AnkhFloor", "ankh_floor")}
LAYERS = [  # name, properties
    ("Background", {}),
    ("Decor", {}),
    ("Walls", {"collision": "Ground"}),
    ("Ladders", {}),
    ("Ropes", {}),
    ("Slides", {}),
    ("Belts", {}),
]


def prop(name, value, kind=None):
    if kind is None:
        kind = {bool: "bool", int: "int", float: "float"}.get(type(value), "string")
    return {"name": name, "type": kind, "value": value}


def props(d):
    out = []
    for k in sorted(d):
        v = d[k]
        out.append(v if isinstance(v, dict) else prop(k, v))
    return out


def ref(obj_id):
    return {"type": "object", "value": obj_id}


def obj(oid, name, type_="", x=0, y=0, w=0, h=0, properties=None, point=False, gid=None):
    o = {"height": h, "id": oid, "name": name, "rotation": 0, "type": type_, "visible": True, "width": w, "x": x, "y": y}
    if point:
        o["point"] = True
    if gid is not None:
        o["gid"] = gid
    if properties:
        o["properties"] = [dict(p, name=k) if isinstance(p, dict) and "name" not in p else p
                           for k, p in sorted(((k, v if isinstance(v, dict) else prop(k, v)) for k, v in properties.items()))]
    return o


def tmj(layers, width, height, tile=TILE, tilesets=(), properties=None, next_id=1):
    m = {"compressionlevel": -1, "height": height, "infinite": False, "layers": layers,
         "nextlayerid": len(layers) + 1, "nextobjectid": next_id, "orientation": "orthogonal",
         "renderorder": "right-down", "tiledversion": "1.8.2", "tileheight": tile,
         "tilesets": [{"firstgid": first, "source": src} for first, src in tilesets],
         "tilewidth": tile, "type": "map", "version": "1.8", "width": width}
    if properties:
        m["properties"] = props(properties)
    return m


def object_layer(lid, name, objects):
    return {"draworder": "topdown", "id": lid, "name": name, "objects": objects, "opacity": 1,
            "type": "objectgroup", "visible": True, "x": 0, "y": 0}


def write(rel, data):
    path = os.path.join(CONTENT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


def ui_map(objects):
    # Interface maps are the 640 x 360 virtual screen, in 8-pixel cells.
    return tmj([object_layer(1, "Interface", objects)], 80, 45, tile=8, next_id=max(o["id"] for o in objects) + 1)


# Templates of the level objects, named as the Tiled types that use them.

def templates():
    def tj(file, type_, w, h, p, point=False):
        o = obj(0, file, type_, 0, 0, w, h, p, point=point)
        del o["id"]
        write(f"templates/{file}.tj", {"object": o, "type": "template"})

    # The character and the doors stand on their feet: their pictures hang up from the bottom centre.
    tj("Player", "Player", 0, 0, {
        "components": "Rigidbody BoxCollider Animator SpriteRenderer", "tag": "Player", "layer": "Player",
        "BoxCollider.Size": "0.75,1.45", "BoxCollider.Offset": "0,0.725",
        "Picture": "Images/player_stand", "Controller": "Animators/player", "GravityScale": 6.0,
        "FixedRotation": True, "Friction": 0.0, "SortingOrder": 10,
        "dieAnimation": "Prefabs/DeathEffect", "dieSound": "Sounds/death"}, point=True)
    tj("MainCamera", "CameraController", 0, 0, {"components": "Camera", "cameraSpeed": 4.0}, point=True)
    tj("RoomController", "GameplayManager", 0, 0, {"components": "SaveLastRoom"}, point=True)
    tj("DeathEffect", "SpriteRenderer", 32, 48, {
        "components": "Animator", "Picture": "Images/death_effect", "Controller": "Animators/death_effect", "SortingOrder": 20}, point=True)
    tj("RoomExit", "TeleportEnter", 32, 96, {"components": "BoxCollider", "IsTrigger": True, "layer": "IgnoreRays"})
    tj("EntryPoint", "TeleportExit", 0, 0, {}, point=True)
    tj("Key", "Key", 32, 32, {
        "components": "SpriteRenderer BoxCollider ReloadedItemState", "IsTrigger": True, "layer": "IgnoreRays",
        "Picture": "Images/key", "actionSound": "Sounds/key", "isItem": True, "SortingOrder": 5})
    tj("Doors", "Doors", 0, 0, {
        "components": "SpriteRenderer BoxCollider ReloadedItemState", "Picture": "Images/door_closed",
        "BoxCollider.Size": "1,2", "BoxCollider.Offset": "0,1",
        "doorOpen": "Images/door_open", "doorSound": "Sounds/door", "isDoor": True, "SortingOrder": 4}, point=True)
    tj("Ankh", "Ankh", 32, 32, {
        "components": "SpriteRenderer BoxCollider", "IsTrigger": True, "layer": "IgnoreRays",
        "Picture": "Images/ankh", "actionSound": "Sounds/ankh", "SortingOrder": 5})
    tj("AnkhFloor", "AnkhFloor", 32, 32, {"components": "SpriteRenderer BoxCollider", "layer": "Ground", "SortingOrder": 3})
    tj("Brick", "BrickAccessibleFromBottom", 32, 32, {"components": "SpriteRenderer BoxCollider", "layer": "Ground", "SortingOrder": 3})
    tj("FlickerPlatform", "AllowEnterFromBottom", 32, 32, {
        "components": "SpriteRenderer BoxCollider", "layer": "Ground", "visibleTime": 2.0, "hideTime": 1.5, "SortingOrder": 3})
    tj("MovingFloor", "MovingFloor", 96, 32, {
        "components": "BoxCollider Animator", "layer": "Ground", "tag": "MovingFloor", "Controller": "Animators/moving_floor"})
    tj("LadderTop", "LadderEndAndBeggining", 32, 32, {"components": "CompositeCollider", "layer": "Ground"})
    tj("Ladder", "BoxCollider", 32, 96, {"IsTrigger": True, "tag": "Ladder", "layer": "Climbing"})
    tj("Rope", "BoxCollider", 32, 96, {"IsTrigger": True, "tag": "Rope", "layer": "ClimbingRope"})
    tj("Slide", "BoxCollider", 32, 96, {"IsTrigger": True, "tag": "Slider", "layer": "Slider"})

    write("templates/RoomInterface.tmj", ui_map([
        obj(1, "Canvas", "Canvas", 0, 0, 640, 360),
        obj(2, "Pause Button", "Button", 584, 8, 48, 48, {
            "components": "UiRect Image", "parent": ref(1), "AnchorMin": "1,0", "AnchorMax": "1,0", "Picture": "Images/ui_pause"}),
        obj(3, "Controls", "ButtonsManager", 0, 0, 640, 360, {"components": "UiRect", "parent": ref(1), "AnchorMin": "0,0", "AnchorMax": "1,1"}),
        *[obj(4 + i, n, "Button", x, y, 48, 48, {
            "components": "UiRect Image", "parent": ref(3), "AnchorMin": anchor, "AnchorMax": anchor, "Picture": f"Images/ui_{n.lower()}"})
          for i, (n, x, y, anchor) in enumerate([
              ("Left", 16, 296, "0,1"), ("Right", 72, 296, "0,1"),
              ("Up", 520, 240, "1,1"), ("Down", 520, 296, "1,1"), ("Jump", 576, 268, "1,1")])],
        obj(9, "Items", "UiRect", 8, 8, 184, 36, {"parent": ref(1), "AnchorMin": "0,0", "AnchorMax": "0,0"}),
        *[obj(10 + i, f"Slot Frame {i}", "Image", 8 + 36 * i, 8, 36, 36, {
            "components": "UiRect", "parent": ref(9), "AnchorMin": "0,0", "AnchorMax": "0,0", "Picture": "Images/ui_slot"})
          for i in range(5)],
        *[obj(15 + i, f"Slot {i}", "ItemsUI", 10 + 36 * i, 10, 32, 32, {
            "components": "UiRect Image", "parent": ref(10 + i), "itemIndex": i})
          for i in range(5)],
        obj(20, "Score", "ScoreDisplayUI", 392, 8, 180, 22, {
            "components": "UiRect Text", "parent": ref(1), "AnchorMin": "1,0", "AnchorMax": "1,0", "Alignment": "Right", "Value": "0/213"}),
        obj(21, "Ankh Counter", "ActiveAnkhCounter", 392, 32, 180, 22, {
            "components": "UiRect Text", "parent": ref(1), "AnchorMin": "1,0", "AnchorMax": "1,0", "Alignment": "Right", "Value": ""}),
    ]))
    write("templates/PausePanel.tmj", ui_map([
        obj(1, "Pause Panel", "UiRect", 160, 80, 320, 200, {"components": "Image", "Picture": "Images/ui_panel"}),
        obj(2, "Paused", "Text", 180, 92, 280, 36, {"components": "UiRect", "parent": ref(1), "Value": "Paused", "FontSize": 24.0}),
        obj(3, "Resume", "Button", 224, 140, 192, 48, {"components": "UiRect Image", "parent": ref(1), "Picture": "Images/ui_button"}),
        obj(4, "Resume Label", "Text", 224, 140, 192, 48, {"components": "UiRect", "parent": ref(3), "Value": "Resume"}),
        obj(5, "Home", "Button", 224, 200, 192, 48, {"components": "UiRect Image", "parent": ref(1), "Picture": "Images/ui_button"}),
        obj(6, "Home Label", "Text", 224, 200, 192, 48, {"components": "UiRect", "parent": ref(5), "Value": "Home"}),
    ]))


def animators():
    write("animators/player.json", {
        "parameters": ["Running", "Climbing"],
        "states": [
            {"name": "Stand", "clip": "Images/player_stand"},
            {"name": "Run", "clip": "Animations/player_run"},
            {"name": "Climb", "clip": "Animations/player_climb"},
        ],
        "transitions": [
            {"to": "Climb", "when": {"Climbing": True}},
            {"from": "Climb", "to": "Run", "when": {"Climbing": False, "Running": True}},
            {"from": "Climb", "to": "Stand", "when": {"Climbing": False, "Running": False}},
            {"from": "Stand", "to": "Run", "when": {"Running": True}},
            {"from": "Run", "to": "Stand", "when": {"Running": False}},
        ],
    })
    # The belts' look comes from the animated belt tiles beneath; the states mark the direction.
    write("animators/moving_floor.json", {
        "states": [{"name": "FloorRightAnimation"}, {"name": "FloorLeftAnimation"}],
    })
    write("animators/death_effect.json", {"states": [{"name": "Die", "clip": "Animations/death_effect"}]})


def start_scene():
    objects = [
        obj(1, "Game Manager", "GameManager", 0, 0, point=True),
        obj(2, "Main Camera", "Camera", 320, 180, point=True),
        obj(3, "Canvas", "Canvas", 0, 0, 640, 360),
        obj(4, "Logo", "Image", 192, 48, 256, 64, {"components": "UiRect", "parent": ref(3), "Picture": "Images/logo"}),
        obj(5, "New Game", "Button", 224, 168, 192, 48, {
            "components": "UiRect Image", "parent": ref(3), "Picture": "Images/ui_button", "onClick": "GameManager.StartAdventure"}),
        obj(6, "New Game Label", "Text", 224, 168, 192, 48, {"components": "UiRect", "parent": ref(5), "Value": "New game"}),
        obj(7, "Continue", "Button", 224, 232, 192, 48, {
            "components": "UiRect Image", "parent": ref(3), "Picture": "Images/ui_button", "onClick": "GameManager.ContinueAdventure"}),
        obj(8, "Continue Label", "Text", 224, 232, 192, 48, {"components": "UiRect", "parent": ref(7), "Value": "Continue"}),
    ]
    write("scenes/00_Start.tmj", tmj([object_layer(1, "Objects", objects)], 80, 45, tile=8, next_id=9))


class Room:
    def __init__(self, number, look, sketch, start):
        self.number, self.look, self.start = number, look, start
        self.rows = [r for r in sketch.strip("\n").split("\n")]
        self.width = max(len(r) for r in self.rows)
        self.rows = [r.ljust(self.width, ".") for r in self.rows]
        self.height = len(self.rows)
        self.objects = []
        self.next_id = 1

    def add(self, name, type_, x, y, w=0, h=0, properties=None, point=False, gid=None):
        o = obj(self.next_id, name, type_, x, y, w, h, properties, point=point, gid=gid)
        self.objects.append(o)
        self.next_id += 1
        return o["id"]

    def cells(self, chars):
        for r, row in enumerate(self.rows):
            for c, ch in enumerate(row):
                if ch in chars:
                    yield c, r

    def columns(self, chars):
        # Vertical runs of the characters: (column, row, length).
        for c in range(self.width):
            r = 0
            while r < self.height:
                if self.rows[r][c] in chars:
                    start = r
                    while r < self.height and self.rows[r][c] in chars:
                        r += 1
                    yield c, start, r - start
                else:
                    r += 1

    def runs(self, ch):
        # Horizontal runs of one character: (column, row, length).
        for r, row in enumerate(self.rows):
            c = 0
            while c < self.width:
                if row[c] == ch:
                    start = c
                    while c < self.width and row[c] == ch:
                        c += 1
                    yield start, r, c - start
                else:
                    c += 1


def build_room(room, tile_ids, items, exits):
    gid = lambda name: tile_ids[name]
    layers = []
    for lid, (name, p) in enumerate(LAYERS, start=1):
        data = [0] * (room.width * room.height)
        for r, row in enumerate(room.rows):
            for c, ch in enumerate(row):
                i = r * room.width + c
                if name == "Background":
                    data[i] = gid("background" if (c + r) % 7 else "background_2")
                elif ch in TILES and TILES[ch][0] == name:
                    data[i] = gid(TILES[ch][1])
        layer = {"data": data, "height": room.height, "id": lid, "name": name, "opacity": 1,
                 "type": "tilelayer", "visible": True, "width": room.width, "x": 0, "y": 0}
        if p:
            layer["properties"] = props(p)
        layers.append(layer)

    room.add("Room Controller", "RoomController", 0, 0, point=True)
    room.add("Main Camera", "MainCamera", room.start[0] * TILE, room.start[1] * TILE, point=True)
    room.add("", "RoomInterface", 0, 0, point=True)
    room.add("Player", "Player", room.start[0] * TILE + 16, (room.start[1] + 1) * TILE, point=True)
    # Ladders, ropes and slides are objects of their own: the character snaps to the x of the one it holds.
    for chars, type_ in (("TH", "Ladder"), ("|", "Rope"), ("\\", "Slide")):
        for c, r, n in room.columns(chars):
            room.add(type_, type_, c * TILE, r * TILE, TILE, n * TILE)
    for c, r, n in room.runs("T"):
        room.add("Ladder Top", "LadderTop", c * TILE, r * TILE, n * TILE, TILE)
    for ch, side in ((">", "Right"), ("<", "Left")):
        for c, r, n in room.runs(ch):
            room.add(f"Moving Floor {side}", "MovingFloor", c * TILE, r * TILE, n * TILE, TILE, {"movingSide": side})
    manager = None
    for ch, (type_, tile) in TILE_OBJECTS.items():
        for c, r in room.cells(ch):
            extra = {}
            if ch == "A":
                if manager is None:
                    manager = room.add("Ankh Floors", "AnkhFloorManager", c * TILE, r * TILE, point=True)
                extra["parent"] = ref(manager)
            room.add(type_, type_, c * TILE, (r + 1) * TILE, TILE, TILE, extra, gid=gid(tile))
    for name, type_, c, r, p in items:
        if type_ == "Doors":
            room.add(name, type_, c * TILE + 16, (r + 1) * TILE, properties=p, point=True)
        else:
            room.add(name, type_, c * TILE, r * TILE, TILE, TILE, p)
    for to, c, r, entry_c in exits:
        exit_id = room.add(f"Exit to Room{to}", "RoomExit", c * TILE, r * TILE, TILE, 3 * TILE, {"nextRoom": to})
        room.add(f"Arrival from Room{to}", "EntryPoint", entry_c * TILE + 16, (r + 3) * TILE, point=True,
                 properties={"parent": ref(exit_id)})

    layers.append(object_layer(len(layers) + 1, "Objects", room.objects))
    tileset = f"../tilesets/{room.look}.tsj"
    write(f"rooms/Room{room.number}.tmj", tmj(layers, room.width, room.height, tilesets=[(1, tileset)], next_id=room.next_id))


def tile_names(look):
    path = os.path.join(CONTENT, "tilesets", f"{look}.tsj")
    with open(path, encoding="utf-8") as f:
        ts = json.load(f)
    names = {}
    for t in ts.get("tiles", []):
        for p in t.get("properties", []):
            if p["name"] == "name":
                names.setdefault(p["value"], t["id"] + 1)
    return names


ROOM1 = r"""
##############################
#..........................#.#
#..........................#.#
#....................|.....#.#
#===T=========.......|=T===#.#
#...H................|.H...#.#
#...H................|.H...#.#
#...H......====......|.H...#.#
#...H..................H...#.#
#...H..................H...#.#
#...H.........====T=====...#.#
#...H.............H........#.X
#...H.............H..........X
#...H.............H..........X
#=============================
##############################
"""

ROOM2 = r"""
##############################
#..........................#.#
#.T===\....................#.#
#.H...\....................#.#
#.H...\.......BBBB.........#.#
#.H...\....................#.#
#.H...\..........FFF.......#.#
#.H...\....................#.#
X.H...\....>>>>......<<<<..#.X
X.H...\......................X
X.H...\......................X
==============================
##############################
"""

ROOM3 = r"""
%%%%%%%%%%%%%%%%%%%%%%%%%%%%%%
%...........%.......%........%
%...........%.......%........%
%........T--A.......%........%
%........H..A.......%........%
%........H..A.......%........%
%........H..A.......%........%
%........H..A.......%........%
X........H..A.......%........X
X........H..A................X
X........H..A................X
------------------------------
%%%%%%%%%%%%%%%%%%%%%%%%%%%%%%
"""

ROOM4 = r"""
%%%%%%%%%%%%%%%%%%%%%%%%%%%%%%
%...................%........%
%...................%........%
%...................%........%
%..........-----....%........%
%...................%........%
%...................%........%
%...................%........%
X...................%........%
X............................%
X............................%
------------------------------
%%%%%%%%%%%%%%%%%%%%%%%%%%%%%%
"""

for _sketch in (ROOM1, ROOM2, ROOM3, ROOM4):
    assert len({len(r) for r in _sketch.strip("\n").split("\n")}) == 1, "every row of a sketch is as wide"


def main():
    templates()
    animators()
    start_scene()
    try:
        ids = {look: tile_names(look) for look in ("level1", "level2")}
    except FileNotFoundError as e:
        write("scenes.json", {"scenes": ["scenes/00_Start.tmj"]})
        sys.exit(f"The tilesets are needed to draw the rooms ({e}); the scene list holds the start scene only.")

    def key(name, colour, room, c, r):
        return (name, "Key", c, r, {"keyType": colour, "uniqueIdentifier": f"{room}-key-{colour.lower()}"})

    def door(colour, room, c, r):
        return (f"Door {colour}", "Doors", c, r, {"doorType": colour, "uniqueIdentifier": f"{room}-door-{colour.lower()}"})

    build_room(Room(1, "level1", ROOM1, (2, 13)), ids["level1"], [
        key("Key White", "White", 1, 12, 6),
        key("Key Red", "Red", 1, 24, 3),
        door("White", 1, 27, 13),
    ], [(2, 29, 11, 28)])
    build_room(Room(2, "level1", ROOM2, (2, 10)), ids["level1"], [
        key("Key Blue", "Blue", 2, 3, 1),
        key("Key Green", "Green", 2, 15, 3),
        door("Red", 2, 27, 10),
    ], [(1, 0, 8, 1), (3, 29, 8, 28)])
    build_room(Room(3, "level2", ROOM3, (2, 10)), ids["level2"], [
        ("Ankh 1", "Ankh", 10, 2, {}),
        ("Ankh 2", "Ankh", 11, 2, {}),
        door("Blue", 3, 20, 10),
    ], [(2, 0, 8, 1), (4, 29, 8, 28)])
    build_room(Room(4, "level2", ROOM4, (2, 10)), ids["level2"], [
        door("Green", 4, 20, 10),
        key("Key White", "White", 4, 24, 10),
    ], [(3, 0, 8, 1)])
    write("scenes.json", {"scenes": ["scenes/00_Start.tmj"] + [f"rooms/Room{n}.tmj" for n in range(1, 5)]})


if __name__ == "__main__":
    main()
