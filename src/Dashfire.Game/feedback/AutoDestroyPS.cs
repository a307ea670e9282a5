using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Fades a short-lived effect and removes its object when it is done: after <see cref="timer"/>
/// (with <see cref="OnTimer"/>), when its particles have all died, or both. A sprite under it
/// always fades, at a rate of 1 per second that never quite reaches 0.
/// </summary>
public sealed class AutoDestroyPS : Component
{
    private ParticleSystem? ps;
    private ParticleSystemRenderer? psRen;
    private SpriteRenderer? sr;

    public bool OnTimer;
    public bool PSFade;
    public float timer;

    protected override void Start()
    {
        ps = GetComponent<ParticleSystem>();
        sr = GetComponentInChildren<SpriteRenderer>();
        if (ps is not null) psRen = ps.GetComponent<ParticleSystemRenderer>();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (OnTimer)
        {
            if (timer > 0) timer -= dt;
            else Destroy(GameObject);
        }

        if (ps is not null)
        {
            if (PSFade && psRen is not null)
            {
                var c = psRen.Material.GetColor("_Color");
                psRen.Material.SetColor("_Color", c.WithAlpha(Mathf.Lerp(c.A, 0f, dt)));
            }
            if (!ps.IsAlive()) Destroy(GameObject);
        }

        if (sr is not null) sr.Color = sr.Color.WithAlpha(Mathf.Lerp(sr.Color.A, 0f, dt));
    }
}
