/*
 * Start lets the first live instance stay and destroys later ones; Update then polls the active
 * scene every frame, sets its clip and restarts Music once silent.
 */
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>Plays one music clip per scene, by build index, and keeps a single instance across scene loads.</summary>
public sealed class AudioController : Component
{
    public AudioSource? kickback;
    public AudioSource? Music;
    public AudioClip[] levelMusic = [];

    private static AudioController? Instance
    {
        // A removed instance reads as null, so a later one can take over.
        get => PerGame<AudioController>.Get() is { IsRemoved: false } a ? a : null;
        set => PerGame<AudioController>.Set(value);
    }

    protected override void Start()
    {
        Game.KeepAcrossLoads(GameObject);
        if (Instance is { } live && live != this) Destroy(GameObject);
        else Instance = this;
    }

    protected override void Update()
    {
        if (Music is null) return;
        var index = Scenes.ActiveSceneBuildIndex;
        // With three clips, index -1 or 3 keeps the clip already set.
        if (index >= 0 && index < levelMusic.Length) Music.Clip = levelMusic[index];
        // Silent music waits until kickback ends.
        if (kickback is { IsPlaying: true } || Music.IsPlaying) return;
        Music.Play();
    }
}
