namespace Dashfire.Engine;

/// <summary>
/// The sound device, installed by a host as a service of the instance. Without one, sources keep
/// their state and time themselves, so game code behaves the same with no window.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; null when it cannot be played (the host has already said why).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Reads and decodes a clip ahead of its first play; a scene load asks this of every clip it knows.</summary>
    void Preload(AudioClip clip) { }
}

/// <summary>One clip being played by the device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void SetVolumeAndPitch(float volume, float pitch);
    void Stop();
}
