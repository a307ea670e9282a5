using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The big caption with a voice clip. A new announcement replaces the one on screen at once and
/// cuts its sound; the caption stays opaque for a second, then the style line fades, then the
/// score line.
/// </summary>
public sealed class Announcer : Component
{
    public Image? panel;
    public Text? ScoreAdder;
    public Text? ScoreAdderShadow;
    public Text? Style;
    public Text? StyleShadow;
    public AudioSource? audioSource;
    public float showTime;
    public float dispAlpha = -1f;
    public float stylAlpha = -1f;

    /// <summary>The one live announcer of the current game, or null.</summary>
    public static Announcer? instance
    {
        get => PerGame<Announcer>.Get() is { IsRemoved: false } a ? a : null;
        set => PerGame<Announcer>.Set(value);
    }

    protected override void Awake()
    {
        if (instance is { } live && live != this) Destroy(GameObject);
        else instance = this;
    }

    public static void Announce(string st, string sc, int str, AudioClip? cl)
    {
        if (instance is not { } a) return;
        a.say(new Announcement { style = st, score = sc, streak = str, clip = cl });
    }

    /// <summary>Raised for every announcement shown (match reports listen).</summary>
    internal event Action<Announcement>? Said;

    public void say(Announcement a)
    {
        Said?.Invoke(a);
        Log.Plain("ANNOUNCING " + a.style);
        showTime = 1f;
        dispAlpha = 1f;
        stylAlpha = 1f;
        if (ScoreAdder is not null)
            ScoreAdder.Value = a.streak > 0 ? a.score + "\nStreak +" + a.streak.ToString(System.Globalization.CultureInfo.InvariantCulture) : a.score;
        if (Style is not null) Style.Value = a.style;
        if (audioSource is null) return;
        audioSource.Stop();
        if (a.clip is not null) audioSource.PlayOneShot(a.clip);
    }

    protected override void Update()
    {
        if (ScoreAdder is not null) Labels.Show(ScoreAdderShadow, ScoreAdder.Value);
        if (Style is not null) Labels.Show(StyleShadow, Style.Value);
        var dt = Time.DeltaTime;
        showTime -= dt;
        if (showTime > 0) dispAlpha = 1f;
        else if (dispAlpha > -0.5f) dispAlpha = Mathf.Lerp(dispAlpha, -1f, 5f * dt);
        else stylAlpha = Mathf.Lerp(stylAlpha, -1f, 2.5f * dt);

        SetAlpha(panel, dispAlpha);
        SetAlpha(Style, dispAlpha);
        SetAlpha(StyleShadow, dispAlpha);
        SetAlpha(ScoreAdder, stylAlpha);
        SetAlpha(ScoreAdderShadow, stylAlpha);
    }

    /// <summary>Opacity below 0 draws as fully transparent; the colour keeps its red, green and blue.</summary>
    private static void SetAlpha(Graphic? g, float alpha)
    {
        if (g is not null) g.Color = g.Color.WithAlpha(Mathf.Clamp01(alpha));
    }
}
