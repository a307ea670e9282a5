using System.Collections;
using System.Runtime.CompilerServices;

namespace Dashfire.Engine;

/// <summary>
/// Base of everything that lives on an object. The runtime calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active (at once for an instantiated template,
///   before the caller's next line runs).</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object.</item>
/// <item><see cref="Start"/> once, before its first physics step or frame update.</item>
/// <item>Each frame: physics steps due (<see cref="FixedUpdate"/>, then contact and trigger
///   callbacks of that step), timed routines, <see cref="Update"/>, <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or removed.</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which removal was asked.</item>
/// </list>
/// The order between different components' frame updates is not fixed. Frame, physics and contact
/// callbacks are opt-in: only overridden ones are called. <see cref="Stage"/> tracks the life.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1, StartSlot = -1;
    internal bool Registered;
    private ComponentTraits? traits;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public ComponentStage Stage { get; internal set; }
    internal ComponentTraits Traits => traits ??= ComponentTraits.Of(GetType());

    /// <summary>The game instance this component lives in; its clock, random generator, log and so on.</summary>
    public GameInstance Game => GameObject.Game;
    protected GameClock Time
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => GameObject.Game.Time;
    }
    protected GameRandom Random => GameObject.Game.Random;
    protected GameLog Log => GameObject.Game.Log;
    protected SettingsStore Settings => GameObject.Game.Settings;
    protected SceneManager Scenes => GameObject.Game.Scenes;
    protected InputState Input => GameObject.Game.Input;
    protected PhysicsWorld Physics => GameObject.Game.Physics;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Stage < ComponentStage.Created || !GameObject.ActiveInHierarchy || Stage >= ComponentStage.Removing) return;
            if (value) GameObject.Scene.Activate(this); else GameObject.Scene.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && Stage is ComponentStage.Created or ComponentStage.Started && GameObject.ActiveInHierarchy;
    public bool IsRemoved => Stage >= ComponentStage.Removing;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.Scene.FindObjectOfType<T>(includeInactive);

    public GameObject Instantiate(Template template) => Game.Instantiate(template);
    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, float rotation = 0f, Transform? parent = null)
        => Game.Instantiate(template, position, rotation, parent);
    public static void Destroy(GameObject obj, float delay = 0f) => obj.Game.Destroy(obj, delay);
    public static void Destroy(Component component) => component.GameObject.Scene.QueueRemoval(component);

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Game.Routines.Start(this, routine);
    /// <summary>Starts a routine like <see cref="StartRoutine"/> without handing out a handle, so its bookkeeping is reused.</summary>
    public void RunRoutine(IEnumerator routine) => Game.Routines.Run(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Game.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(Action action, float delay) => Game.Routines.Repeat(this, action, delay, -1f, action.Method.Name);
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => Game.Routines.Repeat(this, action, delay, rate, action.Method.Name);
    public void Invoke(string methodName, float delay) => Invoke(EventBinding.BindMethod(this, methodName), delay);
    public void InvokeRepeating(string methodName, float delay, float rate) => InvokeRepeating(EventBinding.BindMethod(this, methodName), delay, rate);
    public void CancelInvoke() => Game.Routines.CancelRepeats(this, null);
    public void CancelInvoke(string methodName) => Game.Routines.CancelRepeats(this, methodName);
    public bool IsInvoking(string methodName) => Game.Routines.IsRepeating(this, methodName);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
