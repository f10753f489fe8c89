using System.Reflection;

namespace Quillmere.Engine;

public enum RuntimeInitializeStage
{
    /// <summary>Earliest: parameterless static resets of stores and once-per-run guards.</summary>
    Reset = 0,
    /// <summary>Before the first scene is built.</summary>
    BeforeFirstScene = 1,
    /// <summary>After the first scene has loaded.</summary>
    AfterFirstScene = 2,
}

/// <summary>Marks a static parameterless method to run at application start in the given stage.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RuntimeInitializeAttribute(RuntimeInitializeStage stage = RuntimeInitializeStage.Reset) : Attribute
{
    public RuntimeInitializeStage Stage { get; } = stage;
}

public static class RuntimeHooks
{
    private static readonly List<Assembly> Extra = new();

    /// <summary>Adds an assembly to scan (the engine's own and the entry assembly's references are scanned anyway).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Extra) if (!Extra.Contains(assembly)) Extra.Add(assembly);
    }

    /// <summary>Runs every hook of the stage, in a stable order (assembly, type and method name).</summary>
    public static void Run(RuntimeInitializeStage stage)
    {
        foreach (var m in Collect(stage))
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { Logger.LogException(e.InnerException ?? e, m.DeclaringType?.Name); }
            catch (Exception e) { Logger.LogException(e, m.DeclaringType?.Name); }
        }
    }

    /// <summary>What tests call between cases so no static state leaks from one to the next.</summary>
    public static void RunResets() => Run(RuntimeInitializeStage.Reset);

    private static readonly Dictionary<RuntimeInitializeStage, (int key, List<MethodInfo> methods)> Cache = new();

    private static List<MethodInfo> Collect(RuntimeInitializeStage stage)
    {
        // scanning types is slow; reuse the list until another assembly is loaded or registered
        int key;
        lock (Extra) key = AppDomain.CurrentDomain.GetAssemblies().Length * 1000 + Extra.Count;
        lock (Cache)
        {
            if (Cache.TryGetValue(stage, out var hit) && hit.key == key) return hit.methods;
        }
        var found = Scan(stage);
        lock (Cache) Cache[stage] = (key, found);
        return found;
    }

    private static List<MethodInfo> Scan(RuntimeInitializeStage stage)
    {
        var assemblies = new List<Assembly>();
        var engine = typeof(RuntimeHooks).Assembly;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) assemblies.Add(a);
        }
        lock (Extra) foreach (var a in Extra) if (!assemblies.Contains(a)) assemblies.Add(a);
        assemblies.Sort((x, y) => string.CompareOrdinal(x.GetName().Name, y.GetName().Name));

        var result = new List<MethodInfo>();
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var attr = m.GetCustomAttribute<RuntimeInitializeAttribute>();
                    if (attr is null || attr.Stage != stage) continue;
                    if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                    {
                        Logger.LogError($"RuntimeHooks: {t.Name}.{m.Name} must be static and parameterless.");
                        continue;
                    }
                    result.Add(m);
                }
            }
        }
        return result;
    }
}
