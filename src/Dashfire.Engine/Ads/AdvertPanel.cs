using System.Globalization;

namespace Dashfire.Engine;

/// <summary>
/// The full-window advert the local advertising service opens: one of <see cref="cards"/>, a
/// caption, the seconds left, and a skip control that appears once skipping is allowed.
/// </summary>
public sealed class AdvertPanel : Component
{
    public List<AdvertCard> cards = new();
    public Text? caption;
    public Text? title;
    public Text? line;
    public Image? picture;
    public Text? countdown;
    public GameObject? skipButton;

    internal LocalAdvertisingService? Owner { get; set; }
    private int shownSeconds = -1;
    private int shownSkip = int.MinValue;

    /// <summary>The card shown, or null when there are none.</summary>
    public AdvertCard? Card { get; private set; }

    internal void Open(int turn, string captionText)
    {
        Card = cards.Count > 0 ? cards[(turn % cards.Count + cards.Count) % cards.Count] : null;
        if (caption is not null) caption.Value = captionText;
        if (title is not null) title.Value = Card?.title ?? "";
        if (line is not null) line.Value = Card?.line ?? "";
        if (picture is not null)
        {
            picture.Sprite = Card?.picture;
            picture.GameObject.SetActive(Card?.picture is not null);
        }
    }

    /// <summary>Shows whole seconds left (rounded up); the skip control appears when skipIn reaches 0.</summary>
    internal void ShowClock(float secondsLeft, float skipIn)
    {
        var seconds = (int)MathF.Ceiling(MathF.Max(0f, secondsLeft));
        var skip = (int)MathF.Ceiling(MathF.Max(0f, skipIn));
        if (seconds == shownSeconds && skip == shownSkip) return;
        shownSeconds = seconds;
        shownSkip = skip;
        if (countdown is not null)
        {
            var left = seconds.ToString(CultureInfo.InvariantCulture);
            countdown.Value = skip > 0
                ? $"Ends in {left} s  ·  skip in {skip.ToString(CultureInfo.InvariantCulture)}"
                : $"Ends in {left} s";
        }
        skipButton?.SetActive(skip <= 0);
    }

    /// <summary>The skip control's call.</summary>
    public void Skip() => Owner?.Skip();
}
