/*
 * Each overload ignores an event without subscribers, calls a lone handler directly, and otherwise
 * walks the invocation list with a try around each call. Caught exceptions end in Report, which
 * logs them as errors under the caller's owner label.
 */
namespace Quillmere.Engine;

/// <summary>
/// Raises an event to each handler in subscription order; a handler that throws is logged and
/// the rest still run. No allocation on the way through (single target or not).
/// </summary>
public static class SafeEvents
{
    public static void Raise(Action? handlers, string owner)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            try { handlers(); }
            catch (Exception e) { Report(owner, e); }
            return;
        }
        // Invoking the combined delegate would stop at the first throw. Delegates are immutable,
        // so a handler unsubscribed during this loop still runs in it.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(); }
            catch (Exception e) { Report(owner, e); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg, string owner)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            try { handlers(arg); }
            catch (Exception e) { Report(owner, e); }
            return;
        }
        // If T is a reference type, later handlers see changes earlier ones made to the object.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(arg); }
            catch (Exception e) { Report(owner, e); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string owner)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            try { handlers(a, b); }
            catch (Exception e) { Report(owner, e); }
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(a, b); }
            catch (Exception e) { Report(owner, e); }
        }
    }

    /// <summary>
    /// Appending the whole exception adds its stack and inner exceptions, so the message can span
    /// several lines.
    /// </summary>
    private static void Report(string owner, Exception e) => Logger.LogError(owner + ": handler threw: " + e);
}
