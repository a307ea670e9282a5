using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// One running game: its scene, clock, random generator, log, settings, physics, input and
/// services. Several may live in one process; each is stepped by its own <see cref="Tick"/>
/// on the one thread, and code that needs "the current game" sees the one being ticked.
/// </summary>
public sealed partial class GameInstance : IDisposable
{
    [ThreadStatic] private static GameInstance? current;
    private readonly List<IFrameService> services = new();
    private readonly List<(GameObject Obj, double At, int Life)> delayedRemovals = new();

    public GameInstance(GameOptions? options = null)
    {
        options ??= new GameOptions();
        Log = new GameLog(this);
        if (options.LogToConsole) Log.Sink = static e => Console.WriteLine(e.Level == LogLevel.Plain ? e.Message : $"[{e.Level}] {e.Message}");
        Content = new ContentLibrary(options.ContentRoot);
        Project = options.Project ?? Content.LoadProjectSettings();
        Time = new GameClock { FixedDeltaTime = Project.FixedTimestep };
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Application = new ApplicationInfo { TargetFrameRate = Project.TargetFrameRate };
        Layers = new LayerTable(Project.Layers);
        Settings = options.InMemorySettings ? SettingsStore.InMemory(Log) : new SettingsStore(options.SettingsPath ?? SettingsStore.DefaultPath(), Log);
        Scene = new Scene(this);
        Routines = new Scheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Pools = new TemplatePool(Project.PooledTemplates);
    }

    /// <summary>
    /// Moves on whenever an object is switched on or off, moved to another parent or destroyed:
    /// an object's answer to <see cref="GameObject.ActiveInHierarchy"/> is kept until then.
    /// </summary>
    internal long HierarchyVersion;

    /// <summary>Moves on whenever a component is added to or taken off any object.</summary>
    internal long ComponentsVersion;

    /// <summary>The instance being ticked (or entered) on this thread.</summary>
    public static GameInstance Current => current ?? throw new InvalidOperationException("No game instance is current on this thread.");
    public static GameInstance? CurrentOrNull => current;

    public GameClock Time { get; }
    public GameRandom Random { get; }
    public GameLog Log { get; }
    public SettingsStore Settings { get; }
    public ContentLibrary Content { get; }
    public ProjectSettings Project { get; }
    public LayerTable Layers { get; }
    public Scene Scene { get; }
    public SceneManager Scenes { get; }
    public Scheduler Routines { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Removed trees of pooled templates, kept for their next creation.</summary>
    public TemplatePool Pools { get; }
    public ApplicationInfo Application { get; }
    /// <summary>Time per phase of the frame loop, when switched on.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>Per-instance singletons of the layers above the engine (network client, ads, ...), by the type they were set as.</summary>
    public IReadOnlyDictionary<Type, object> Services => servicesByType;
    private readonly Dictionary<Type, object> servicesByType = new();

    // The same services by a number given to each type on its first use: code that asks every
    // frame (each synced object asks for the network client) reads a slot instead of hashing a type.
    private object?[] serviceSlots = [];
    private static int serviceTypes;
    private static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref serviceTypes) - 1;
    }

    public T? GetService<T>() where T : class
    {
        var i = ServiceSlot<T>.Index;
        var slots = serviceSlots;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    public void SetService<T>(T service) where T : class
    {
        servicesByType[typeof(T)] = service;
        var i = ServiceSlot<T>.Index;
        if (i >= serviceSlots.Length) Array.Resize(ref serviceSlots, Math.Max(i + 1, serviceSlots.Length * 2));
        serviceSlots[i] = service;
    }

    public void AddFrameService(IFrameService service) => services.Add(service);
    public void RemoveFrameService(IFrameService service) => services.Remove(service);

    /// <summary>Makes this the current instance until the returned scope is disposed.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly GameInstance? previous;
        internal Scope(GameInstance game) { previous = current; current = game; }
        public void Dispose() => current = previous;
    }

    // ---- objects --------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Creates a template's objects; their creation and enable callbacks run before this returns.</summary>
    public GameObject Instantiate(Template template, Vector3? position = null, float rotation = 0f, Transform? parent = null)
    {
        using var _ = Enter();
        return Content.Builder.Instantiate(this, template, position, rotation, parent);
    }

    public GameObject Instantiate(string templatePath, Vector3? position = null, float rotation = 0f, Transform? parent = null)
        => Instantiate(Content.LoadTemplate(templatePath), position, rotation, parent);

    /// <summary>Removes the object at the end of this frame (or after a delay in scaled seconds).</summary>
    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (delay > 0f) delayedRemovals.Add((obj, Time.ElapsedTime + delay, obj.Pool?.Life ?? 0));
        else Scene.QueueRemoval(obj);
    }

    /// <summary>Keeps a root object when another scene loads.</summary>
    public void KeepAcrossLoads(GameObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        obj.KeepAcrossLoads = true;
    }

    public void Dispose()
    {
        Settings.Flush();
        Physics.Dispose();
    }
}
