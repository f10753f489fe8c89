namespace Quillmere.Engine;

internal sealed class SceneData(string name, bool persistent)
{
    public readonly string Name = name;
    public readonly bool Persistent = persistent;
    public readonly List<Transform> roots = new();
    public bool Loaded = true;
}

/// <summary>A handle to a loaded scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? data;

    internal Scene(SceneData data) => this.data = data;

    public string Name => data?.Name ?? "";

    public bool IsValid => data is not null && data.Loaded;

    public int RootCount => data?.roots.Count ?? 0;

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        if (data is null) return;
        foreach (var r in data.roots)
            if (!r.IsDestroyed) results.Add(r.GameObject);
    }

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        GetRootGameObjects(list);
        return list.ToArray();
    }

    public bool Equals(Scene other) => ReferenceEquals(data, other.data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => data?.GetHashCode() ?? 0;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => Name;
}

/// <summary>Scene builders are registered in code by name and built when the scene loads.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene has been built and its objects created and enabled.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void RegisterScene(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        lock (Builders) Builders[name] = builder;
    }

    public static bool IsRegistered(string name)
    {
        lock (Builders) return Builders.ContainsKey(name);
    }

    internal static bool TryGetBuilder(string name, out Action<Scene> builder)
    {
        lock (Builders) return Builders.TryGetValue(name, out builder!);
    }

    public static Scene ActiveScene => EngineRuntime.Current.ActiveSceneHandle;

    /// <summary>Single mode: at the end of this frame every object not kept across loads is destroyed and the scene is built.</summary>
    public static void LoadScene(string name) => EngineRuntime.Current.RequestSceneLoad(name);

    /// <summary>Name of a load requested this frame and not yet done, or null.</summary>
    public static string? PendingLoad => EngineRuntime.Current.PendingSceneName;

    internal static void RaiseSceneLoaded(Scene scene) => SafeEvents.Raise(SceneLoaded, scene, "SceneManager");

    /// <summary>Forgets listeners and builders (tests).</summary>
    public static void ResetForTests(bool keepBuilders = true)
    {
        SceneLoaded = null;
        if (!keepBuilders) lock (Builders) Builders.Clear();
    }
}
