using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

/// <summary>Base of everything the engine owns: game objects and components.</summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private string name;

    protected EngineObject(string name)
    {
        this.name = name ?? "";
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique among all objects of this process run; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True from the moment Destroy is called, although the teardown itself waits for the end of the frame.</summary>
    public bool IsDestroyed
    {
        get => destroyed;
        internal set => destroyed = value;
    }

    private bool destroyed;

    /// <summary>Only a hint to the processor: starts loading the line an <see cref="Exists"/> test reads.</summary>
    public unsafe void PrefetchDestroyedFlag()
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref destroyed));
    }

    /// <summary>The one "is it still there" test: not null and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the frame; the object reads as destroyed at once.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.ScheduleDestroy(obj);
    }

    /// <summary>Destroys after a delay of scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        EngineRuntime.Current.ScheduleDelayedDestroy(obj, delaySeconds);
    }

    /// <summary>First object of type T in the loaded scenes, in hierarchy order.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
        => EngineRuntime.Current.FindFirst<T>(includeInactive);

    /// <summary>All objects of type T in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        EngineRuntime.Current.FindAll(list, includeInactive);
        return list;
    }

    public static void FindObjectsByType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        EngineRuntime.Current.FindAll(results, includeInactive);
    }

    /// <summary>Builds a new object from a template; creation and enable run before this returns.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
        => EngineRuntime.Current.InstantiateTemplate(template, parent, null, null);

    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => EngineRuntime.Current.InstantiateTemplate(template, parent, position, rotation);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null || go.IsDestroyed) return;
        EngineRuntime.Current.MoveToPersistentScene(go.Transform.Root.GameObject);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>A recipe that builds an object hierarchy in code (models, creatures, props). Our stand-in for an authored template.</summary>
public abstract class ObjectTemplate
{
    public abstract string Name { get; }

    /// <summary>Fills the freshly created root. Awake/OnEnable of everything built here run after this returns.</summary>
    public abstract void Build(GameObject root);
}

/// <summary>A template from a delegate, handy for content and tests.</summary>
public sealed class DelegateTemplate(string name, Action<GameObject> build) : ObjectTemplate
{
    public override string Name => name;
    public override void Build(GameObject root) => build(root);
}
