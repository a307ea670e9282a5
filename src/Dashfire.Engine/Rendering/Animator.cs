namespace Dashfire.Engine;

/// <summary>One named sequence of sprite frames played at a rate.</summary>
public sealed class AnimationState
{
    public string Name = "";
    public List<Sprite> Frames = new();
    /// <summary>Frames per second.</summary>
    public float FrameRate = 10f;
    public bool Loop = true;
    /// <summary>Invoked when a state that does not loop shows its last frame to the end.</summary>
    public EventList OnEnd = new();
}

/// <summary>
/// Plays named states of sprite frames on the sprite display (or UI image) of its object.
/// <see cref="Play"/> always starts the state from its first frame, so a jump pad replays on every hit.
/// </summary>
public sealed class Animator : Component
{
    private AnimationState? current;
    private float time;
    private bool ended;
    private KnownComponent<SpriteRenderer> spriteRenderer;

    public List<AnimationState> States = new();
    /// <summary>The state played on start; empty plays the first.</summary>
    public string DefaultState = "";
    public float Speed = 1f;

    public AnimationState? CurrentState => current;
    public string CurrentStateName => current?.Name ?? "";
    public int FrameIndex { get; private set; }
    public bool IsPlaying => current is not null && !ended;

    protected internal override void Start()
    {
        if (current is not null) return;
        var first = DefaultState.Length > 0 ? DefaultState : States.Count > 0 ? States[0].Name : null;
        if (first is not null) Play(first);
    }

    /// <summary>Starts a state by name from its first frame; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        AnimationState? next = null;
        foreach (var s in States)
            if (s.Name == state) { next = s; break; }
        if (next is null) { Log.Warning($"Animator on '{Name}' has no state '{state}'."); return; }
        current = next;
        time = 0;
        ended = false;
        FrameIndex = 0;
        Show();
    }

    public bool HasState(string state) => States.Exists(s => s.Name == state);

    protected internal override void Update()
    {
        if (current is null || ended || current.Frames.Count == 0) return;
        time += Time.DeltaTime * Speed;
        var n = current.Frames.Count;
        var frame = (int)(time * current.FrameRate);
        if (current.Loop) FrameIndex = frame % n;
        else if (frame >= n)
        {
            FrameIndex = n - 1;
            ended = true;
            Show();
            current.OnEnd.Invoke();
            return;
        }
        else FrameIndex = frame;
        Show();
    }

    private void Show()
    {
        if (current is null || current.Frames.Count == 0) return;
        var sprite = current.Frames[Math.Clamp(FrameIndex, 0, current.Frames.Count - 1)];
        if (spriteRenderer.Of(GameObject) is { } sr) sr.Sprite = sprite;
        else if (GetComponent<Image>() is { } image) image.Sprite = sprite;
    }
}
