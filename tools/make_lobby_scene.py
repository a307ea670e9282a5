#!/usr/bin/env python3
"""Writes the front end's designer data: the "Lobby" scene (connection screen, room browser with
the map, mode and character choice, waiting room, options) and its row templates.

The layout is in canvas units of a 1920x1080 reference view; the canvas scales it to the window.
Controls are laid out so that no picture lands on an earlier label, which keeps the scene to a
handful of draw calls. Run: python3 tools/make_lobby_scene.py
"""
from make_game_content import (CHARACTERS, FONT, MAPS, call, character, clip, comp, label, menu_icon, obj, ref, rt,
                               sprite, stretch, write)

BLUE = "#3c5bd6"
GREEN = "#2fa35a"
RED = "#c0413b"
GREY = "#4a5068"
FIELD = "#1c2236"
GOLD = "#ffe14d"
# Panels over another screen are opaque, so nothing behind them shows through.
SOLID = "#151b2bff"
SOFT = "#b8c4e0"
# Controls rest a little dim and light up when pointed at or focused.
# Pixels of the frame sprites' edges kept sharp when they stretch (see the sprite manifest's slice).
SLICE = 4
STATES = dict(NormalColor="#d0d4e0", HighlightedColor="#ffffff", PressedColor="#9aa0b0", DisabledColor="#6a6e7a80")


def at(pos, size, anchor=(0.5, 0.5), pivot=(0.5, 0.5)):
    return rt(list(anchor), list(anchor), list(pivot), list(pos), list(size))


def panel(name, pos, size, children=(), active=None, modal=False, back=None, extra=(), color="#141a29e0"):
    # The frame sprite lets the scene behind show through; a panel over another screen is a flat, opaque box.
    fields = dict(Color=color) if color.endswith("ff") else dict(Color=color, Sprite=sprite("panel"), Border=SLICE)
    if modal:
        fields["Modal"] = True
    if back:
        fields["onBack"] = back
    return obj(name, [at(pos, size), comp("Panel", **fields)] + list(extra), children, active=active)


def button(name, text, pos, size, on_click, color=BLUE, font=40, active=None):
    return obj(name, [at(pos, size), comp("Image", Sprite=sprite("button"), Color=color, Border=SLICE), comp("Button", onClick=on_click, **STATES)],
               [label("Label", text, font, (0, 0), size)], active=active)


def field(name, pos, size, placeholder, limit, on_change=None, font=44):
    inner = (size[0] - 40, size[1])
    fields = dict(TextComponent=ref("./Text"), Placeholder=ref("./Placeholder"), CharacterLimit=limit, **STATES)
    if on_change:
        fields["onValueChanged"] = on_change
    return obj(name, [at(pos, size), comp("Image", Sprite=sprite("button"), Color=FIELD, Border=SLICE), comp("InputField", **fields)], [
        label("Placeholder", placeholder, font, (0, 0), inner, align="MiddleLeft", color="#7d86a0"),
        label("Text", "", font, (0, 0), inner, align="MiddleLeft"),
    ])


def with_lock(o, path, pos, width=250, **watch):
    watcher, control = lock(path, pos, width, **watch)
    o["components"].append(watcher)
    o["children"].append(control)
    return o


def stepper(name, pos, caption, down, up, value_name="Name", width=600):
    """A caption over an arrow, the current value and an arrow (no caption when it is None)."""
    top = [label("Caption", caption, 30, (0, 52), (width, 40), color=SOFT)] if caption else []
    return obj(name, [at(pos, (width, 150 if caption else 96))], top + [
        button("Down", "\u25c0", (-(width - 96) / 2, -20 if caption else 0), (96, 96), down, color=GREY),
        label(value_name, "", 42, (0, -20 if caption else 0), (width - 220, 96)),
        button("Up", "\u25b6", ((width - 96) / 2, -20 if caption else 0), (96, 96), up, color=GREY),
    ])


def hide(path):
    return call(path, "GameObject", "SetActive", bool=False)


def show(path):
    return call(path, "GameObject", "SetActive", bool=True)


C = "Canvas"
CONNECT = f"{C}/Connect"
BROWSER = f"{C}/Browser"
WAITING = f"{C}/WaitingRoom"
OPTIONS = f"{C}/Options"
SHOP = f"{C}/Shop"
CREDITS = f"{C}/Credits"
NET = "Network"


def shop_button(pos):
    """The shop's button; its icon is the picture the statistics swap while the shop is open."""
    return obj("Shop", [at(pos, (210, 90)), comp("Image", Sprite=sprite("button"), Color=GREEN),
                        comp("Button", onClick=[call("Statistics", "StatisticsController", "ToggleShop")], **STATES)], [
        obj("Icon", [at((-68, 0), (52, 52)), comp("Image", Sprite=menu_icon("shop_open"), RaycastTarget=False)]),
        label("Label", "SHOP", 28, (22, 0), (150, 90)),
    ])


def lock(path, pos, width=250, **watch):
    """The lock beside a picker: shown while its entry is for sale; it opens the shop."""
    return comp("ShopLock", lockButton=ref(f"{path}/Lock"), lockText=ref(f"{path}/Lock/Label"), **watch), \
        button("Lock", "", pos, (width, 48), [show(SHOP)], color="#8a5a12", font=22, active=False)


def statistics():
    """The one place that credits money: it fills the strip, the version corner and the shop button's picture."""
    return comp("StatisticsController", highScoreText=ref(f"{C}/Stats/HighScore"), moneyText=ref(f"{C}/Stats/Money"),
                VersionText=ref(f"{C}/Version"), Shop=ref(SHOP), ShopButton=ref(f"{CONNECT}/Extras/Shop/Icon"),
                ShopOpen=menu_icon("shop_open"), ShopClose=menu_icon("shop_close"), WN=ref(f"{C}/WhatsNew"))


def stats_strip():
    """High score and money, top left."""
    return obj("Stats", [at((230, -60), (400, 90), anchor=(0, 1))], [
        label("HighScoreTitle", "HIGH SCORE", 26, (-100, 20), (200, 40), align="MiddleLeft", color=SOFT),
        label("HighScore", "0", 34, (100, 20), (200, 40), align="MiddleRight"),
        label("MoneyTitle", "MONEY", 26, (-100, -25), (200, 40), align="MiddleLeft", color=SOFT),
        label("Money", "0", 34, (100, -25), (200, 40), align="MiddleRight", color="#ffd23f"),
    ])


def connect_screen():
    return panel("Connect", (0, -40), (1000, 720), modal=True,
                 extra=[comp("PlayerNameInput", nameInputField=ref("./Username"), continueButton=ref("./ConnectButton")),
                        comp("ShowWhen", target=ref("./ConnectButton"), shown=ref("./Connecting"), rule="TargetHidden")], children=[
        label("Heading", "ENTER YOUR NAME", 52, (0, 280), (900, 80), color=GOLD),
        field("Username", (0, 170), (760, 110), "Your name", 32,
              on_change=[hide(f"{CONNECT}/NameError"), call(CONNECT, "PlayerNameInput", "SetPlayerName", dynamic=True)]),
        label("NameError", "Type a name first.", 32, (0, 85), (760, 50), color="#ff6b6b", active=False),
        label("Connecting", "Connecting\u2026", 40, (0, -15), (600, 110), color=SOFT),
        button("ConnectButton", "PLAY", (0, -15), (420, 110), [call(CONNECT, "PlayerNameInput", "SavePlayerName"),
                                                              call(NET, "ConnectToNetwork", "OnClick_Ready")], color=GREEN, font=48, active=False),
        panel("OfflineNotice", (0, -165), (900, 150), color="#3a1c24e0", active=False, children=[
            label("ErrorText", "", 30, (0, 0), (860, 140)),
        ]),
        # The row of extra screens: room for more buttons beside these.
        obj("Extras", [at((0, -295), (900, 100))], [
            button("Options", "OPTIONS", (-338, 0), (210, 90), [show(OPTIONS)], color=GREY, font=28),
            button("Tutorial", "TUTORIAL", (-113, 0), (210, 90), [call("LevelLoader", "LevelLoader", "LoadScene", string="Tutorial")], color=GREY, font=28),
            shop_button((113, 0)),
            button("Credits", "CREDITS", (338, 0), (210, 90), [show(CREDITS)], color=GREY, font=28),
        ]),
    ])


def browser_screen():
    left = -560
    right = 340
    return panel("Browser", (0, -40), (1800, 900), modal=True, active=False,
                 back=[call(NET, "ConnectToNetwork", "OnClick_Back"), hide(BROWSER)],
                 extra=[comp("CreateRoom", roomName=ref("./RoomName"), mapSelector=ref(BROWSER), modeSelector=ref(BROWSER),
                             CreateButton=ref("./CreateButton"), levelLoader=ref("LevelLoader"), irwp=ref(WAITING),
                             active=BLUE, inactive=GREY, RoomListing="Lobby/RoomListing", Room_ScrollContent=ref("./Rooms/Content"),
                             joinRoomName=ref("./JoinPanel/Code"), errorText=ref("./Message/Text"), roomListUpdateTime=5),
                        comp("MapSelector", currentMapText=ref("./Map/Name"),
                             AllMaps=[{"name": m, "available": True} for m in MAPS]),
                        comp("GameModeSelector", currentModeText=ref("./Mode/Name"),
                             AllModes=[{"name": "Death Match", "available": True}, {"name": "Capture the Flag", "available": True}]),
                        comp("ShowWhen", target=ref("./Rooms/Content"), shown=ref("./Rooms/Empty"), rule="TargetEmpty")],
                 children=[
        label("CreateTitle", "CREATE A ROOM", 40, (left, 395), (600, 60), color=GOLD),
        field("RoomName", (left, 315), (600, 96), "Room name", 24),
        with_lock(stepper("Map", (left, 175), "MAP", [call(BROWSER, "MapSelector", "SelectMapDown")], [call(BROWSER, "MapSelector", "SelectMapUp")]),
                  f"{BROWSER}/Map", (170, 52), kind="Map", mapSelector=ref(BROWSER)),
        stepper("Mode", (left, 25), "MODE", [call(BROWSER, "GameModeSelector", "SelectGameModeDown")], [call(BROWSER, "GameModeSelector", "SelectGameModeUp")]),
        button("CreateButton", "CREATE", (left, -95), (600, 100), [call(BROWSER, "CreateRoom", "OnClick_CreateRoom")], active=False),
        with_lock(obj("Character", [at((left, -310), (600, 250)), comp("CharacterCustomizer", hairText=ref("./Name"), player=ref("Preview"))], [
            label("Caption", "CHARACTER", 30, (0, 100), (600, 40), color=SOFT),
            button("Prev", "\u25c0", (-220, -10), (96, 96), [call(f"{BROWSER}/Character", "CharacterCustomizer", "DecrementPlayer")], color=GREY),
            obj("Image", [at((0, -10), (160, 160)), comp("Image", PreserveAspect=True, RaycastTarget=False)]),
            button("Next", "\u25b6", (220, -10), (96, 96), [call(f"{BROWSER}/Character", "CharacterCustomizer", "IncrementPlayer")], color=GREY),
            label("Name", "", 36, (0, -110), (600, 50)),
        ]), f"{BROWSER}/Character", (205, 100), 190, kind="Character", customizer=ref(f"{BROWSER}/Character")),
        label("RoomsTitle", "OPEN ROOMS", 40, (right, 395), (1040, 60), color=GOLD),
        obj("Rooms", [at((right, 80), (1040, 560)), comp("Image", Sprite=sprite("panel"), Color="#0d1220c0", Border=SLICE),
                      comp("ScrollList", Content=ref("./Content"), Spacing=8, Padding=10)], [
            label("Empty", "No open rooms yet: create one, join one by its code, or quick join.", 34, (0, 0), (900, 200), color=SOFT),
            obj("Content", [rt([0, 1], [1, 1], [0.5, 1], [0, 0], [0, 0])]),
        ]),
        button("JoinByCode", "JOIN BY CODE", (right - 260, -290), (500, 96), [call(BROWSER, "CreateRoom", "OnClick_ShowRoom")]),
        button("QuickJoin", "QUICK JOIN", (right + 260, -290), (500, 96), [call(BROWSER, "CreateRoom", "OnClick_QuickJoin")], color=GREEN),
        button("Back", "BACK", (right - 260, -400), (500, 90), [call(NET, "ConnectToNetwork", "OnClick_Back"), hide(BROWSER)], color=GREY, font=36),
        button("Options", "OPTIONS", (right + 260, -400), (500, 90), [show(OPTIONS)], color=GREY, font=36),
        panel("JoinPanel", (0, 0), (900, 420), modal=True, active=False, color=SOLID, back=[hide(f"{BROWSER}/JoinPanel")], children=[
            label("Title", "JOIN BY CODE", 44, (0, 140), (800, 60), color=GOLD),
            field("Code", (0, 40), (600, 96), "Room code", 24),
            button("Join", "JOIN", (-160, -110), (300, 96), [call(BROWSER, "CreateRoom", "OnClick_JoinRoom"), hide(f"{BROWSER}/JoinPanel")], color=GREEN),
            button("Cancel", "CANCEL", (160, -110), (300, 96), [hide(f"{BROWSER}/JoinPanel")], color=GREY),
        ]),
        panel("Message", (0, 0), (900, 360), modal=True, active=False, color="#3a1c24ff", back=[hide(f"{BROWSER}/Message")], children=[
            label("Text", "", 36, (0, 60), (820, 180)),
            button("Ok", "OK", (0, -110), (300, 96), [hide(f"{BROWSER}/Message")], color=GREY),
        ]),
    ])


def waiting_room():
    return panel("WaitingRoom", (0, -40), (1400, 900), modal=True, active=False,
                 back=[call(f"{WAITING}/Leave", "Button", "Click")],
                 extra=[comp("InRoomWaitingPanel", _content=ref("./Content"), playerListing="Lobby/PlayerListing",
                             loadingPane=ref("./LoadingPane"), RoomInfo=ref("./RoomInfo"), LeaveButton=ref("./Leave"),
                             ReadyButton=ref("./Ready"), countdownText=ref("./LoadingPane/Text"))],
                 children=[
        label("Title", "WAITING ROOM", 48, (0, 395), (1300, 70), color=GOLD),
        label("RoomInfo", "", 34, (-230, 290), (840, 140), align="MiddleLeft"),
        obj("Content", [at((-230, 210), (860, 0), pivot=(0.5, 1))]),
        button("Ready", "READY", (470, 120), (380, 110), [call(WAITING, "InRoomWaitingPanel", "OnClick_ReadyButton")], color=GREEN, font=48),
        button("Leave", "LEAVE", (470, -20), (380, 100), [call(WAITING, "InRoomWaitingPanel", "OnClick_LeaveButton")], color=RED),
        panel("LoadingPane", (470, -230), (380, 170), color="#2a3a20e0", active=False, children=[
            label("Text", "", 36, (0, 0), (360, 150), color=GOLD),
        ]),
    ])


def options_panel():
    def caption(name, text, y):
        return label(name, text, 34, (-330, y), (300, 90), align="MiddleLeft", color=SOFT)
    return panel("Options", (0, 0), (1100, 820), modal=True, active=False, back=[hide(OPTIONS)], color=SOLID,
                 extra=[comp("OptionsPanel", host=ref("./Host"), port=ref("./Port"), musicText=ref("./Music/Value"),
                             effectsText=ref("./Effects/Value"), fullscreen=ref("./Fullscreen"), errorText=ref("./Error"),
                             onServerChanged=[call(NET, "ConnectToNetwork", "GoOnline")])],
                 children=[
        label("Title", "OPTIONS", 48, (0, 345), (1000, 70), color=GOLD),
        caption("HostCaption", "SERVER", 250),
        field("Host", (130, 250), (560, 90), "127.0.0.1", 64, font=38),
        caption("PortCaption", "PORT", 145),
        field("Port", (130, 145), (560, 90), "47777", 5, font=38),
        caption("MusicCaption", "MUSIC", 40),
        stepper("Music", (130, 40), None, [call(OPTIONS, "OptionsPanel", "MusicDown")], [call(OPTIONS, "OptionsPanel", "MusicUp")], "Value", width=560),
        caption("EffectsCaption", "EFFECTS", -65),
        stepper("Effects", (130, -65), None, [call(OPTIONS, "OptionsPanel", "EffectsDown")], [call(OPTIONS, "OptionsPanel", "EffectsUp")], "Value", width=560),
        caption("FullscreenCaption", "FULLSCREEN", -170),
        obj("Fullscreen", [at((-102, -170), (76, 76)), comp("Image", Sprite=sprite("button"), Color=FIELD, Border=SLICE),
                           comp("Toggle", Graphic=ref("./Check"), **STATES)], [
            obj("Check", [at((0, 0), (44, 44)), comp("Image", Color=GOLD, RaycastTarget=False)]),
        ]),
        label("Error", "", 30, (0, -255), (1000, 60), color="#ff6b6b"),
        button("Save", "SAVE", (-350, -345), (320, 90), [call(OPTIONS, "OptionsPanel", "Save")], color=GREEN, font=36),
        button("Close", "BACK", (0, -345), (320, 90), [hide(OPTIONS)], color=GREY, font=36),
        # A desktop game needs a way out from the menus as well as the window's close button.
        button("QuitGame", "QUIT GAME", (350, -345), (320, 90), [call("Statistics", "QuitApplication", "Quit")], color=RED, font=36),
    ])


def lobby_scene():
    canvas = [
        obj("Background", [rt([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0]), comp("Image", Sprite=sprite("backgrounds/sky"), RaycastTarget=False)]),
        label("Title", "DASHFIRE", 88, (0, -60), (1200, 100), anchor=(0.5, 1), color=GOLD),
        connect_screen(),
        browser_screen(),
        waiting_room(),
        options_panel(),
        # The build's version, in a corner of every lobby screen (players of other versions never meet).
        label("Version", "", 28, (-230, 30), (420, 40), anchor=(1, 0), align="MiddleRight", color=SOFT),
        stats_strip(),
        # The shop, the credits and the one-time panel: modal, above the screens while open.
        obj("Shop", template="Menus/Shop", active=False),
        obj("Credits", template="Menus/Credits", active=False),
        obj("WhatsNew", template="Menus/WhatsNew", active=False),
    ]
    scene = {"objects": [
        obj("LevelLoader", [comp("LevelLoader")]),
        obj("Statistics", [statistics(), comp("QuitApplication")]),
        obj(NET, [comp("ConnectToNetwork", ErrorPanel=ref(f"{CONNECT}/NameError"), username=ref(f"{CONNECT}/Username"),
                       connnectButton=ref(f"{CONNECT}/ConnectButton"), lobbyPanel=ref(BROWSER),
                       errorText=ref(f"{CONNECT}/OfflineNotice/ErrorText")),
                  comp("LobbyScreens", screens=[ref(CONNECT), ref(BROWSER), ref(WAITING)])]),
        obj("CharacterLoader", [comp("CharacterLoader", characters=[character(s, s.capitalize()) for s in CHARACTERS])]),
        obj("Music", [comp("AudioController", kickback=ref("Music/Kickback"), Music=ref("Music"),
                           levelMusic=[c for c in (clip("music/menu"), clip("music/match"), clip("music/tutorial"), clip("music/match"), clip("music/menu")) if c]),
                      comp("AudioSource", Volume=0.45, Music=True)], [obj("Kickback", [comp("AudioSource", Music=True)])]),
        obj("Camera", [comp("Camera", OrthographicSize=10, BackgroundColor="#3a78d8")], position=[0, 0, -10]),
        # The menu's preview: the same animator as a player's, copying its frame into the character image.
        obj("Preview", [comp("PlayerAnimator", isUI=True, characterImage=ref(f"{BROWSER}/Character/Image"), animationSpeed=0.1)], [
            obj("Shadow"),
            obj("Sprite", [comp("SpriteRenderer", enabled=False)]),
        ], position=[0, -100, 0]),
        obj(C, [comp("Canvas")], canvas, layer="UI"),
    ]}
    write("scenes/Lobby.json", scene)


def pause_menu():
    write("templates/Menus/PauseMenu.json", obj("PauseMenu", [comp("Canvas", SortingOrder=50), comp("PauseMenu", panel=ref("PauseMenu/Panel"))], [
        panel("Panel", (0, 0), (700, 460), modal=True, active=False, color=SOLID, children=[
            label("Title", "PAUSED", 56, (0, 150), (600, 80), color=GOLD),
            button("Resume", "RESUME", (0, 30), (460, 100), [call("PauseMenu", "PauseMenu", "Resume")], color=GREEN),
            button("Quit", "QUIT TO LOBBY", (0, -100), (460, 100), [call("PauseMenu", "PauseMenu", "Quit")], color=RED),
        ]),
    ], layer="UI"))


def templates():
    write("templates/Lobby/RoomListing.json", obj("RoomListing", [
        rt([0, 1], [1, 1], [0.5, 1], [0, 0], [0, 90]),
        comp("Image", Sprite=sprite("button"), Color="#2a3552", Border=SLICE),
        comp("Button", onClick=[call("RoomListing", "RoomListing", "OnClick_Self")], **STATES),
        comp("RoomListing", nameText=ref("RoomListing/Label")),
    ], [label("Label", "", 38, (0, 0), (980, 90), align="MiddleLeft")]))
    write("templates/Lobby/PlayerListing.json", obj("PlayerListing", [
        rt([0.5, 1], [0.5, 1], [0.5, 0.5], [0, 0], [840, 90]),
        comp("Image", Sprite=sprite("panel"), Color="#2a3552", RaycastTarget=False, Border=SLICE),
        comp("PlayerListing", nameText=ref("PlayerListing/Name"), isReady=ref("PlayerListing/Ready")),
    ], [
        label("Name", "", 40, (-60, 0), (680, 90), align="MiddleLeft"),
        obj("Ready", [at((360, 0), (70, 70)), comp("Image", Sprite=sprite("button"), Color=FIELD, RaycastTarget=False),
                      comp("Toggle", Graphic=ref("PlayerListing/Ready/Check"), Interactable=False, DisabledColor="#ffffff")], [
            obj("Check", [at((0, 0), (40, 40)), comp("Image", Color=GREEN, RaycastTarget=False)]),
        ]),
    ]))


if __name__ == "__main__":
    lobby_scene()
    templates()
    pause_menu()
