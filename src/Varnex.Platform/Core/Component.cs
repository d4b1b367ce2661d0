namespace Varnex.Platform;

/// <summary>
/// Behaviour attached to a scene object. Callbacks, in the order the scene calls them:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is first active in the hierarchy (at once when added to an active object).</item>
/// <item><see cref="OnEnabled"/>: right after creation, and each time the component or its object becomes active again.</item>
/// <item><see cref="OnStart"/>: once, before the first physics step or frame in which the component takes part.</item>
/// <item><see cref="OnPhysicsStep"/>: each fixed 0.02 s step, before the step's physics and trigger contacts.</item>
/// <item><see cref="OnFrame"/>, then routines and tweens, then <see cref="OnAfterFrame"/>: each frame.</item>
/// <item><see cref="OnDisabled"/>: when the component or its object stops being active; routines the component started stop with the object.</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which the object or component was destroyed (after <see cref="OnDisabled"/>).</item>
/// </list>
/// Trigger, visibility and quit callbacks arrive whenever their event happens. Only components that override a
/// callback are visited for it. An exception in a callback is logged with the object's name and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal CallbackMask Mask;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal bool HoldsInstanceSlot;
    // The routines it started that still run, linked through them (see RoutineScheduler).
    internal Routine? FirstRoutine;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    public Transform Transform => SceneObject.Transform;

    public Scene Scene => SceneObject.Scene;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled flag of this component alone.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is not null && !IsDestroyed && _sceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Mask = CallbackMasks.For(GetType());
    }

    internal void ResetForClone(SceneObject owner)
    {
        _sceneObject = owner;
        Created = false;
        Started = false;
        EnabledCalled = false;
        StartQueued = false;
        HoldsInstanceSlot = false;
        IsDestroyed = false;
        FirstRoutine = null;
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnAfterFrame() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnTriggerEntered(Collider other) { }

    protected internal virtual void OnTriggerExited(Collider other) { }

    protected internal virtual void OnBecameVisible() { }

    protected internal virtual void OnBecameInvisible() { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on the copy after <see cref="Scene.Instantiate"/> has copied and remapped its fields.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Scene.Routines.Start(this, routine);

    /// <summary>Starts a new run of a reusable routine owned by this component, without allocating.</summary>
    public Routine StartRoutine(ReusableRoutine routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Scene.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Scene.Routines.StopAllOf(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{GetType().Name}({_sceneObject.Name})";
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Create = 1,
    Enabled = 2,
    Start = 4,
    Frame = 8,
    PhysicsStep = 16,
    AfterFrame = 32,
    Disabled = 64,
    Destroyed = 128,
    TriggerEntered = 256,
    TriggerExited = 512,
    Visible = 1024,
    Invisible = 2048,
    Quit = 4096,
}

internal static class CallbackMasks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackMask> _cache = new();

    public static CallbackMask For(Type type) => _cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        CallbackMask mask = CallbackMask.None;
        Check(nameof(Component.OnCreate), CallbackMask.Create);
        Check(nameof(Component.OnEnabled), CallbackMask.Enabled);
        Check(nameof(Component.OnStart), CallbackMask.Start);
        Check(nameof(Component.OnFrame), CallbackMask.Frame);
        Check(nameof(Component.OnPhysicsStep), CallbackMask.PhysicsStep);
        Check(nameof(Component.OnAfterFrame), CallbackMask.AfterFrame);
        Check(nameof(Component.OnDisabled), CallbackMask.Disabled);
        Check(nameof(Component.OnDestroyed), CallbackMask.Destroyed);
        Check(nameof(Component.OnTriggerEntered), CallbackMask.TriggerEntered);
        Check(nameof(Component.OnTriggerExited), CallbackMask.TriggerExited);
        Check(nameof(Component.OnBecameVisible), CallbackMask.Visible);
        Check(nameof(Component.OnBecameInvisible), CallbackMask.Invisible);
        Check(nameof(Component.OnApplicationQuit), CallbackMask.Quit);
        return mask;

        void Check(string name, CallbackMask bit)
        {
            for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                    System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
                if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    mask |= bit;
                    return;
                }
            }
        }
    }
}
