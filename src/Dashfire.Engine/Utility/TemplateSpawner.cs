using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// Creates a template every <see cref="interval"/> scaled seconds at a random point of an area
/// (relative to this object), keeping at most <see cref="maxAlive"/> of them and removing each
/// after <see cref="lifetime"/> seconds when that is positive. Designers use it for ambience.
/// </summary>
public sealed class TemplateSpawner : Component
{
    private readonly List<GameObject> alive = new();
    private float countdown;

    public Template? template;
    public float interval = 1f;
    public int maxAlive = 10;
    public float lifetime;
    public Vector2 areaMin;
    public Vector2 areaMax;

    public int AliveCount => alive.Count;

    protected internal override void Update()
    {
        countdown -= Time.DeltaTime;
        if (countdown > 0f || template is null) return;
        countdown += MathF.Max(interval, 0.01f);
        alive.RemoveAll(static o => o.IsDestroyed || o.PendingRemoval);
        if (alive.Count >= maxAlive) return;
        var p = Transform.Position + new Vector3(Random.Range(areaMin.X, areaMax.X), Random.Range(areaMin.Y, areaMax.Y), 0);
        var obj = Instantiate(template, p, Random.Range(-20f, 20f));
        alive.Add(obj);
        if (lifetime > 0f) Destroy(obj, lifetime);
    }
}
