/*
 * Takes the process from command line to exit code in one straight path. Each check that fails
 * writes a line to standard error and returns its own code at once, so later steps may rely on the
 * earlier ones. Arguments, script, scene and locale are checked before the data folder is chosen,
 * prepared and locked; only then is the display probed and the host run.
 */
using Quillmere.Engine;

namespace Quillmere.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The returned array replaces args, so HostOptions.Parse sees only what this step hands
        // back.
        args = Rendering.WorldRenderer.ParseBenchFlags(args, out string? benchError);
        if (benchError is not null)
        {
            Console.Error.WriteLine("Quillmere: " + benchError + ".");
            return DesktopHost.ExitUsage;
        }
        // the game names its languages before --locale is read
        Quillmere.Game.LanguageRule.OfferLocales();
        var options = HostOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("Quillmere: " + error + " (see --help).");
            return DesktopHost.ExitUsage;
        }
        // Answered before the script, scene or data folder is looked at, so help does not depend
        // on them.
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return DesktopHost.ExitOk;
        }

        // Stays null without a script path, and the host then runs on real input alone.
        InputScriptPlayer? script = null;
        if (options.InputScriptPath is not null)
        {
            try
            {
                script = new InputScriptPlayer(InputScript.Load(options.InputScriptPath));
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine("Quillmere: input script error: " + e.Message);
                return DesktopHost.ExitUsage;
            }
        }

        // scenes first: an unknown scene must not create a data folder or a store
        Quillmere.Game.Content.GameBootstrap.Register();
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine("Quillmere: unknown scene \"" + options.Scene + "\" (see --help).");
            return DesktopHost.ExitUsage;
        }
        if (!options.ResolveLocale(out string? localeError))
        {
            Console.Error.WriteLine("Quillmere: " + localeError + " (see --help).");
            return DesktopHost.ExitUsage;
        }

        string dataDir;
        try
        {
            // Only the exception kinds listed below count as a usage error; others leave Main.
            // Line breaks in the message are flattened to keep the report on one line.
            dataDir = DataPaths.ChooseDataDirectory(options.DataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or InvalidOperationException)
        {
            Console.Error.WriteLine("Quillmere: cannot use the data folder: " + e.Message.ReplaceLineEndings(" "));
            return DesktopHost.ExitUsage;
        }
        string? folderError = DataPaths.PrepareDataDirectory(dataDir);
        if (folderError is not null)
        {
            Console.Error.WriteLine("Quillmere: " + folderError + ".");
            return DesktopHost.ExitUsage;
        }
        // The lock file lives inside the data folder, so the folder must be prepared first. A
        // folder already in use gets its own exit code, so a caller can tell it from a bad path.
        var claim = DataFolderLock.TryAcquire(Path.Combine(dataDir, Quillmere.Game.Content.GameBootstrap.LockFileName), out var folderLock, out string? lockError);
        if (claim != DataFolderLockResult.Acquired)
        {
            Console.Error.WriteLine("Quillmere: " + lockError + ".");
            return claim == DataFolderLockResult.InUse ? DesktopHost.ExitDataFolderInUse : DesktopHost.ExitUsage;
        }

        // held until the process ends, whichever way it ends
        using var held = folderLock!;
        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return DesktopHost.ExitNoDisplay;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // ExceptionObject is typed as object, hence the test before logging. This handler only
            // records; the process still ends.
            if (e.ExceptionObject is Exception ex) Logger.LogException(ex, "Unhandled");
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Logger.LogException(e.Exception, "Unobserved task");
            // Marks the exception as handled once it is logged, so it does not escalate.
            e.SetObserved();
        };

        int code = new DesktopHost(options, script, dataDir).Run();
        // Failed saves turn only a successful run into a failure; any other code from the host is
        // returned unchanged.
        if (code == DesktopHost.ExitOk && Prefs.AnyFlushFailed)
        {
            Console.Error.WriteLine("Quillmere: " + Prefs.FailedFlushCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " saves failed this session; see quillmere.log in " + dataDir + ".");
            return DesktopHost.ExitFailure;
        }
        return code;
    }
}
