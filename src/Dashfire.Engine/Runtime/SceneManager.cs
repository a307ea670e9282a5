namespace Dashfire.Engine;

/// <summary>
/// Scenes by name or build index. A load asked for during a frame happens at its end: every
/// object not kept across loads goes (with its callbacks), then the new scene's objects come.
/// </summary>
public sealed class SceneManager
{
    private readonly GameInstance game;
    private readonly Dictionary<string, Action<GameInstance>> codeScenes = new();
    private string? pending;

    internal SceneManager(GameInstance game) => this.game = game;

    public string ActiveSceneName => game.Scene.Name;
    public int ActiveSceneBuildIndex => game.Scene.BuildIndex;
    public string? PendingScene => pending;

    /// <summary>Raised after a scene's objects exist and have run their creation callbacks.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers a scene built by code instead of a data file (tests, tools).</summary>
    public void Register(string name, Action<GameInstance> build) => codeScenes[name] = build;

    public int BuildIndexOf(string name) => game.Project.Scenes.IndexOf(name);

    public bool Exists(string name) => codeScenes.ContainsKey(name) || game.Content.SceneExists(name);

    public void LoadScene(string name) => pending = name;

    public void LoadScene(int buildIndex)
    {
        var scenes = game.Project.Scenes;
        if (buildIndex < 0 || buildIndex >= scenes.Count)
        {
            game.Log.Warning($"No scene has build index {buildIndex}.");
            return;
        }
        pending = scenes[buildIndex];
    }

    private int preparedClips;

    /// <summary>Loads a scene at once (hosts use this before the first frame). Throws <see cref="ContentException"/> on bad data.</summary>
    public void LoadNow(string name)
    {
        pending = null;
        using var _ = game.Enter();
        game.Scene.Unload();
        game.Scene.Name = name;
        game.Scene.BuildIndex = BuildIndexOf(name);
        if (codeScenes.TryGetValue(name, out var build)) build(game);
        else game.Content.Builder.BuildScene(game, game.Content.LoadScene(name));
        game.Pools.Prewarm(game, game.Project.PooledTemplates, game.Project.PoolPrewarm);
        PrepareClips();
        SceneLoaded?.Invoke(name);
    }

    /// <summary>
    /// Reads the clips that the scene and its templates refer to and that are not read yet, so the
    /// first shot or blast of a match does not stop to read a file: its length here, its sound in
    /// the host's device. Runs at each scene load and after each frame that read a new template.
    /// </summary>
    internal void PrepareClips()
    {
        var clips = game.Content.LoadedClips;
        if (preparedClips == clips.Count) return;
        var output = game.GetService<IAudioOutput>();
        for (; preparedClips < clips.Count; preparedClips++)
        {
            AudioClipInfo.LengthOf(clips[preparedClips], game.Content);
            output?.Preload(clips[preparedClips]);
        }
    }

    internal void ApplyPendingLoad()
    {
        if (pending is null) return;
        var name = pending;
        try { LoadNow(name); }
        catch (ContentException e) { game.Log.Fault(e); }
    }
}
