#!/usr/bin/env python3
"""Writes the menu panels that scenes place around a match: the advert panel the local
advertising service opens, the shop, the one-time "what's new" panel and the credits, plus the
two small shop-button pictures. Layout helpers come from make_game_content.py.

Run: python3 tools/make_menus.py   (then python3 tools/make_game_content.py for the scene)
"""
import os

import make_game_content as g
import pixpng

MENU_SPRITES = "sprites/game/menus"

# What the shop sells. Characters not listed here (the first two, Fox and Robot) are free. A map
# listed here ("Map", its name in the map selector, a title, a price, a picture) is locked until
# bought: the selector shows the lock and room creation refuses it. Bunker is for sale; the other
# maps are free.
# Prices are in money, which a match credits one point per score point.
SHOP = [
    ("Character", "Knight", "Knight", 1500, ("characters/knight", 0)),
    ("Character", "Frog", "Frog", 3000, ("characters/frog", 0)),
    ("Map", "bunker", "Bunker (map)", 2000, ("pickups/spring", 0)),
]

# The adverts the game shows for itself: one card each, in turn.
CARDS = [
    ("KNIGHT", "Heavy armour, light on his feet. In the shop now.", ("characters/knight", 0)),
    ("TOWERS", "Two towers, one gap. Capture the Flag lives here.", ("pickups/flag_red", 0)),
    ("FOX", "Quick paws, quicker dash-shots. Free for everyone.", ("characters/fox", 0)),
    ("ROBOT", "Runs on bolts and bad intentions. Free for everyone.", ("characters/robot", 0)),
    ("ARENA", "Six players, one floor, nowhere to hide.", ("pickups/powerup_box", 0)),
    ("FROG", "Springs were made for frogs. In the shop now.", ("characters/frog", 0)),
]

CREDITS = [
    ("MonoGame", "Microsoft Public License", "https://monogame.net"),
    ("FontStashSharp", "MIT", "https://github.com/FontStashSharp/FontStashSharp"),
    ("Aether.Physics2D", "MIT", "https://github.com/nkast/Aether.Physics2D"),
    ("LiteNetLib", "MIT", "https://github.com/RevenantX/LiteNetLib"),
    ("StbImageSharp", "Public domain / MIT", "https://github.com/StbSharp/StbImageSharp"),
    ("SDL2 and OpenAL Soft (with MonoGame)", "zlib / LGPL 2", "https://www.libsdl.org"),
    ("DejaVu Sans (font)", "Bitstream Vera licence", "https://dejavu-fonts.github.io"),
    (".NET and Microsoft.Extensions", "MIT", "https://dotnet.microsoft.com"),
    ("System.CommandLine", "MIT", "https://github.com/dotnet/command-line-api"),
    ("xUnit.net and BenchmarkDotNet (tests)", "Apache 2.0 / MIT", "https://xunit.net"),
    ("eSpeak NG (announcer voice)", "GPL 3", "https://github.com/espeak-ng/espeak-ng"),
]

WHATS_NEW = [
    "Double your score: watch an advert at the end of a match.",
    "The shop: spend your money on new characters and maps.",
    "Credits: everything Dashfire is built from, with links.",
]


def icon(name, pixels):
    img = pixpng.Image(16, 16)
    for y, row in enumerate(pixels):
        for x, ch in enumerate(row):
            if ch != ".":
                img.put(x, y, {"#": (255, 255, 255, 255), "o": (30, 30, 40, 255)}[ch])
    path = os.path.join(g.ROOT, MENU_SPRITES, name + ".png")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    pixpng.save(img, path)
    print("wrote", os.path.relpath(path, g.ROOT))
    return {"asset": f"{MENU_SPRITES}/{name}.png", "rect": [0, 0, 16, 16], "ppu": 16}


def icons():
    bag = [
        "................",
        "......oooo......",
        ".....o####o.....",
        "....o#o..o#o....",
        "....o#o..o#o....",
        "..oooooooooooo..",
        "..o##########o..",
        "..o###oooo###o..",
        "..o##o####o##o..",
        "..o###oo#####o..",
        "..o#####oo###o..",
        "..o##o####o##o..",
        "..o###oooo###o..",
        "..o##########o..",
        "..oooooooooooo..",
        "................",
    ]
    cross = [
        "................",
        ".oo..........oo.",
        "o##o........o##o",
        "o###o......o###o",
        ".o###o....o###o.",
        "..o###o..o###o..",
        "...o###oo###o...",
        "....o######o....",
        "....o######o....",
        "...o###oo###o...",
        "..o###o..o###o..",
        ".o###o....o###o.",
        "o###o......o###o",
        "o##o........o##o",
        ".oo..........oo.",
        "................",
    ]
    return icon("shop_open", bag), icon("shop_close", cross)


def picture(frame):
    return g.sprite(frame[0], frame[1], pivot=[0.5, 0.5])


def image(name, pos, size, sprite=None, color="#ffffff", preserve=True, anchor=(0.5, 0.5)):
    return g.obj(name, [g.rt(list(anchor), list(anchor), [0.5, 0.5], list(pos), list(size)),
                        g.comp("Image", Sprite=sprite, Color=color, PreserveAspect=preserve, RaycastTarget=False)])


def modal(root, size, back, components, children, color="#141c30ff"):
    """A panel over the whole canvas: a dim backdrop that keeps the pointer off the screen beneath
    and the keys among its controls (Escape runs `back`), and the opaque window in its middle."""
    return g.obj(root, [g.rt([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0]),
                        g.comp("Panel", Color="#000000c8", Modal=True, onBack=back)] + components, [
        g.obj("Window", [g.rt([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], list(size)),
                         g.comp("Panel", Color=color)], children),
    ])


def advert_panel():
    root = "AdvertPanel"
    card = g.panel("Card", (0.5, 0.5), (0, 10), (1160, 760), [
        g.label("Caption", "", 34, (0, 320), (1100, 60), color="#ffe14d"),
        image("Picture", (0, 70), (360, 360)),
        g.label("Title", "", 96, (0, -170), (1100, 120), color="#ffffff"),
        g.label("Line", "", 38, (0, -265), (1100, 80), color="#b8c4e0"),
    ], color="#1e2a4aff")
    tag = g.panel("Tag", (0, 1), (110, -60), (160, 70), [g.label("Label", "ADVERT", 30, (0, 0), (160, 70), color="#ffe14d")], color="#000000c0")
    countdown = g.label("Countdown", "", 34, (-360, 60), (640, 60), anchor=(1, 0), align="MiddleRight", color="#ffffff")
    skip = g.button("Skip", "SKIP  >", (1, 0), (-150, 60), (220, 90),
                    on_click=[g.call(root, "AdvertPanel", "Skip")], font=38, color="#d64545")
    skip["active"] = False
    data = g.obj(root, [
        g.comp("Canvas", SortingOrder=1000),
        g.comp("AdvertPanel", caption=g.ref(f"{root}/Card/Caption"), title=g.ref(f"{root}/Card/Title"),
               line=g.ref(f"{root}/Card/Line"), picture=g.ref(f"{root}/Card/Picture"),
               countdown=g.ref(f"{root}/Countdown"), skipButton=g.ref(f"{root}/Skip"),
               cards=[{"title": t, "line": l, "picture": picture(p)} for t, l, p in CARDS]),
    ], [
        # Modal: the keys stay on the advert, and Escape asks to skip it.
        g.stretch("Backdrop", [g.comp("Panel", Color="#05070cf2", Modal=True, onBack=[g.call(root, "AdvertPanel", "Skip")])]),
        card, tag, countdown, skip,
    ], layer="UI")
    g.write("templates/Menus/AdvertPanel.json", data)


def shop_panel():
    root = "Shop"
    rows = []
    for i, (kind, name, title, price, pic) in enumerate(SHOP):
        y = 170 - i * 150
        path = f"{root}/Window/Row{i}"
        rows.append(g.panel(f"Row{i}", (0.5, 0.5), (0, y), (1100, 130), [
            image("Picture", (-470, 0), (110, 110)),
            g.label("Name", "", 44, (-150, 0), (480, 80), align="MiddleLeft"),
            g.label("Price", "", 36, (200, 0), (300, 80), color="#ffd23f"),
            g.button("Action", "BUY", (0.5, 0.5), (430, 0), (220, 90),
                     on_click=[g.call(path, "ShopRow", "OnClick_Act")], font=34, color="#2f9e55"),
        ], color="#26324ff0", extra=[g.comp("ShopRow", shop=g.ref(root), index=i, nameText=g.ref(f"{path}/Name"),
                                            priceText=g.ref(f"{path}/Price"), picture=g.ref(f"{path}/Picture"),
                                            actionButton=g.ref(f"{path}/Action"), actionLabel=g.ref(f"{path}/Action/Label"))]))
    data = modal(root, (1300, 800), [g.call(root, "ShopPanel", "Close")], [
        g.comp("ShopPanel", items=[{"kind": k, "name": n, "title": t, "price": p, "picture": picture(pic)} for k, n, t, p, pic in SHOP],
               rows=[g.ref(f"{root}/Window/Row{i}") for i in range(len(SHOP))],
               moneyText=g.ref(f"{root}/Window/Money"), messageText=g.ref(f"{root}/Window/Message")),
    ], [
        g.label("Title", "SHOP", 72, (-380, 320), (500, 100), color="#ffe14d", align="MiddleLeft"),
        g.label("MoneyTitle", "MONEY", 30, (250, 320), (200, 60), color="#b8c4e0", align="MiddleRight"),
        g.label("Money", "0", 52, (480, 320), (200, 80), color="#ffd23f", align="MiddleLeft"),
        *rows,
        g.label("Message", "", 34, (-110, -330), (1000, 70), color="#ffffff"),
        g.button("Close", "CLOSE", (0.5, 0.5), (500, -330), (220, 80),
                 on_click=[g.call(root, "ShopPanel", "Close")], font=34),
    ])
    g.write("templates/Menus/Shop.json", data)


def whats_new():
    root = "WhatsNew"
    lines = [g.label(f"Line{i}", "- " + t, 36, (0, 120 - i * 80), (1000, 70), align="MiddleLeft") for i, t in enumerate(WHATS_NEW)]
    data = modal(root, (1160, 620), [g.call(root, "GameObject", "SetActive", bool=False)], [], [
        g.label("Title", "WHAT'S NEW", 64, (0, 230), (1000, 90), color="#ffe14d"),
        *lines,
        g.button("Close", "GOT IT", (0.5, 0.5), (0, -220), (300, 90),
                 on_click=[g.call(root, "GameObject", "SetActive", bool=False)], font=36),
    ])
    g.write("templates/Menus/WhatsNew.json", data)


def credits():
    root = "Credits"
    rows = []
    for i, (name, licence, link) in enumerate(CREDITS):
        y = 260 - i * 53
        host = link.split("://", 1)[1]
        # Kept clear of the window's edges, with links large enough to read at 720p.
        rows.append(g.label(f"Name{i}", name, 28, (-410, y), (520, 52), align="MiddleLeft"))
        rows.append(g.label(f"Licence{i}", licence, 26, (20, y), (320, 52), align="MiddleLeft", color="#b8c4e0"))
        rows.append(g.button(f"Link{i}", host, (0.5, 0.5), (425, y), (490, 50),
                             on_click=[g.call(root, "CreditsLinks", "OpenLink", string=link)], font=21, color="#2a4690"))
    data = modal(root, (1400, 820), [g.call(root, "GameObject", "SetActive", bool=False)], [
        g.comp("CreditsLinks", entries=[{"name": n, "licence": l, "link": k} for n, l, k in CREDITS]),
    ], [
        g.label("Title", "CREDITS", 64, (0, 340), (1000, 90), color="#ffe14d"),
        *rows,
        g.label("Made", "Dashfire: code, art, sounds and music made for this game.", 26, (-150, -345), (1000, 50), color="#8090b0"),
        g.button("Close", "CLOSE", (0.5, 0.5), (540, -345), (220, 80),
                 on_click=[g.call(root, "GameObject", "SetActive", bool=False)], font=34),
    ])
    g.write("templates/Menus/Credits.json", data)


def main():
    icons()
    advert_panel()
    shop_panel()
    whats_new()
    credits()


if __name__ == "__main__":
    main()
