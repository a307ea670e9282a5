using System.Globalization;
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Steers a bot's body: keeps a target by its state and team, walks a node path toward it,
/// probes for obstacles to jump, and dash-shoots toward it at random intervals. Runs only where
/// the bot is steered (the body and the replication switch it on and off).
/// </summary>
public sealed partial class BotsAI : Component
{
    private float shouldJump = 1f;
    private readonly List<PlayerManager> candidates = new();

    public AIState MyAIState;
    public LayerMask _groundMask;
    public float range;
    public GameObject? target;
    public PlayerPhysics? player;
    public float minDist = 0.1f;
    public float maxDist = 7.5f;
    public float wantToShoot = 2f;
    public float LHorizontalMovement;
    public bool jumpPress;
    public Node? CurrentNode;
    public Node? FinalNode;
    public Node? ClosestNode;
    public List<Node> AllNodes = new();
    public List<Node> Path = new();

    protected override void Start()
    {
        player = GetComponent<PlayerPhysics>();
        AllNodes = GameObject.Scene.FindObjectsOfType<Node>();
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        AllNodes.Sort((a, b) => compare.Compare(a.Name, b.Name, CompareOptions.None));
        wantToShoot = 2f;
    }

    protected override void Update()
    {
        StopReturningAHomeFlag();
        if (target is null || target.IsDestroyed || !target.ActiveSelf) FindTarget();
        else if (Path.Count == 0) FindPath();
        else if (!TargetStillNearestTo(target)) FindPath();
        else if (LastNodeOutOfReach()) FindPath();

        ShootAtPlayers();
        MoveTowards();
        WalkOnToTarget();
        Unstick();

        if (jumpPress)
        {
            jumpPress = false;
            player?.Jump();
        }
    }

    private GameController? Controller => player?.Manager?.GameController;

    public void FindTarget()
    {
        var team = player?.Manager?.MyTeam ?? Teams.NONE;
        var gc = Controller;
        switch (MyAIState)
        {
            case AIState.ChasingPlayer:
                ChooseRandomOpponent();
                break;
            case AIState.ChasingFlag:
                if (team == Teams.RED) target = gc?.BlueFlag?.Flag ?? target;
                else if (team == Teams.BLUE) target = gc?.RedFlag?.Flag ?? target;
                break;
            case AIState.CapturingFlag:
                if (team == Teams.RED) target = gc?.RedFlag?.FlagHolder ?? target;
                else if (team == Teams.BLUE) target = gc?.BlueFlag?.FlagHolder ?? target;
                break;
            case AIState.ReturningFlag:
                if (team == Teams.RED) target = gc?.RedFlag?.Flag ?? target;
                else if (team == Teams.BLUE) target = gc?.BlueFlag?.Flag ?? target;
                break;
        }
    }

    private void ChooseRandomOpponent()
    {
        var me = player?.Manager;
        if (me is null || me.GameController is null) return;
        candidates.Clear();
        var players = me.GameController.players;
        for (var i = 0; i < players.Count; i++)
        {
            var x = players[i];
            if (x is null || x.IsRemoved || x.actor is null || !x.actor.ActiveSelf) continue;
            if (string.Equals(x.username, me.username, StringComparison.Ordinal)) continue;
            if (me.MyTeam != Teams.NONE && x.MyTeam == me.MyTeam) continue;
            candidates.Add(x);
        }
        if (candidates.Count > 0) target = candidates[Random.Range(0, candidates.Count)].actor;
    }

    public void ShootAtPlayers()
    {
        wantToShoot -= Time.DeltaTime;
        if (wantToShoot > 0f) return;
        var gc = Controller;
        if (gc is null || gc.players.Count == 0) return;
        // Without any target there is no direction to fire in; keep the countdown expired.
        if (target is null || target.IsDestroyed || player is null) return;
        var d = target.Transform.Position - Transform.Position;
        player.PressDash(ShotAngle(d.X, d.Y));
        wantToShoot = Random.Range(1f, 3f);
    }

    /// <summary>The dash angle toward a target at (dx, dy) from the bot.</summary>
    public static float ShotAngle(float dx, float dy) => ShotAngleFromDegrees(MathF.Atan2(dy, dx) * 57.29578f);

    /// <summary>
    /// 90 − 45·k with k = θ / 45 rounded half to even (θ counter-clockwise from +x, in degrees):
    /// the swipe angle, clockwise from up and in [0, 360), that points at the target, above and
    /// below alike.
    /// </summary>
    public static float ShotAngleFromDegrees(float theta)
    {
        var a = (90f - 45f * MathF.Round(theta / 45f, MidpointRounding.ToEven)) % 360f;
        return a < 0 ? a + 360f : a;
    }

    public void MoveTowards()
    {
        LHorizontalMovement = 0f;
        shouldJump -= Time.DeltaTime;
        if (shouldJump <= 0f)
        {
            shouldJump = Random.Range(0.1f, 0.5f);
            var p = new Vector2(Transform.Position.X, Transform.Position.Y);
            // A wall on the left already settles it; the ray to the right is only needed without one.
            if (Physics.Raycast(p, -Vector2.UnitX, 0.5f) || Physics.Raycast(p, Vector2.UnitX, 0.5f)) jumpPress = true;
        }

        if (Path.Count == 0) return;
        CurrentNode = Path[0];
        var node = CurrentNode.Transform.Position;
        var bot = Transform.Position;
        var dx = MathF.Abs(node.X - bot.X);
        var dy = MathF.Abs(node.Y - bot.Y);

        if (dx >= minDist && dy <= maxDist)
        {
            if (bot.X > node.X) LHorizontalMovement = -1f;
            else if (bot.X < node.X) LHorizontalMovement = 1f;
            if (bot.Y < node.Y && dy > minDist)
            {
                if (player?.rb is { } rb && rb.Velocity.Y < -0.1f) player.PressDash(180f);
                jumpPress = true;
            }
        }
        else if (Path.Count >= 2)
        {
            Path.RemoveAt(0);
        }

        // The path ends once the bot stands at the final node itself, not at the one before it.
        if (Path.Count > 0 && Path[0] == FinalNode && Vector3.Distance(FinalNode.Transform.Position, Transform.Position) < minDist)
            Path.Clear();
    }


}
