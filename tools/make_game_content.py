#!/usr/bin/env python3
"""Writes the match's designer data: the "Game" scene, the player and bot templates, the
weapons' projectiles, the effects, the power-up, the map pieces and the team outline materials.

Everything here is data the engine loads (content/scenes, content/templates, content/materials);
this script only saves typing the same player twice (the bot is the player with another tag)
and laying out the leaderboard rows. Sprites and sounds come from tools/make_sprites.py and
tools/make_sounds.*; their manifests tell the frame rectangles.

Run: python3 tools/make_game_content.py
"""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
SPRITES = json.load(open(os.path.join(ROOT, "sprites", "game", "manifest.json")))
BY_ASSET = {f["asset"]: f for f in SPRITES["files"]}
PPU = SPRITES.get("ppu", 16)
FONT = "fonts/DejaVuSans.ttf"
missing = []


# ---- helpers ------------------------------------------------------------------------------

def sprite(name, frame=0, pivot=None):
    f = BY_ASSET[f"sprites/game/{name}.png"]
    s = {"asset": f["asset"], "rect": f["rects"][frame], "ppu": PPU}
    p = pivot or f.get("pivot")
    if p:
        s["pivot"] = list(p)  # fractions of the frame from its bottom-left, as the engine takes them
    return s


def frames(name, first=0, count=None):
    f = BY_ASSET[f"sprites/game/{name}.png"]
    count = f["frames"] - first if count is None else count
    return [sprite(name, i) for i in range(first, first + count)]


def clip(*names):
    """The first existing clip among the candidates under sounds/game, or None (reported)."""
    for n in names:
        path = f"sounds/game/{n}.wav"
        if os.path.exists(os.path.join(ROOT, path)):
            return path
    missing.append(names[0])
    return None


def fields(**kw):
    return {k: v for k, v in kw.items() if v is not None}


def comp(type_, enabled=True, **kw):
    c = {"type": type_}
    if not enabled:
        c["enabled"] = False
    f = fields(**kw)
    if f:
        c["fields"] = f
    return c


def obj(name, components=(), children=(), **kw):
    o = {"name": name}
    o.update({k: v for k, v in kw.items() if v is not None})
    if components:
        o["components"] = list(components)
    if children:
        o["children"] = list(children)
    return o


def ref(path):
    return {"ref": path}


def call(target, component, method, **arg):
    c = {"target": target, "component": component, "method": method}
    c.update(arg)
    return c


def anim(name, sprites, rate=12, loop=True, on_end=None):
    s = {"Name": name, "Frames": sprites, "FrameRate": rate, "Loop": loop}
    if on_end:
        s["OnEnd"] = on_end
    return s


def auto_destroy(timer=None, ps_fade=False):
    return comp("AutoDestroyPS", OnTimer=timer is not None, timer=timer if timer is not None else 0, PSFade=ps_fade)


def sound(clip_path, play_on_awake=False, volume=1.0, music=None):
    return comp("AudioSource", Clip=clip_path, PlayOnAwake=play_on_awake if clip_path else False, Volume=volume, Music=music)


def write(rel, data):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")
    print("wrote", rel)


# ---- UI helpers ---------------------------------------------------------------------------

def rt(anchor_min, anchor_max, pivot, pos, size):
    return comp("RectTransform", AnchorMin=anchor_min, AnchorMax=anchor_max, Pivot=pivot, AnchoredPosition=pos, SizeDelta=size)


def label(name, text, size, pos, box, anchor=(0.5, 0.5), align="MiddleCenter", color="#ffffff", active=None):
    return obj(name, [rt(list(anchor), list(anchor), [0.5, 0.5], list(pos), list(box)),
                      comp("Text", Value=text, FontSize=size, Alignment=align, Color=color, Font=FONT)], active=active)


def stretch(name, components=(), children=(), active=None, inset=0):
    return obj(name, [rt([0, 0], [1, 1], [0.5, 0.5], [0, 0], [-2 * inset, -2 * inset])] + list(components), children, active=active)


def panel(name, anchor, pos, size, children=(), color="#141a29d0", active=None, extra=()):
    return obj(name, [rt(list(anchor), list(anchor), [0.5, 0.5], list(pos), list(size)),
                      comp("Panel", Color=color, Sprite=sprite("panel"))] + list(extra), children, active=active)


def button(name, text, anchor, pos, size, on_click=None, down=None, up=None, font=40, color="#3c5bd6"):
    comps = [rt(list(anchor), list(anchor), [0.5, 0.5], list(pos), list(size)),
             comp("Image", Sprite=sprite("button"), Color=color)]
    if on_click is not None:
        comps.append(comp("Button", onClick=on_click))
    if down is not None or up is not None:
        comps.append(comp("PointerEvents", onPointerDown=down or [], onPointerUp=up or []))
    return obj(name, comps, [label("Label", text, font, (0, 0), size, align="MiddleCenter")])


# ---- materials ----------------------------------------------------------------------------

def materials():
    write("materials/outline_none.json", {"name": "NOOutline", "shader": "Sprite"})
    for team, colour in (("regular", "#ffffff"), ("red", "#ff3b3b"), ("blue", "#3b8bff")):
        write(f"materials/outline_{team}.json", {"name": f"{team.upper()}Outlined", "shader": "Outline",
                                                 "colors": {"_OutlineColor": colour}, "floats": {"_OutlineWidth": 1}})


# ---- effects and projectiles ----------------------------------------------------------------

def effects():
    def strip_effect(name, sheet, rate, life, loop=False, clip_path=None, order=20, scale=None):
        comps = [comp("SpriteRenderer", Sprite=sprite(sheet), SortingOrder=order),
                 comp("Animator", States=[anim("Play", frames(sheet), rate, loop)]),
                 auto_destroy(life)]
        if clip_path:
            comps.append(sound(clip_path, play_on_awake=True))
        write(f"templates/Effects/{name}.json", obj(name, comps, scale=scale))

    strip_effect("Explosion", "effects/explosion", 14, 0.45, clip_path=clip("sfx/explosion"), scale=[1.4, 1.4])
    strip_effect("Dust", "effects/dust", 12, 0.35, order=5)
    strip_effect("SpawnPortal", "effects/spawn_portal", 12, 0.55, order=30)
    strip_effect("RainbowBeam", "effects/rainbow_beam", 12, 0.7, loop=True, clip_path=clip("sfx/powerup", "sfx/power_up"), order=25)
    for weapon, sfx in (("Pistol", "pistol"), ("Shotgun", "shotgun"), ("BombLauncher", "bomb_launch"), ("Laser", "laser")):
        strip_effect(f"Muzzle{weapon}", "effects/muzzle_flash", 24, 0.14, clip_path=clip(f"sfx/{sfx}"), order=22)

    write("templates/Effects/Giblets.json", obj("Giblets", [
        comp("ParticleSystem", Duration=0.1, EmissionRate=0, Bursts=[{"Time": 0, "Count": 14}], ConeAngle=80, MaxParticles=16,
             StartSpeedMin=2, StartSpeedMax=6, StartLifetimeMin=0.5, StartLifetimeMax=0.9, StartSizeMin=0.2,
             StartSizeMax=0.3, GravityModifier=1, StartColor="#e8455a", EndColor="#7a1020"),
        comp("ParticleSystemRenderer", Sprite=sprite("effects/giblets"), SortingOrder=21),
        sound(clip("sfx/death", "sfx/splat", "sfx/death_splat"), play_on_awake=True),
        auto_destroy(None, ps_fade=True),
    ]))

    write("templates/Effects/FlagAbsorb.json", obj("FlagAbsorb", [auto_destroy(1.6)], [
        obj("Burst", [comp("ParticleSystem", Duration=0.5, EmissionRate=60, ConeAngle=180, StartSpeedMin=1, StartSpeedMax=3,
                           StartLifetimeMin=0.5, StartLifetimeMax=1.0, StartSizeMin=0.15, StartSizeMax=0.25),
                      comp("ParticleSystemRenderer", Sprite=sprite("effects/flag_sparkle"), SortingOrder=26)]),
        obj("Target", [comp("SpriteRenderer", Sprite=sprite("effects/flag_sparkle"), SortingOrder=26),
                       comp("Animator", States=[anim("Play", frames("effects/flag_sparkle"), 10, True)])]),
    ]))


def projectile(name, art, radius, speed_life, bomb=False, force=5, blast=0.9, shake=0.15, gravity=0):
    body = comp("RigidBody", GravityScale=gravity, FreezeRotation=not bomb)
    return obj(name, [
        body,
        comp("CircleCollider", Radius=radius, Bounciness=0.3 if bomb else 0),
        comp("SpriteRenderer", Sprite=sprite(art), SortingOrder=15),
        comp("BulletController", explosion="Effects/Explosion", lifeTime=speed_life, shakeDuration=shake,
             explosionRange=14, explosionForce=force, explosionRadius=blast, isBomb=bomb),
    ])


def projectiles():
    write("templates/Projectiles/Bullet.json", projectile("Bullet", "projectiles/bullet", 0.12, 1.6))
    write("templates/Projectiles/Pellet.json", projectile("Pellet", "projectiles/pellet", 0.14, 0.45, force=7, blast=0.8))
    write("templates/Projectiles/Bomb.json", projectile("Bomb", "projectiles/bomb", 0.2, 2.5, bomb=True, force=9, blast=1.8, shake=0.35, gravity=1))
    laser_frames = [sprite("projectiles/laser")] * 6
    write("templates/Projectiles/Laser.json", obj("Laser", [
        comp("RigidBody", BodyType="Kinematic"),
        comp("BoxCollider", Size=[9, 0.4], Offset=[4.8, 0], IsTrigger=True),
        comp("LaserBurst"),
    ], [obj("Beam", [comp("SpriteRenderer", Sprite=sprite("projectiles/laser"), SortingOrder=16, Color="#ff7df2"),
                     comp("Animator", States=[anim("Fire", laser_frames, 20, False,
                                                   on_end=[call("Laser", "LaserBurst", "DestroySelf")])])],
               position=[4.8, 0], scale=[9, 2])], tag="Laser"))


def pickups():
    write("templates/RelayPrefabs/Powerup.json", obj("Powerup", [
        comp("RigidBody", BodyType="Kinematic"),
        comp("BoxCollider", Size=[0.75, 0.75]),
        comp("SpriteRenderer", Sprite=sprite("pickups/powerup_box"), SortingOrder=8),
        comp("Animator", States=[anim("Glow", frames("pickups/powerup_box"), 4, True)]),
        comp("RelayView"),
    ], tag="Powerup", layer="Pickup"))

    write("templates/Map/Spring.json", obj("Spring", [
        comp("BoxCollider", Size=[0.9, 0.6], Offset=[0, -0.2], IsTrigger=True),
        comp("SpriteRenderer", Sprite=sprite("pickups/spring", 1), SortingOrder=6),
        comp("Animator", DefaultState="Idle", States=[
            anim("Idle", [sprite("pickups/spring", 1)], 1, True),
            anim("Spring", [sprite("pickups/spring", 0), sprite("pickups/spring", 1)], 10, False)]),
        sound(clip("sfx/spring", "sfx/boing")),
        comp("Spring", upForce=17.5),
    ], tag="Spring", layer="Zone"))


# ---- the flags of Capture the Flag ----------------------------------------------------------

def flag_holder(team):
    colour = team.lower()
    name = f"{team.capitalize()}Holder"
    return obj(name, [
        comp("BoxCollider", Size=[1.2, 1.2], Offset=[0, 0.4], IsTrigger=True),
        comp("SpriteRenderer", Sprite=sprite(f"pickups/flag_base_{colour}"), SortingOrder=4),
        comp("FlagController", groundLayer=["Ground"], MyTeam=team, Flag=ref(f"{name}/Flag"),
             FlagTrigger=ref(f"{name}/Flag/Trigger"), FlagCollider=ref(f"{name}/Flag"), FlagHolder=ref(name),
             FlagAbsorb="Effects/FlagAbsorb",
             RedTeamScores=clip("voice/red_team_scores"), BlueTeamScores=clip("voice/blue_team_scores"),
             RedFlagTaken=clip("voice/red_flag_taken"), BlueFlagTaken=clip("voice/blue_flag_taken"),
             RedFlagReturned=clip("voice/red_flag_returned"), BlueFlagReturned=clip("voice/blue_flag_returned")),
        comp("RelayView"),
    ], [
        obj("Flag", [
            comp("RigidBody", FreezeRotation=True, GravityScale=1),
            comp("BoxCollider", Size=[0.5, 0.9], Offset=[0, 0.45]),
            comp("SpriteRenderer", Sprite=sprite(f"pickups/flag_{colour}"), SortingOrder=9),
            # The kill-zone check sits on the flag's solid collider: the pick-up trigger is off
            # while a tossed flag is in the air, and triggers on "Zone" never meet each other.
            comp("FlagDeathCollisionCheck", fc=ref(name)),
        ], [
            obj("Trigger", [comp("BoxCollider", Size=[0.8, 1.0], Offset=[0, 0.5], IsTrigger=True)], tag="Flag", layer="Zone"),
        ], layer="FlagBody"),
    ], tag="FlagHolder", layer="Zone")


def flags():
    write("templates/RelayPrefabs/BlueHolder.json", flag_holder("BLUE"))
    write("templates/RelayPrefabs/RedHolder.json", flag_holder("RED"))


# ---- the player ---------------------------------------------------------------------------

WEAPONS = [
    # name, art, projectile, bullet speed, dash speed, bullets, reload, offset, voice, muzzle
    ("Pistol", "weapons/pistol", "Projectiles/Bullet", 22, 11, 3, 0.7, "voice/pistol"),
    ("Shotgun", "weapons/shotgun", "Projectiles/Pellet", 26, 17, 2, 0.9, "voice/shotgun"),
    ("Bomb Launcher", "weapons/bomb_launcher", "Projectiles/Bomb", 11, 9, 2, 1.4, "voice/bomb_launcher"),
    ("Laser", "weapons/laser", "Projectiles/Laser", 0, 13, 1, 2.5, "voice/laser"),
]


def player(name, body_tag):
    weapon_objects = []
    for i, (wname, art, proj, speed, dash, bullets, reload, voice) in enumerate(WEAPONS):
        obj_name = wname.replace(" ", "")
        # The gun holder's rest angle 0 aims left (the body turns it to 180 to face right, and a
        # dash-shot turns it to -180 - a), so each gun sits on the holder's left and its art, drawn
        # pointing right, is mirrored. Projectile art points along +x, which is the flight
        # direction once turned by -a, so no extra angle is added.
        weapon_objects.append(obj(obj_name, [
            comp("SpriteRenderer", Sprite=sprite(art), SortingOrder=12, FlipX=True),
            comp("Weapon", weapon_name=wname.upper() + "!", bulletPrefab=proj, gunBurstPrefab=f"Effects/Muzzle{obj_name}",
                 bulletSpeed=speed, dashSpeed=dash, startingOffset=[0, 0.05, 0], angleOffset=0, muzzleLength=0.5,
                 bullets=bullets, maxBullets=bullets, reloadTime=-1, maxReloadTime=reload, KICKBACK=clip(voice)),
        ], position=[-0.45, 0], active=(i == 0)))

    # Each icon a little narrower than the step between them, so they read as separate icons.
    heart_step, heart_scale = 0.34, 0.6      # heart art: 8 px = 0.5 units, drawn 0.3 wide
    bullet_step, bullet_scale = 0.22, 0.6    # bullet art: 4 px = 0.25 units, drawn 0.15 wide
    hearts = [obj(f"Heart{i}", [comp("SpriteRenderer", Sprite=sprite("hud/heart_full"), SortingOrder=40)],
                  position=[(i - 2) * heart_step, 0], scale=[heart_scale, heart_scale]) for i in range(5)]
    bullets = [obj(f"Bullet{i}", [comp("SpriteRenderer", Sprite=sprite("hud/bullet_loaded"), SortingOrder=40)],
                   position=[(i - 1.5) * bullet_step, 0], scale=[bullet_scale, bullet_scale]) for i in range(4)]

    actor = obj("actor", [
        comp("RigidBody", GravityScale=1, FreezeRotation=True, Mass=1),
        comp("CapsuleCollider", Size=[0.55, 0.9], Offset=[0, -0.02], Friction=0),
        comp("PlayerPhysics",
             RainbowBeam="Effects/RainbowBeam",
             Weapons=[ref(f"{name}/actor/Guns/{w[0].replace(' ', '')}") for w in WEAPONS],
             PS=ref(name),
             ComponentsForMainPlayer=[ref(f"{name}/Camera"), ref(f"{name}/Controls"), ref(f"{name}/actor/Hearts"), ref(f"{name}/actor/Ammo"),
                                      ref(f"{name}/actor/LocalMarker")],
             GroundRaycastOffset=0.22, groundLayer=["Default", "Ground"],
             Gguns=ref(f"{name}/actor/Guns"), GCharacter=ref(f"{name}/actor/Character"), dust="Effects/Dust",
             GunPosLeft=[-0.05, -0.05, 0], GunPosRight=[0.05, -0.05, 0],
             hc=ref(f"{name}/actor/Hearts"), ammo=ref(f"{name}/actor/Ammo"),
             moveSpeed=6, walkLerp=9, dashLerp=1.5, jumpSpeed=13.5, maxVelocity=15, dashTimeToSet=0.6,
             botInput=ref(f"{name}/actor"), Manager=ref(name), animator=ref(f"{name}/actor/Character"),
             audioPlayer=ref(f"{name}/actor"), jumpSound=clip("sfx/jump")),
        comp("BotsAI", enabled=False, MyAIState="ChasingPlayer", minDist=0.35, maxDist=7.5, _groundMask=["Ground"], range=10),
        sound(clip("sfx/footstep", "sfx/footstep_1", "sfx/footstep1"), volume=0.6),
    ], [
        obj("Guns", [], weapon_objects),
        obj("Character", [comp("PlayerAnimator", NOOutline="materials/outline_none.json",
                                REGULAROutlined="materials/outline_regular.json", BLUEOutlined="materials/outline_blue.json",
                                REDOutlined="materials/outline_red.json", animationSpeed=0.08, player=ref(f"{name}/actor"))],
            [obj("FlagAnchor", position=[0, 0.2]),
             obj("Sprite", [comp("SpriteRenderer", Sprite=sprite("characters/fox", pivot=[0.5, 0.5]), SortingOrder=10,
                                 SharedMaterial="materials/outline_none.json")], position=[0, 0])]),
        obj("Hearts", [comp("HealthController", hearts=[ref(f"{name}/actor/Hearts/Heart{i}") for i in range(5)],
                            fullHeart=sprite("hud/heart_full"), emptyHeart=sprite("hud/heart_empty"))],
            hearts, position=[0, 1.0]),
        obj("Ammo", [comp("AmmoController", ammoImages=[ref(f"{name}/actor/Ammo/Bullet{i}") for i in range(4)],
                          fullbullet=sprite("hud/bullet_loaded"), emptybullet=sprite("hud/bullet_spent"))],
            bullets, position=[0, 0.66]),
        obj("LocalMarker", [comp("SpriteRenderer", Sprite=sprite("hud/marker"), SortingOrder=41),
                            comp("LocalMarker", manager=ref(name), sprite=ref(f"{name}/actor/LocalMarker"))],
            position=[0, 1.72], scale=[0.7, 0.7]),
        obj("NameLabel", [comp("Text", Value="", FontSize=28, Alignment="MiddleCenter", Font=FONT, Color="#ffffff")], position=[0, 1.4]),
    ], tag=body_tag, layer="Player")

    root_components = [
        comp("PlayerManager", actor=ref(f"{name}/actor"), giblets="Effects/Giblets", spawnPortal="Effects/SpawnPortal",
             usernameText=ref(f"{name}/actor/NameLabel"),
             COMBOKILL=clip("voice/combo_kill"), DOUBLEKILL=clip("voice/double_kill"), EJECTED=clip("voice/ejected"),
             KILL=clip("voice/kill"), RAMPAGE=clip("voice/rampage"), TRIPLEKILL=clip("voice/triple_kill"),
             FLAGCAPTURE=clip("voice/flag_captured")),
        comp("RelaySync", PV=ref(name), player=ref(f"{name}/actor")),
        comp("RelayView"),  # observes every observable component beside it: the RelaySync
    ]
    return obj(name, root_components, [
        actor,
        obj("SmoothCam", position=[0, 0, 0]),
        obj("Camera", [comp("Camera", OrthographicSize=6.5, BackgroundColor="#3a78d8"),
                       comp("CameraFollowPlayer", target=ref(f"{name}/actor"), SmoothCam=ref(f"{name}/SmoothCam"),
                            offset=[0, 1.2, -10], followTime=4)], position=[0, 0, -10]),
        obj("Controls", [comp("SwipeRecognizer", MinDistance=60,
                              onSwipe=[call(f"{name}/Controls", "SwipeDetection", "DashOnSwipe", dynamic=True)]),
                         comp("SwipeDetection", Player=ref(f"{name}/actor"))]),
    ])


def players():
    write("templates/RelayPrefabs/Player.json", player("Player", "Player"))
    write("templates/Bots/Bot.json", player("Bot", "Bots"))


# ---- the Game scene -----------------------------------------------------------------------

CHARACTERS = ["fox", "robot", "knight", "frog"]
MAPS = ["arena", "towers", "canyon", "bunker"]
MODES = [("DeathMatch", "dm"), ("CapturetheFlag", "ctf")]


def character(sheet, title):
    def run(first):
        return [sprite(f"characters/{sheet}", i, pivot=[0.5, 0.5]) for i in range(first, first + 8)]
    return {"name": title, "idle": run(0), "running": run(8), "jumping": run(16), "falling": run(24)}


def board_rows(prefix, x_name, x_score, top, n=6, step=62):
    names = [label(f"{prefix}Name{i}", "", 36, (x_name, top - i * step), (420, 56), align="MiddleLeft") for i in range(n)]
    scores = [label(f"{prefix}Score{i}", "", 36, (x_score, top - i * step), (160, 56), align="MiddleRight") for i in range(n)]
    return names, scores


def menu_icon(name):
    return {"asset": f"sprites/game/menus/{name}.png", "rect": [0, 0, 16, 16], "ppu": PPU}


def double_score_button():
    """The rewarded advert's button: shown only while that advert is ready."""
    return obj("DoubleScore", [rt([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [500, 150], [440, 160]),
                               comp("Image", Sprite=sprite("button"), Color="#c98a12"),
                               comp("Button", onClick=[call("AdManager", "AdManager", "ShowRewardedAd")])], [
        label("Label", "DOUBLE YOUR SCORE", 36, (0, 22), (440, 70)),
        label("Hint", "watch an advert", 26, (0, -32), (440, 50), color="#fff2c0"),
    ], active=False)


def shop_button():
    return obj("ShopButton", [rt([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [500, -40], [440, 120]),
                              comp("Image", Sprite=sprite("button"), Color="#2f9e55"),
                              comp("Button", onClick=[call("Canvas/EndScreen/Stats", "StatisticsController", "ToggleShop")])], [
        obj("Icon", [rt([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [-120, 0], [72, 72]),
                     comp("Image", Sprite=menu_icon("shop_open"), RaycastTarget=False)]),
        label("Label", "SHOP", 40, (40, 0), (240, 100)),
    ])


def game_scene():
    dm_names, dm_scores = board_rows("", -90, 190, 150)
    team_names, team_scores = board_rows("Team", -90, 190, 150)
    canvas_children = [
        label("Clock", "300.0", 64, (0, -40), (360, 80), anchor=(0.5, 1), color="#ffffff"),
        obj("Leaderboard", [rt([1, 1], [1, 1], [1, 1], [-20, -20], [560, 460])], [
            panel("Board", (0.5, 0.5), (0, 0), (560, 460), [label("Title", "LEADERBOARD", 34, (0, 195), (500, 50), color="#ffe14d")] + dm_names + dm_scores),
        ]),
        obj("TeamLeaderboard", [rt([1, 1], [1, 1], [1, 1], [-30, -30], [560, 560])], [
            panel("Board", (0.5, 0.5), (0, 50), (560, 460), [label("Title", "TEAMS", 34, (0, 195), (500, 50), color="#ffe14d")] + team_names + team_scores),
            panel("RedScorePanel", (0.5, 0.5), (-140, -230), (260, 90), [label("RedScore", "0", 52, (0, 0), (240, 80), color="#ff5b5b")]),
            panel("BlueScorePanel", (0.5, 0.5), (140, -230), (260, 90), [label("BlueScore", "0", 52, (0, 0), (240, 80), color="#5ba8ff")]),
        ], active=False),
        panel("RespawnPanel", (0.5, 0.5), (0, 0), (900, 480), [
            label("DeathText", "Death by suicide", 64, (0, 70), (860, 300)),
            button("Rejoin", "REJOIN", (0.5, 0.5), (0, -160), (360, 100),
                   on_click=[call("GameController", "GameController", "JoinGame"),
                             call("Canvas/RespawnPanel", "GameObject", "SetActive", bool=False)]),
        ], active=False),
        panel("EndScreen", (0.5, 0.5), (0, 0), (1500, 860), [
            label("Result", "", 84, (0, 340), (1400, 120), color="#ffe14d"),
            label("ScoreTitle", "YOUR SCORE", 36, (-460, 200), (420, 50), color="#b8c4e0"),
            label("FinalScore", "0", 96, (-460, 120), (420, 120)),
            obj("Stats", [rt([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [-460, -120], [420, 300]),
                          comp("StatisticsController", highScoreText=ref("Canvas/EndScreen/Stats/HighScore"),
                               moneyText=ref("Canvas/EndScreen/Stats/Money"), VersionText=ref("Canvas/EndScreen/Stats/Version"),
                               Shop=ref("Canvas/Shop"), ShopButton=ref("Canvas/EndScreen/ShopButton/Icon"),
                               ShopOpen=menu_icon("shop_open"), ShopClose=menu_icon("shop_close"))], [
                label("HighScoreTitle", "HIGH SCORE", 30, (0, 120), (420, 40), color="#b8c4e0"),
                label("HighScore", "0", 52, (0, 70), (420, 60)),
                label("MoneyTitle", "MONEY", 30, (0, 10), (420, 40), color="#b8c4e0"),
                label("Money", "0", 52, (0, -40), (420, 60), color="#ffd23f"),
                label("Version", "", 24, (0, -120), (420, 40), color="#8090b0"),
            ]),
            double_score_button(),
            shop_button(),
            button("CreditsButton", "CREDITS", (0.5, 0.5), (500, -200), (440, 100),
                   on_click=[call("Canvas/Credits", "GameObject", "SetActive", bool=True)]),
            # The plain advert is asked for as the player leaves the end screen.
            button("Quit", "QUIT", (0.5, 0.5), (0, -360), (360, 100),
                   on_click=[call("AdManager", "AdManager", "ShowRegularAd"),
                             call("GameController", "GameController", "QuitButtonPressed"),
                             call("GameController", "RelayManager", "QuitRoom")]),
        ], active=False, extra=[comp("EndScreenController", currentScoreText=ref("Canvas/EndScreen/FinalScore"),
                                     stats=ref("Canvas/EndScreen/Stats"), highScore=clip("voice/high_score"))]),
        obj("Announcer", [rt([0.5, 1], [0.5, 1], [0.5, 1], [-40, -100], [760, 240]),
                          comp("Announcer", panel=ref("Canvas/Announcer/Backdrop"),
                               Style=ref("Canvas/Announcer/Style"), StyleShadow=ref("Canvas/Announcer/StyleShadow"),
                               ScoreAdder=ref("Canvas/Announcer/ScoreAdder"), ScoreAdderShadow=ref("Canvas/Announcer/ScoreAdderShadow"),
                               audioSource=ref("Canvas/Announcer")),
                          sound(None)], [
            stretch("Backdrop", [comp("Image", Sprite=sprite("panel"), Color="#1b2440", RaycastTarget=False)], inset=20),
            label("StyleShadow", "", 96, (5, 41), (760, 130), color="#000000b0"),
            label("Style", "", 96, (0, 46), (760, 130), color="#ffe14d"),
            label("ScoreAdderShadow", "", 42, (3, -69), (760, 110), color="#000000b0"),
            label("ScoreAdder", "", 42, (0, -66), (760, 110), color="#ffffff"),
        ]),
        # Shown when the relay cannot be reached or drops us: back to the lobby, or carry on offline.
        panel("OfflineNotice", (0.5, 0.5), (0, -60), (1100, 420), [
            label("NoticeText", "", 48, (0, 70), (1040, 220)),
            button("Lobby", "LOBBY", (0.5, 0.5), (-220, -130), (380, 100),
                   on_click=[call("GameController", "RelayManager", "QuitRoom")], font=38),
            button("PlayOffline", "PLAY OFFLINE", (0.5, 0.5), (220, -130), (380, 100),
                   on_click=[call("GameController", "RelayManager", "PlayOffline")], font=38, color="#2f9e5b"),
        ], color="#141a29f0", active=False),
        obj("TouchControls", [rt([0, 0], [1, 0], [0.5, 0], [0, 30], [0, 200]),
                              comp("TouchControlsDisplay")], [
            button("Left", "<", (0, 0), (110, 80), (140, 140), down=[call("PlayerInput", "PlayerInput", "Move", int=-1)],
                   up=[call("PlayerInput", "PlayerInput", "Move", int=0)], font=64, color="#3c5bd660"),
            button("Right", ">", (0, 0), (280, 80), (140, 140), down=[call("PlayerInput", "PlayerInput", "Move", int=1)],
                   up=[call("PlayerInput", "PlayerInput", "Move", int=0)], font=64, color="#3c5bd660"),
            button("Jump", "^", (1, 0), (-110, 80), (140, 140), down=[call("PlayerInput", "PlayerInput", "Jump")], font=64, color="#3c5bd660"),
        ]),
        # The end screen's panels, above everything else on the canvas while open.
        obj("Shop", template="Menus/Shop", active=False),
        obj("Credits", template="Menus/Credits", active=False),
    ]
    groups = []
    for m in MAPS:
        for mode, suffix in MODES:
            groups.append(obj(f"{m}{mode}", [comp("TiledMapInstance", map=f"maps/{m}_{suffix}.tmj", layersAsChildren=True)], active=False))
    scene = {"objects": [
        obj("GameController", [
            comp("GameController", LMA=ref("LoadMatchAssets"), EndScreenMenu=ref("Canvas/EndScreen"), lobbyCamera=ref("LobbyCamera"),
                 PowerupPrefab="RelayPrefabs/Powerup", Leaderboard=ref("Canvas/Leaderboard"),
                 leaderboardTexts=[ref(f"Canvas/Leaderboard/Board/Name{i}") for i in range(6)],
                 scoreboardTexts=[ref(f"Canvas/Leaderboard/Board/Score{i}") for i in range(6)],
                 TeamLeaderboard=ref("Canvas/TeamLeaderboard"),
                 TeamLeaderboardTexts=[ref(f"Canvas/TeamLeaderboard/Board/TeamName{i}") for i in range(6)],
                 TeamScoreboardTexts=[ref(f"Canvas/TeamLeaderboard/Board/TeamScore{i}") for i in range(6)],
                 redTeamText=ref("Canvas/TeamLeaderboard/RedScorePanel/RedScore"),
                 blueTeamText=ref("Canvas/TeamLeaderboard/BlueScorePanel/BlueScore"),
                 respawnUI=ref("Canvas/RespawnPanel"), timer=300, timerText=ref("Canvas/Clock"),
                 FIGHT=clip("voice/fight"), LEADER=clip("voice/dominator"),
                 CurrentMode={"name": "Death Match", "available": True}, PlayerPrefab="Bots/Bot", PV=ref("GameController")),
            comp("RelayView", ViewId=1),
            comp("RelayManager", offlineNotice=ref("Canvas/OfflineNotice"), offlineNoticeText=ref("Canvas/OfflineNotice/NoticeText")),
            comp("QuitApplication"),
        ]),
        obj("CharacterLoader", [comp("CharacterLoader", characters=[character(s, s.capitalize()) for s in CHARACTERS])]),
        obj("Music", [comp("AudioController", kickback=ref("Music/Kickback"), Music=ref("Music"),
                           levelMusic=[c for c in (clip("music/menu"), clip("music/match"), clip("music/tutorial"), clip("music/match"), clip("music/menu")) if c]),
                      sound(None, volume=0.45, music=True)], [obj("Kickback", [sound(None, music=True)])]),
        obj("LobbyCamera", [comp("Camera", OrthographicSize=10, BackgroundColor="#3a78d8", Depth=10)], position=[20, 8, -10]),
        # Rides with the drawing camera (SkyBackdrop), so it covers the widest map at any zoom.
        obj("Sky", [comp("SpriteRenderer", Sprite=sprite("backgrounds/sky"), SortingOrder=-100), comp("SkyBackdrop")], position=[20, 8, 10]),
        obj("LoadMatchAssets", [comp("LoadMatchAssets")], groups),
        obj("PlayerInput", [comp("PlayerInput")]),
        obj("AdManager", [comp("AdManager", RewardedAdButton=ref("Canvas/EndScreen/DoubleScore"),
                               rewardFunction=[call("Canvas/EndScreen", "EndScreenController", "DoubleScore")])]),
        obj("Canvas", [comp("Canvas")], canvas_children, layer="UI"),
        # Escape opens it: resume, or quit back to the lobby.
        {"name": "PauseMenu", "template": "Menus/PauseMenu"},
    ]}
    write("scenes/Game.json", scene)


def main():
    materials()
    effects()
    projectiles()
    pickups()
    flags()
    players()
    game_scene()
    if missing:
        print("missing clips (left out):", ", ".join(sorted(set(missing))))


if __name__ == "__main__":
    main()
