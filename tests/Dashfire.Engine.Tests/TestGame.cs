/*
 * Supplies what engine tests share: repeatable game instances, a loop that runs frames, throwaway
 * content folders and a component that records its callbacks. A test can fill a TempContent, pass
 * its Root to Create, add Probe components, run Ticks and then compare the journal. Both the game
 * and the folder belong to the test, which disposes them.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests;

/// <summary>Builds game instances for tests: no settings file, a fixed seed, optional content.</summary>
internal static class TestGame
{
    /// <summary>
    /// A fixed step instead of clock time makes runs repeatable: 50 frames advance the game by 1.
    /// </summary>
    public const float Dt = 0.02f;

    public static GameInstance Create(string? contentRoot = null, ProjectSettings? project = null)
        => new(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = contentRoot, Project = project });

    public static void Ticks(this GameInstance game, int frames, float dt = Dt)
    {
        for (var i = 0; i < frames; i++) game.Tick(dt);
    }
}

/// <summary>A content folder in a temp directory, removed when the test ends.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // The new Guid gives each folder its own name, so tests running side by side do not share
        // files.
        Root = Path.Combine(Path.GetTempPath(), "dashfire-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// The relative path may name subfolders, which are created first because WriteAllText does not
    /// create them. Returning this lets calls be chained.
    /// </summary>
    public TempContent With(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException is
        // dropped; other exceptions still surface.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Several probes can be given the same list, which then shows the order of calls across them,
    /// told apart by label.
    /// </summary>
    public List<string> Journal = new();
    public string label = "probe";
    public bool throwInUpdate;

    private void Note(string what) => Journal.Add($"{label}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update()
    {
        // Noted before the throw, so the journal shows that Update was entered even when it fails.
        Note("Update");
        if (throwInUpdate) throw new InvalidOperationException("boom");
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
