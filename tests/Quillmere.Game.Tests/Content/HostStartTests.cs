/*
 * Starts the built host as a separate process with chosen arguments and checks its exit code and
 * error output. Run does the launching and collecting, and HostDll finds the executable from the
 * test's own output folder, so the desktop project must have been built in the same configuration.
 * Each test gets a temporary folder containing one plain file, which serves as an unusable data
 * folder. Exit code 2 means refused arguments or data folder, and 3 means that the start got as
 * far as looking for a display.
 */
using System.Diagnostics;

namespace Quillmere.Game.Tests.Content;

/// <summary>The real executable's start-up refusals: each is one line on stderr and a known exit code, before any window.</summary>
public sealed class HostStartTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "quillmere-host-" + Guid.NewGuid().ToString("N"));

    public HostStartTests()
    {
        Directory.CreateDirectory(temp);
        // A plain file where a folder is wanted; the data folder tests use it both as the folder
        // itself and as its parent.
        File.WriteAllText(Path.Combine(temp, "file"), "in the way");
    }

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    private static string HostDll
    {
        get
        {
            // tests/<project>/bin/<config>/net10.0/ → src/Quillmere.Desktop/bin/<config>/net10.0/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // Five steps up from the output folder: from /r/tests/P/bin/Debug/net10.0 they pass
            // Debug, bin, P and tests and end at /r.
            var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            // Reuses the test's own configuration and framework folder names, so a Debug test run
            // starts the Debug host.
            return Path.Combine(root, "src", "Quillmere.Desktop", "bin", here.Parent.Name, here.Name, "Quillmere.dll");
        }
    }

    private static (int code, string[] errors) Run(params string[] args)
    {
        Assert.True(File.Exists(HostDll), "host not built at " + HostDll);
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Overrides the display settings inherited from the test process, so the result does not
        // depend on the machine's desktop.
        psi.Environment["DISPLAY"] = "";
        psi.Environment["WAYLAND_DISPLAY"] = "";
        using var p = Process.Start(psi)!;
        // Both streams are read while the host runs. If nobody emptied them, a full pipe would
        // block the host and the wait below would time out.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "host did not exit");
        // Dropping empty entries removes the piece after the final line break, so one printed line
        // gives exactly one element.
        return (p.ExitCode, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("file", "Quillmere: cannot use the data folder {0}: it is a file.")]
    [InlineData("file/saves", "Quillmere: cannot use the data folder {0}: ")]
    public void A_data_folder_that_cannot_be_used_is_one_line_and_exit_code_2(string relative, string start)
    {
        string dir = Path.Combine(temp, relative);

        var (code, errors) = Run("--data-dir", dir);

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        // Only the start is compared, since the second case leaves the reason after the colon
        // open.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, start, dir), line, StringComparison.Ordinal);
        // The refusal must leave the file in the way untouched.
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(temp, "file")));
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_the_data_folder_is_made()
    {
        string dir = Path.Combine(temp, "fresh");

        var (code, errors) = Run("--data-dir", dir, "--scene", "Nowhere");

        Assert.Equal(2, code);
        Assert.Equal(["Quillmere: unknown scene \"Nowhere\" (see --help)."], errors);
        // The folder's absence proves the order: the scene name is checked before anything is
        // created.
        Assert.False(Directory.Exists(dir));
    }

    [Theory]
    [InlineData("--consent", "maybe", "Quillmere: --consent needs not-required, stored, form, update-error, form-error or no-answer, got \"maybe\" (see --help).")]
    [InlineData("--ads", "script", "Quillmere: --ads needs fill, nofill, fail-init or fail-show, got \"script\" (see --help).")]
    [InlineData("--connectivity", "ONLINE", "Quillmere: --connectivity needs real, online or offline, got \"ONLINE\" (see --help).")]
    [InlineData("--locale", "fr", "Quillmere: --locale needs tr, en or ar, got \"fr\" (see --help).")]
    [InlineData("--app-version", "1 2", "Quillmere: --app-version needs a version such as 1.9.5 (printable ASCII, no spaces) (see --help).")]
    public void A_bad_service_flag_is_one_line_and_exit_code_2_before_the_data_folder_is_made(string flag, string value, string expected)
    {
        string dir = Path.Combine(temp, "fresh");

        var (code, errors) = Run("--data-dir", dir, flag, value);

        Assert.Equal(2, code);
        // Compares the complete list, so an extra line of error output fails as well.
        Assert.Equal([expected], errors);
        Assert.False(Directory.Exists(dir));
    }

    [Theory]
    [InlineData("ar")]
    [InlineData("EN")]
    public void A_known_locale_is_taken_and_the_start_goes_on_to_the_display(string code)
    {
        var (code2, errors) = Run("--data-dir", Path.Combine(temp, "fresh"), "--locale", code);

        // Code 3 instead of 2 shows that the locale passed the argument check, also in capitals.
        Assert.Equal((3, "Quillmere: no display found (set DISPLAY or run under xvfb-run)."), (code2, Assert.Single(errors)));
    }
}
