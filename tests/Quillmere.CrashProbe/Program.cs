using Quillmere.Engine;

namespace Quillmere.CrashProbe;

/// <summary>
/// Does one durable write against a data folder, prints "ready" and then waits to be killed.
/// Usage: prefs DIR KEY VALUE   (sets a string and flushes)
///        unflushed DIR KEY VALUE (sets a string without flushing)
///        lock DIR FILE           (holds the data folder's lock file)
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action<string, string[]>> Modes = new(StringComparer.Ordinal);
    private static DataFolderLock? held; // kept alive until the kill

    /// <summary>Later modes (game stores) register here.</summary>
    public static void AddMode(string name, Action<string, string[]> run) => Modes[name] = run;

    public static int Main(string[] args)
    {
        AddMode("prefs", (dir, rest) => { Prefs.SetString(rest[0], rest[1]); Prefs.Flush(); });
        AddMode("unflushed", (dir, rest) => Prefs.SetString(rest[0], rest[1]));
        AddMode("lock", (dir, rest) =>
        {
            if (DataFolderLock.TryAcquire(Path.Combine(dir, rest[0]), out held, out string? error) != DataFolderLockResult.Acquired)
                throw new InvalidOperationException(error);
        });
        ProbeModes.Register();

        if (args.Length < 2 || !Modes.TryGetValue(args[0], out var mode))
        {
            Console.Error.WriteLine("usage: Quillmere.CrashProbe MODE DIR [ARGS...]; modes: " + string.Join(", ", Modes.Keys));
            return 2;
        }
        var dir = args[1];
        Directory.CreateDirectory(dir);
        var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
        Prefs.Use(store);
        using var engine = EngineRuntime.CreateNew();
        mode(dir, args[2..]);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite); // killed by the test
        return 0;
    }
}
