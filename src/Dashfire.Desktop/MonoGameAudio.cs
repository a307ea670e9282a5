using Dashfire.Engine;
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Dashfire.Desktop;

/// <summary>
/// Plays the runtime's sound sources with MonoGame (OpenAL). With no sound device the game stays
/// silent and says so once.
/// </summary>
public sealed class MonoGameAudio : IAudioOutput, IDisposable
{
    private readonly GameInstance game;
    private readonly Dictionary<string, SoundEffect?> clips = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();

    private MonoGameAudio(GameInstance game) => this.game = game;

    /// <summary>The device's output, or null (after one warning) when there is no sound device.</summary>
    public static MonoGameAudio? TryCreate(GameInstance game)
    {
        try
        {
            // Making a sound is what opens the device: try a silent one now rather than fail later.
            using (var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono)) probe.Play(0f, 0f, 0f);
            return new MonoGameAudio(game);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            game.Log.Warning($"No sound device, so the game runs silent ({e.GetBaseException().Message}).");
            return null;
        }
    }

    public IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (Load(clip) is not { } effect) return null;
        try
        {
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            var voice = new Voice(instance);
            voice.SetVolumeAndPitch(volume, pitch);
            instance.Play();
            voices.Add(voice);
            return voice;
        }
        catch (InstancePlayLimitException)
        {
            return null;
        }
    }

    /// <summary>Frees voices that have finished.</summary>
    public void Update()
    {
        for (var i = voices.Count - 1; i >= 0; i--)
            if (!voices[i].IsPlaying)
            {
                voices[i].Dispose();
                voices.RemoveAt(i);
            }
    }

    /// <summary>Decodes the clip now, so its first play does not read the file.</summary>
    public void Preload(AudioClip clip) => Load(clip);

    private SoundEffect? Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Path, out var known)) return known;
        SoundEffect? effect = null;
        try
        {
            var path = game.Content.FullPath(clip.Path);
            effect = clip.Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? DecodeOgg(path) : SoundEffect.FromFile(path);
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or NotSupportedException or UnauthorizedAccessException)
        {
            game.Log.Warning($"Sound '{clip.Path}' could not be read: {e.Message}");
        }
        clips[clip.Path] = effect;
        return effect;
    }

    /// <summary>OGG Vorbis decoded whole into 16-bit PCM.</summary>
    private static SoundEffect DecodeOgg(string path)
    {
        using var reader = new VorbisReader(path);
        var channels = reader.Channels;
        if (channels is < 1 or > 2) throw new NotSupportedException("only mono and stereo OGG files play");
        var samples = new List<float>();
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, read));
        var pcm = new byte[samples.Count * 2];
        for (var i = 0; i < samples.Count; i++)
        {
            var v = (short)Math.Clamp(samples[i] * 32767f, short.MinValue, short.MaxValue);
            pcm[i * 2] = (byte)v;
            pcm[i * 2 + 1] = (byte)(v >> 8);
        }
        return new SoundEffect(pcm, reader.SampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Dispose();
        voices.Clear();
        foreach (var e in clips.Values) e?.Dispose();
        clips.Clear();
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice, IDisposable
    {
        private bool stopped;

        public bool IsPlaying => !stopped && !instance.IsDisposed && instance.State == SoundState.Playing;

        public void SetVolumeAndPitch(float volume, float pitch)
        {
            if (instance.IsDisposed) return;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            // MonoGame takes pitch as octaves in [-1, 1]; the runtime gives a speed factor.
            instance.Pitch = Math.Clamp(MathF.Log2(MathF.Max(pitch, 0.01f)), -1f, 1f);
        }

        public void Stop()
        {
            stopped = true;
            if (!instance.IsDisposed) instance.Stop();
        }

        public void Dispose() => instance.Dispose();
    }
}
