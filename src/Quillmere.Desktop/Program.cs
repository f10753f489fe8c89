using Quillmere.Engine;

namespace Quillmere.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        args = Rendering.WorldRenderer.ParseBenchFlags(args, out string? benchError);
        if (benchError is not null)
        {
            Console.Error.WriteLine("Quillmere: " + benchError + ".");
            return DesktopHost.ExitUsage;
        }
        var options = HostOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("Quillmere: " + error + " (see --help).");
            return DesktopHost.ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return DesktopHost.ExitOk;
        }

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

        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return DesktopHost.ExitNoDisplay;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Logger.LogException(ex, "Unhandled");
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Logger.LogException(e.Exception, "Unobserved task");
            e.SetObserved();
        };

        return new DesktopHost(options, script).Run();
    }
}
