/*
 * Keeps a player's body state as public fields and advances it once per frame in Update.
 * CreationSetup first decides whether playerInput or the bot drives the body. Each frame then
 * reads the velocity and probes the ground, settles weapon, layer and death, walks, aims, fires,
 * and shapes gravity last, so later steps build on what earlier ones wrote. A dash arrives as a
 * request: PressDash sets shotBullet and lastAngle, and Update consumes them.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The body every player has: walks, jumps, dash-shoots and keeps to its speed limit; faces and
/// aims; takes hits and dies (see the partial files for each concern). The frame update runs
/// its steps in a fixed order that the rest of the game relies on.
/// </summary>
public sealed partial class PlayerPhysics : Component
{
    public float maxVelocity = 15f;
    /// <summary>
    /// Upward speed still to be paid out by FixedUpdate. With a limit of 15, rising at 33 banks 30,
    /// and the next two steps each hold the speed at 15 and take 15 off.
    /// </summary>
    public float velocityincrementor;
    public Template? RainbowBeam;
    public List<Weapon> Weapons = new();
    public int currentWeapon;
    public FlagController? holdingFlag;
    public bool isAI;
    public RelaySync? PS;
    public List<GameObject> ComponentsForMainPlayer = new();
    public float GroundRaycastOffset = 0.1f;
    public LayerMask groundLayer;
    public bool OnGround;
    public float xVelocity;
    public float yVelocity;
    public PlayerInput? playerInput;
    public GameObject? Gguns;
    public GameObject? GCharacter;
    public Template? dust;
    public float GunRotation;
    public Vector3 GunPosLeft;
    public Vector3 GunPosRight;
    /// <summary>
    /// 1 faces left and -1 faces right; it becomes the character's X scale at the end of Update.
    /// </summary>
    public float looking = 1f;
    public float TimeSinceShoot = -1f;
    public bool shotBullet;
    public float lastAngle;
    public int maxHealth = 5;
    public int health = 5;
    public HealthController? hc;
    public AmmoController? ammo;
    public float moveSpeed = 5f;
    public float walkLerp = 5f;
    public float dashLerp = 5f;
    public float jumpSpeed = 10f;
    public float fallMultiplier = 2.5f;
    public float lowJumpMultiplier = 2f;
    public float dashTime;
    public float dashTimeToSet = 1f;
    public RigidBody? rb;
    public BotsAI? botInput;
    public PlayerManager? Manager;
    public PlayerAnimator? animator;
    public AudioSource? audioPlayer;
    public AudioClip? jumpSound;
    public int footStepCount;
    public float footstepOctave = 0.1f;
    public PlayerPhysics? Kira;
    public float KiraTime;
    public bool alive;

    /// <summary>Whether this player's networked object belongs to this participant (always, without replication).</summary>
    public bool IsOwnedLocally => PS is null || PS.IsMine;

    protected override void Awake() => CreationSetup();

    /// <summary>Runs on creation, and again once the match has marked a new body as a bot.</summary>
    public void CreationSetup()
    {
        // Must precede Revive, which copies maxHealth into health.
        maxHealth = 5;
        Revive();
        rb = GetComponent<RigidBody>();
        botInput ??= GetComponent<BotsAI>();
        playerInput = FindObjectOfType<PlayerInput>();
        if (PS is null) return;

        // With a PS, input is withheld until ownership is known, so only an owned body that is not
        // a bot gets it back. Without one, the method has already returned with the input found
        // above.
        playerInput = null;
        if (PS.IsMine && !isAI)
        {
            SetLayer(LayerNames.Player);
            playerInput = FindObjectOfType<PlayerInput>();
            if (botInput is not null) botInput.Enabled = false;
        }
        else
        {
            // Bots and bodies owned elsewhere both land here, but Update walks from botInput only
            // when isAI is set.
            if (botInput is not null) botInput.Enabled = true;
            SetLayer(LayerNames.OtherPlayer);
            foreach (var o in ComponentsForMainPlayer) o?.SetActive(false);
        }
    }

    // The team layer is set every frame; its number is looked up again only when the name changes.
    private LayerTable? layerTable;
    private string? layerName;
    private int layerOfName;

    private void SetLayer(string name)
    {
        var table = Game.Layers;
        // Names are compared by reference, so an equal string in another instance merely costs one
        // more lookup.
        if (!ReferenceEquals(table, layerTable) || !ReferenceEquals(name, layerName))
            (layerTable, layerName, layerOfName) = (table, name, table.NameToLayer(name));
        if (layerOfName >= 0) GameObject.Layer = layerOfName;
    }

    public void Revive()
    {
        alive = true;
        currentWeapon = 0;
        health = maxHealth;
        // Only slot 0 is refilled; other weapons keep the bullets they had.
        if (Weapons.Count > 0 && Weapons[0] is { } w) w.bullets = w.maxBullets;
        holdingFlag = null;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (rb is not null)
        {
            // Taken before Walk and Dash change the body, so facing below follows the velocity the
            // frame began with.
            xVelocity = rb.Velocity.X;
            yVelocity = rb.Velocity.Y;
        }
        OnGround = IsGrounded();

        SelectWeaponInHand();
        if (holdingFlag is not null) holdingFlag.carrier = GameObject;
        TeamLayer();

        KiraTime -= dt;
        // Expiry is checked before health, so an attacker whose time has run out gets no credit
        // for a death in this frame.
        if (KiraTime < 0) Kira = null;
        // Exactly 0 credits Kira, while an overshoot such as 1 - 2 = -1 credits nobody. This
        // repeats while health stays there, and Die clears alive so that the kill scores only
        // once.
        if (health == 0) Die(Kira);
        else if (health < 0) Die(null);

        UpdateDisplays();
        if (dashTime > -1) dashTime -= dt;

        if (playerInput is not null) Walk(playerInput.LHorizontalMovement);
        if (isAI && botInput is not null) Walk(botInput.LHorizontalMovement);

        TimeSinceShoot -= dt;
        // Uses the character scale written at the end of the previous frame; AimingPose may then
        // replace the rotation.
        PlaceGun();
        if (xVelocity > 0.5f) looking = -1f;
        else if (xVelocity < -0.5f) looking = 1f;
        AimingPose();

        // Comes after Walk so the dash velocity replaces the walking one. A request made while the
        // weapon cannot shoot is dropped, not kept for later.
        if (shotBullet)
        {
            if (CurrentWeapon is { canShoot: true }) Dash(lastAngle);
            else shotBullet = false;
        }
        // Must follow AimingPose and Dash, since both can turn the gun.
        KeepGunUpright();

        if (playerInput is not null)
        {
            // A press in the air is cleared here, so it does not trigger a jump on landing.
            if (playerInput.JumpButton && OnGround && !shotBullet) Jump();
            else playerInput.JumpButton = false;
        }

        ShapeGravity(dt);
        if (GCharacter is not null) GCharacter.Transform.LocalScale = new Vector3(looking, 1, 1);
    }

    /// <summary>
    /// Null when the index is outside the list, as with no weapons at all, so callers must check.
    /// </summary>
    public Weapon? CurrentWeapon => currentWeapon >= 0 && currentWeapon < Weapons.Count ? Weapons[currentWeapon] : null;

    private void SelectWeaponInHand()
    {
        // An empty weapon gives way to slot 0, even if that one is empty too.
        if (CurrentWeapon is { bullets: <= 0 }) currentWeapon = 0;
        for (var i = 0; i < Weapons.Count; i++)
            Weapons[i]?.GameObject.SetActive(i == currentWeapon);
    }

    private void TeamLayer()
    {
        if (Manager is null) return;
        if (Manager.MyTeam == Teams.BLUE) SetLayer(LayerNames.BlueTeam);
        else if (Manager.MyTeam == Teams.RED) SetLayer(LayerNames.RedTeam);
    }

    private void UpdateDisplays()
    {
        if (hc is not null)
        {
            hc.health = health;
            hc.numHearts = maxHealth;
        }
        if (ammo is not null && CurrentWeapon is { } w)
        {
            ammo.bullets = w.bullets;
            ammo.numBullet = w.maxBullets;
        }
    }

    private void PlaceGun()
    {
        if (Gguns is null) return;
        var scale = GCharacter?.Transform.LocalScale.X ?? 0f;
        if (scale > 0) Gguns.Transform.LocalPosition = GunPosLeft;
        else if (scale < 0) Gguns.Transform.LocalPosition = GunPosRight;
        Gguns.Transform.Rotation = GunRotation;
    }

    private void AimingPose()
    {
        // For 0.5 s after a dash the gun keeps its shot angle and the body turns to match. A swipe
        // at 90 degrees sets the gun to -180; a local rotation of -180 wraps to 180 and faces
        // right. Straight up gives -90, wrapped to 270, which matches no case and leaves the
        // facing alone.
        if (TimeSinceShoot > 0)
        {
            xVelocity = 0;
            if (Gguns is null) return;
            var local = Gguns.Transform.LocalRotation % 360f;
            if (local < 0) local += 360f;
            switch ((int)local)
            {
                case 0 or 45 or 315: looking = 1f; break;
                case 135 or 180 or 225: looking = -1f; break;
            }
        }
        else if (Gguns is not null)
        {
            Gguns.Transform.LocalRotation = looking == -1f ? 180f : 0f;
        }
    }

    /// <summary>
    /// The gun art is mirrored to aim along the holder's -x; turned past straight up or down it
    /// would hang upside down, so it is flipped vertically while it points to the right.
    /// </summary>
    private void KeepGunUpright()
    {
        if (Gguns is null) return;
        var c = MathF.Cos(Gguns.Transform.Rotation * Mathf.Deg2Rad);
        // Within 0.01 of vertical the cosine cannot tell left from right, so the facing decides.
        var pointsRight = c < -0.01f || (c <= 0.01f && looking < 0);
        for (var i = 0; i < Weapons.Count; i++)
            if (Weapons[i]?.Sprite is { } sprite) sprite.FlipY = pointsRight;
    }

    private void ShapeGravity(float dt)
    {
        if (rb is null) return;
        var g = Physics.Gravity.Y;
        var v = rb.Velocity;
        // With gravity at -10 and a 0.02 s frame, the default multipliers take 0.3 off the
        // vertical speed when falling and 0.2 when rising; at exactly zero nothing changes.
        if (v.Y < 0) rb.Velocity = new Vector2(v.X, v.Y + g * (fallMultiplier - 1f) * dt);
        else if (v.Y > 0) rb.Velocity = new Vector2(v.X, v.Y + g * (lowJumpMultiplier - 1f) * dt);
    }
}
