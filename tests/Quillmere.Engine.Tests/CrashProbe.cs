using System.Diagnostics;

namespace Quillmere.Engine.Tests;

/// <summary>Starts the crash probe program, waits for its durable write, then kills it without any shutdown.</summary>
public static class CrashProbe
{
    public static string ProbeDll
    {
        get
        {
            // tests/<project>/bin/<config>/net10.0/ → tests/Quillmere.CrashProbe/bin/<config>/net10.0/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var config = here.Parent!.Name;
            var testsDir = here.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(testsDir, "Quillmere.CrashProbe", "bin", config, framework, "Quillmere.CrashProbe.dll");
        }
    }

    public static void RunAndKill(params string[] args) => RunWhileReady(static () => { }, args);

    /// <summary>As <see cref="RunAndKill"/>, letting the probe run on for <paramref name="delay"/> after "ready".</summary>
    public static void RunAndKillAfter(TimeSpan delay, params string[] args) => RunWhileReady(() => Thread.Sleep(delay), args);

    /// <summary>Runs <paramref name="whileReady"/> while the probe is up after "ready", then kills it.</summary>
    public static void RunWhileReady(Action whileReady, params string[] args)
    {
        var dll = ProbeDll;
        Assert.True(File.Exists(dll), "crash probe not built at " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var ready = p.StandardOutput.ReadLineAsync();
        bool done = ready.Wait(TimeSpan.FromSeconds(60));
        try
        {
            Assert.True(done && ready.Result == "ready", "probe did not get ready: " + (done ? ready.Result : "timeout") + " " + (p.HasExited ? p.StandardError.ReadToEnd() : ""));
            whileReady();
        }
        finally
        {
            p.Kill(entireProcessTree: true); // SIGKILL on Unix: no flush, no finalizers
            p.WaitForExit(10_000);
        }
    }
}
