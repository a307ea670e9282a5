using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The arrow over the local player's head, so it stands out from bots that share its character:
/// in its team's colour in Capture the Flag, gold otherwise, bobbing gently. Only the local
/// human's copy keeps it (it is one of the body's objects for the main player).
/// </summary>
public sealed class LocalMarker : Component
{
    public PlayerManager? manager;
    public SpriteRenderer? sprite;
    public Color regularColor = new(1f, 0.84f, 0.2f, 1f);
    public Color redColor = new(0.95f, 0.25f, 0.25f, 1f);
    public Color blueColor = new(0.3f, 0.55f, 1f, 1f);
    public float bobHeight = 0.08f;
    public float bobSpeed = 4f;

    private float baseY;
    private float clock;

    protected override void Start()
    {
        sprite ??= GetComponent<SpriteRenderer>();
        baseY = Transform.LocalPosition.Y;
    }

    protected override void Update()
    {
        if (sprite is not null) sprite.Color = ColorOf(manager?.MyTeam ?? Teams.NONE);
        clock += Time.DeltaTime;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, baseY + bobHeight * MathF.Sin(clock * bobSpeed), p.Z);
    }

    public Color ColorOf(Teams team) => team switch
    {
        Teams.RED => redColor,
        Teams.BLUE => blueColor,
        _ => regularColor,
    };
}
