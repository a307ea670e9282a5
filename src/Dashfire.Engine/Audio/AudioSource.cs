namespace Dashfire.Engine;

/// <summary>
/// Plays clips: its own <see cref="Clip"/> (play, stop, loop) and one-shots over it. State is kept
/// here; the host's <see cref="IAudioOutput"/>, when installed, makes it heard.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> oneShots = new();
    private Voice main;

    private struct Voice
    {
        public IAudioVoice? Device;
        public float Left;
        public bool Looping;
        public bool Active;
    }

    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;
    /// <summary>Heard at the music volume of the options; otherwise at the effects volume.</summary>
    public bool Music;

    /// <summary>True while the own clip or a one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (Sounding(main)) return true;
            foreach (var v in oneShots) if (Sounding(v)) return true;
            return false;
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what the own voice was playing.</summary>
    public void Play()
    {
        Stop(main);
        main = Clip is null ? default : Start(Clip, 1f, Loop);
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        oneShots.RemoveAll(v => !Sounding(v));
        oneShots.Add(Start(clip, volumeScale, false));
    }

    public void Stop()
    {
        Stop(main);
        main = default;
        foreach (var v in oneShots) Stop(v);
        oneShots.Clear();
    }

    protected internal override void Update()
    {
        var dt = Time.UnscaledDeltaTime * MathF.Abs(Pitch);
        if (main.Active && !main.Looping) main.Left -= dt;
        for (var i = 0; i < oneShots.Count; i++)
        {
            var v = oneShots[i];
            v.Left -= dt;
            oneShots[i] = v;
        }
        if (main.Device is not null) main.Device.SetVolumeAndPitch(Mute ? 0 : Volume * GroupScale, Pitch);
    }

    protected internal override void OnDisable() => Stop();

    private Voice Start(AudioClip clip, float volumeScale, bool loop)
    {
        var device = Game.GetService<IAudioOutput>()?.Play(clip, Mute ? 0 : Volume * volumeScale * GroupScale, Pitch, loop);
        return new Voice { Device = device, Left = AudioClipInfo.LengthOf(clip, Game.Content), Looping = loop, Active = true };
    }

    private float GroupScale => UserPreferences.GroupScale(Game.Settings, Music);

    private static bool Sounding(in Voice v)
    {
        if (!v.Active) return false;
        if (v.Device is not null) return v.Device.IsPlaying;
        return v.Looping || v.Left > 0;
    }

    private static void Stop(in Voice v) => v.Device?.Stop();
}
