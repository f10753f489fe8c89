using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Opt-in attribution of main-thread allocations to what the frame ran (behaviour updates by type,
/// routines by owner type, engine hooks by phase). Off it costs one static check per call; it exists to
/// find where a frame that should allocate nothing does.
/// </summary>
public static class AllocationTrace
{
    private static Dictionary<string, long>? bytes;

    public static bool Enabled => bytes is not null;

    public static void Begin() => bytes = new Dictionary<string, long>(StringComparer.Ordinal);

    /// <summary>The top sources, largest first, one per line; stops tracing.</summary>
    public static string End(int top = 12)
    {
        var taken = bytes;
        bytes = null;
        if (taken is null || taken.Count == 0) return "(nothing allocated by traced calls)";
        var sb = new StringBuilder();
        foreach (var pair in taken.OrderByDescending(p => p.Value).Take(top))
            sb.Append(pair.Value.ToString(CultureInfo.InvariantCulture)).Append(" B  ").Append(pair.Key).Append('\n');
        return sb.ToString().TrimEnd();
    }

    internal static long Mark() => GC.GetAllocatedBytesForCurrentThread();

    internal static void Add(string what, Type type, long since)
    {
        var table = bytes;
        if (table is null) return;
        long used = GC.GetAllocatedBytesForCurrentThread() - since;
        if (used <= 0) return;
        // the key is built only for calls that allocated; its own bytes are counted after the mark
        string key = what + " " + type.Name;
        table[key] = table.GetValueOrDefault(key) + used;
    }

    internal static void Add(EnginePhase phase, Delegate hook, long since)
    {
        var table = bytes;
        if (table is null) return;
        long used = GC.GetAllocatedBytesForCurrentThread() - since;
        if (used <= 0) return;
        string key = "hook " + phase + " " + (hook.Method.DeclaringType?.FullName ?? "?");
        table[key] = table.GetValueOrDefault(key) + used;
    }
}
