/*
 * Models one object in a scene: a name, a list of components, and a transform that links it into a
 * tree of parents and children. Construction builds the transform first, then places the object
 * under a parent or among its scene's roots, and reports it to the runtime last. Components are
 * attached, listed and then announced in the same fashion. Component queries walk the list and the
 * tree directly and skip destroyed components, while searches by name or tag go to the current
 * runtime.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

public sealed class GameObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    /// <summary>
    /// Stored result for this object and its ancestors together, unlike activeSelf, which is only
    /// its own switch. Queries read it without walking up the tree.
    /// </summary>
    internal bool activeInHierarchy;
    private int layer;
    private string tag = UntaggedTag;
    internal SceneData? scene;

    public GameObject(string name = "GameObject") : this(name, null, static go => new Transform(go)) { }

    public GameObject(string name, Transform? parent) : this(name, parent, static go => new Transform(go)) { }

    /// <summary>Lets the UI build objects whose transform is a rect transform.</summary>
    internal GameObject(string name, Transform? parent, Func<GameObject, Transform> makeTransform) : base(name)
    {
        var runtime = EngineRuntime.Current;
        // The factory receives this object half built: its component list is still empty and its
        // scene is null.
        transform = makeTransform(this);
        // Added directly, not through AttachComponent, so the transform takes slot 0 and
        // OnComponentAdded is not called here.
        components.Add(Transform);
        // A destroyed parent counts as none: the new object becomes a root and nothing is thrown.
        if (parent is not null && !parent.IsDestroyed)
        {
            scene = parent.GameObject.scene;
            Transform.AttachInitial(parent);
            // Copying the parent's state is enough because activeSelf starts out true.
            activeInHierarchy = parent.GameObject.activeInHierarchy;
        }
        else
        {
            scene = runtime.SceneForNewObjects;
            scene.roots.Add(Transform);
            activeInHierarchy = true;
        }
        // Comes last so that the runtime sees the object with its scene, place in the tree and
        // active state filled in.
        runtime.OnObjectCreated(this);
    }

    public Transform Transform => transform;

    private readonly Transform transform;

    /// <summary>Only a hint to the processor: starts loading the link to the transform, which every component's
    /// <see cref="Component.Transform"/> read takes.</summary>
    public unsafe void PrefetchTransformLink()
    {
        // The object is not pinned, so the address can go stale; a prefetch does not fault on a
        // bad address, and only the hint is lost.
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.AsRef(in transform)));
    }

    public GameObject Self => this;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>
    /// Shared by all objects and raised only by a real change; a new object starts on layer 0
    /// without raising it.
    /// </summary>
    internal static int layerChangeCount;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            if (value == layer) return;
            layer = value;
            layerChangeCount++; // caches of which layers sit where rebuild
        }
    }

    public string Tag
    {
        get => tag;
        // Null and empty both become "Untagged", so the tag is never null.
        set => tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    /// <summary>
    /// Case matters: "Player" does not match "player". A null argument gives false.
    /// </summary>
    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    public Scene Scene => scene is null ? default : new Scene(scene);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        // The runtime is handed only the object, so activeSelf must already hold the new value.
        EngineRuntime.Current.RefreshActivation(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform types are refused because the constructor has already given the object its
        // transform.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"GameObject: {type.Name} is not a component that can be added.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        // Checked before Attach, so a refused component leaves the list unchanged and the runtime
        // uninformed.
        if (IsDestroyed) throw new InvalidOperationException($"GameObject: cannot add {c.GetType().Name} to destroyed object {Name}.");
        c.Attach(this);
        components.Add(c);
        // By now the component is in the list, so GetComponent can already find it during this
        // call.
        EngineRuntime.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        // The earliest added match wins. T may also be an interface, since the test is on the
        // instance.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object first, then its ancestors; inactive ones skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            // Skips this object but keeps climbing: a switched-off child under an active parent
            // still finds the parent's component.
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Depth-first pre-order, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ends the whole branch, as nothing below an inactive object is active.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // With children A and B, everything under A is searched before B itself.
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Cleared only here; clearing in the recursive step would drop what earlier branches had
        // found.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        // A destroyed object cuts off its whole branch, even when inactive ones are included.
        if (IsDestroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(results, includeInactive);
    }

    // ---- scene lookups ----

    /// <summary>First active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.FindByName(name);

    /// <summary>First active object with the tag; an unknown tag finds nothing.</summary>
    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineRuntime.Current.FindAllByTag(tag);

    public override string ToString() => Name;
}
