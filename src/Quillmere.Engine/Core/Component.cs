using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

/// <summary>A piece of an object. Only behaviours receive lifecycle calls.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    protected Component() : base("") { }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component: not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>Only a hint to the processor: starts loading the destroyed flag and the link to the object, which an
    /// <see cref="EngineObject.Exists"/> test and a <see cref="Transform"/> read take.</summary>
    public unsafe void PrefetchDestroyedFlagAndObject()
    {
        if (!Sse.IsSupported) return;
        PrefetchDestroyedFlag();
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref gameObject) + (sizeof(nint) - 1));
    }

    public override string Name
    {
        get => gameObject?.Name ?? "";
        set { if (gameObject is not null) gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal virtual void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
}

/// <summary>
/// A component with an enabled switch and the lifecycle calls. Override only what you need:
/// the engine calls Update, FixedUpdate and LateUpdate only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    // runtime bookkeeping
    internal bool awoken;
    internal bool enableCalled;
    internal bool started;
    internal bool startQueued;
    internal bool destroyedDuringCreation;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal LifecycleMask mask;
    internal List<Routine>? routines;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed && IsAttached) EngineRuntime.Current.RefreshBehaviour(this);
        }
    }

    internal bool IsAttached => HasOwner;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enableCalled && !IsDestroyed;

    internal override void Attach(GameObject owner)
    {
        base.Attach(owner);
        HasOwner = true;
        mask = LifecycleMask.For(GetType());
    }

    private bool HasOwner { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- routines ----

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineRuntime.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle handle) => EngineRuntime.Current.Routines.Stop(handle);

    public void StopAllRoutines() => EngineRuntime.Current.Routines.StopAll(this);

    /// <summary>Calls the action after a delay of scaled seconds, unless the owner is deactivated first.</summary>
    public RoutineHandle Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(InvokeAfter(action, delaySeconds));
    }

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitSeconds(delay);
        action();
    }
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>Which per-frame calls a behaviour type overrides, found once per type.</summary>
internal readonly struct LifecycleMask(LifecycleFlags flags)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LifecycleFlags> Cache = new();

    public bool Update => (flags & LifecycleFlags.Update) != 0;
    public bool FixedUpdate => (flags & LifecycleFlags.FixedUpdate) != 0;
    public bool LateUpdate => (flags & LifecycleFlags.LateUpdate) != 0;

    public static LifecycleMask For(Type type) => new(Cache.GetOrAdd(type, Compute));

    private static LifecycleFlags Compute(Type type)
    {
        var f = LifecycleFlags.None;
        if (Overrides(type, nameof(Behaviour.Update))) f |= LifecycleFlags.Update;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) f |= LifecycleFlags.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) f |= LifecycleFlags.LateUpdate;
        return f;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
