/*
 * Turns the command line into one object of settings for the run, or into a one-line error. Parse
 * walks the arguments once, lets a local reader take each option's value, checks it and fills the
 * object's properties; the first bad argument ends the walk with null, so a half-filled object is
 * never handed out. Numbers are read in the invariant culture, so the system's language cannot
 * change what an option means. The locale takes a second step: Parse only keeps the code, and
 * ResolveLocale must be called after the game has offered its locales, or Locale stays null.
 */
using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Desktop;

/// <summary>Command-line options of the desktop build.</summary>
internal sealed class HostOptions
{
    /// <summary>
    /// The smallest size --size accepts, both bounds included. The error message is built from
    /// these constants, but Usage repeats 640x360 as plain text and has to be changed along with
    /// them.
    /// </summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>
    /// Null when the option was not given; after a successful Parse it is otherwise never blank,
    /// because Parse refuses empty or white-space values.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Parse only checks that the name is not blank; whether such a scene exists is not tested in
    /// this class.
    /// </summary>
    public string Scene { get; private set; } = "MainMenu";
    /// <summary>0 = run until closed.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// After Parse the width lies in 640..16384 and the height in 360..16384: TryParseSize holds
    /// the upper bound, Parse the lower one.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? InputScriptPath { get; private set; }
    /// <summary>
    /// Set by --alloc-report itself and also by --alloc-trace and --alloc-limit, so a reader need
    /// not test those two to know that a report is wanted.
    /// </summary>
    public bool AllocReport { get; private set; }
    public bool AllocTrace { get; private set; }
    /// <summary>Bytes the alloc report may show before the run exits with a failed check; null = no limit.</summary>
    public long? AllocLimit { get; private set; }
    public bool NoAudio { get; private set; }
    /// <summary>The language chosen on the command line; null leaves the game's own choice.</summary>
    public Locale? Locale { get; private set; }
    public bool FleeTest { get; private set; }
    /// <summary>Test only: the flock's seed instead of the clock's (0: the clock).</summary>
    public int Seed { get; private set; }
    /// <summary>Test only: where the player starts (x, z and heading), instead of the spawn or the saved place.</summary>
    public (float X, float Z, float Yaw)? StartAt { get; private set; }
    /// <summary>Test only: preference values written before the first scene, as an earlier run would have left them.</summary>
    public List<(string Key, PreferenceValue Value)> PresetPrefs { get; } = new();
    public bool HandTest { get; private set; }
    /// <summary>Game seconds every frame advances by, whatever the frame took; null = the real frame time.</summary>
    public float? FixedStep { get; private set; }
    /// <summary>
    /// Keeps three cases apart: null means --locale was not given, empty means it was given without
    /// a value, and anything else is the code as typed, still unchecked until ResolveLocale runs.
    /// </summary>
    private string? LocaleCode { get; set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Another services.json than the data folder's.</summary>
    public string? ServicesPath { get; private set; }
    // null: as services.json says
    public string? ConsentMode { get; private set; }
    public string? AdsMode { get; private set; }
    public string? StoreMode { get; private set; }
    public string? ConnectivityMode { get; private set; }
    public string? UrlOpenerMode { get; private set; }
    public string? AppVersion { get; private set; }

    /// <summary>
    /// Plain text that nothing ties to the parser: the defaults, the size and step limits and the
    /// mode names are written out again here, so a change to any of them in the code must be
    /// repeated by hand.
    /// </summary>
    public const string Usage =
        """
        Usage: Quillmere [options]
          --data-dir DIR        folder for preferences, saves and the log
          --scene NAME          first scene (default MainMenu)
          --frames N            quit cleanly after N frames
          --screenshot FILE     write a PNG of the last frame (exit code 1 if it cannot be written)
          --size WxH            window size (default 1280x720, at least 640x360)
          --input-script FILE   play scripted input, one command a line:
                                  at FRAME press|move X Y [POINTER]    at FRAME release [POINTER]
                                  at FRAME tap X Y [POINTER]           at FRAME drag X1 Y1 X2 Y2 FRAMES [POINTER]
                                  at FRAME key KEYNAME                 at FRAME text "..."
                                  at FRAME keydown KEYNAME             at FRAME keyup KEYNAME
                                  at FRAME screenshot FILE             at FRAME quit
                                  at FRAME tap @NAME [POINTER]         (the element with that object name,
                                                                        else the one showing that text;
                                                                        @CARD/BUTTON: a BUTTON somewhere under CARD)
                                  at FRAME expect text "..."           at FRAME expect no-text "..."
                                  at FRAME expect text ~ REGEX         at FRAME expect no-text ~ REGEX
                                  at FRAME expect pref KEY = VALUE     (a number, or "text" in quotes)
                                  at FRAME expect pref KEY ~ REGEX     (a .NET pattern, found anywhere;
                                                                        in quotes write \\ for \)
                                X and Y are on a 1920x1080 canvas, top-left origin; frames count from 1 to
                                10000000, a drag takes at most 100000 frames; a tap that finds no single
                                element or a failed expect prints SCRIPT:LINE and exits with code 4
          --locale tr|en|ar     show the game in Turkish, English or Arabic for this run only; the
                                language chosen in the settings stays saved as it was
          --services FILE       read the local service stand-ins' settings from FILE instead of
                                services.json in the data folder
          For tests and CI only (each overrides services.json for this run):
          --app-version V       report version V instead of the build's
          --consent MODE        not-required, stored, form, update-error, form-error or no-answer
          --ads MODE            fill, nofill, fail-init or fail-show
          --store MODE          dialog, buy, cancel, fail, pending, fail-connect, no-products or no-answer
          --connectivity MODE   real (probe the network), online or offline
          --url-opener MODE     system (open the browser) or log (only write the address to the log)
          --alloc-report        log managed allocations over frames 100..200
          --alloc-trace         test only: --alloc-report, and log which updates, routines and hooks allocated
          --alloc-limit BYTES   also exit with code 4 when they are above BYTES (or were not measured)
          --no-audio            do not open the sound device
          --flee-test           test only: birds start on open ground a few metres ahead of the player
                                and the HUD counts how often one began to flee ("Kaçış: N") and how
                                many resting birds the stick sent off ("Sopa: N")
          --seed N              test only: the flock's birds take their seeds from N instead of the clock,
                                so a run plays the same birds every time
          --start-at X,Z[,YAW]  test only: the player starts at this place on the map (metres, degrees)
          --set-pref KEY=int:N|float:F|text:T   test only: write this preference before the first scene
                                (may be given more than once)
          --bench-birds N       bench only: N animated pigeons on the map, uncapped; prints a
                                frame-time line at quit (--bench-skip K: leave out the first K frames)
          --bench-flock N       bench only: the game's flock made up to N living owned birds
          --bench-play-minutes M  bench only: play M minutes of game time before measuring
          --hand-test           test only: birds start on open ground within the hand's reach of the player
          --fixed-step S        test only: every frame advances the game by exactly S seconds
                                (0.001 to 0.25), so a slow software-rendered run plays the
                                same game time as a fast one
          --help                show this text

        Exit codes: 0 done; 1 crashed, a save failed during the session, or a screenshot was not written
        (one line on stderr); 2 bad options, an unknown scene or a data folder that cannot be used;
        3 no display; 4 a scripted tap or expect failed, or the allocations were above --alloc-limit;
        5 the data folder is in use by another running game (it holds quillmere.lock).
        """;

    /// <summary>Parses the arguments; on a bad one returns null and sets <paramref name="error"/>.</summary>
    private static bool TryParsePref(string? text, out string key, out PreferenceValue value)
    {
        // The out values must be set before the first return. When the method returns false after
        // the split, key may already hold the text before the equals sign, so callers should use
        // key and value only on true.
        key = "";
        value = default;
        // Splits at the first equals sign only, so a text value may contain more of them:
        // "name=text:a=b" gives the key "name" and the text "a=b". Null text counts as having no
        // sign (-1), and a sign at position 0 is refused because the key would be empty.
        int eq = text?.IndexOf('=', StringComparison.Ordinal) ?? -1;
        if (text is null || eq <= 0) return false;
        key = text[..eq];
        string rest = text[(eq + 1)..];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The prefix picks the stored type, so "x=int:1" and "x=float:1" write different kinds of
        // value. A prefix that matches with a bad number, such as "int:1.5", falls through the
        // other tests, which cannot match it, and ends at false.
        if (rest.StartsWith("int:", StringComparison.Ordinal) && int.TryParse(rest[4..], System.Globalization.NumberStyles.Integer, inv, out int i)) { value = PreferenceValue.Of(i); return true; }
        // The parser can return infinity or NaN without failing, so a successful parse is not
        // enough and the finite check must stay.
        if (rest.StartsWith("float:", StringComparison.Ordinal) && float.TryParse(rest[6..], System.Globalization.NumberStyles.Float, inv, out float f) && float.IsFinite(f)) { value = PreferenceValue.Of(f); return true; }
        // Text is taken exactly as it stands, without trimming, and may be empty: "KEY=text:"
        // stores an empty text.
        if (rest.StartsWith("text:", StringComparison.Ordinal)) { value = PreferenceValue.Of(rest[5..]); return true; }
        return false;
    }

    /// <summary>
    /// Exactly one of the two results is set: options with a null error, or null with a message. A
    /// repeated option overwrites its earlier value, except --set-pref, which adds to a list.
    /// --help does not stop the walk, so a bad argument after it still fails.
    /// </summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Accepts "--size=800x600" as well as "--size 800x600". The sign must come after at
            // least one character of the name, so "--=x" stays whole and ends up as an unknown
            // option. Only the first sign splits: "--set-pref=a=int:5" leaves "a=int:5" as the
            // value.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Taking the next argument also moves the loop's own index past it, so call this once
            // per option: a second call would swallow another argument.
            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                // A following argument that starts with two dashes counts as the next option, not
                // as a value; such a value has to be given inline, as in "--data-dir=--odd". One
                // dash is allowed, which lets "--seed -5" and "--start-at -3,4" work.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                case "--alloc-report":
                    o.AllocReport = true;
                    break;
                case "--alloc-trace":
                    // Tracing adds to the report, so it switches the report on too.
                    o.AllocReport = o.AllocTrace = true;
                    break;
                case "--alloc-limit":
                    string? limit = Value();
                    // NumberStyles.None allows digits only, so signs, spaces and separators are
                    // refused. Zero passes and means that no allocation is tolerated, which
                    // differs from null, no limit.
                    if (!long.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out long bytes))
                    {
                        error = "--alloc-limit needs a whole number of bytes from 0, got \"" + limit + "\"";
                        return null;
                    }
                    o.AllocLimit = bytes;
                    o.AllocReport = true;
                    break;
                case "--no-audio":
                    o.NoAudio = true;
                    break;
                case "--flee-test":
                    o.FleeTest = true;
                    break;
                case "--seed":
                {
                    string? v = Value();
                    // Zero is refused because Seed uses it to say that the clock decides; negative
                    // seeds are fine.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed) || seed == 0)
                    {
                        error = "--seed needs a whole number other than 0, got \"" + v + "\"";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                }
                case "--start-at":
                {
                    string? v = Value();
                    var parts = (v ?? "").Split(',');
                    // Always three places, so a missing YAW stays 0: "10,-4" becomes X 10, Z -4
                    // and heading 0.
                    var nums = new float[3];
                    bool ok = parts.Length is 2 or 3;
                    // The loop stops at the first part that fails, and does not run at all when
                    // the number of parts is wrong. That also keeps k inside the three places of
                    // nums.
                    for (int k = 0; ok && k < parts.Length; k++)
                        ok = float.TryParse(parts[k], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out nums[k]) && float.IsFinite(nums[k]);
                    if (!ok) { error = "--start-at needs X,Z or X,Z,YAW in numbers, got \"" + v + "\""; return null; }
                    o.StartAt = (nums[0], nums[1], nums[2]);
                    break;
                }
                case "--set-pref":
                {
                    string? v = Value();
                    if (!TryParsePref(v, out var key, out var value)) { error = "--set-pref needs KEY=int:N, KEY=float:F or KEY=text:T, got \"" + v + "\""; return null; }
                    // Kept in command-line order, with a repeated key added again instead of
                    // replacing the earlier entry.
                    o.PresetPrefs.Add((key, value));
                    break;
                }
                case "--hand-test":
                    o.HandTest = true;
                    break;
                case "--fixed-step":
                    string? step = Value();
                    // Only digits and a decimal point are read, so "1e-2" is refused while "0.01"
                    // passes. The range is tested as a negated "inside" check so that NaN, which
                    // fails both comparisons, is refused as well.
                    if (!float.TryParse(step, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds)
                        || !(seconds >= 0.001f && seconds <= 0.25f))
                    {
                        error = "--fixed-step needs seconds from 0.001 to 0.25, got \"" + step + "\"";
                        return null;
                    }
                    o.FixedStep = seconds;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--scene":
                    string? scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return null; }
                    o.Scene = scene;
                    break;
                case "--frames":
                    string? frames = Value();
                    // Zero is refused because Frames uses it for "run until closed", which is what
                    // leaving the option out gives.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = "--frames needs a whole number from 1, got \"" + frames + "\"";
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--input-script":
                    o.InputScriptPath = Value();
                    if (string.IsNullOrWhiteSpace(o.InputScriptPath)) { error = "--input-script needs a file name"; return null; }
                    break;
                case "--locale":
                    // checked against the game's locales by ResolveLocale, once the game has offered them
                    o.LocaleCode = Value() ?? "";
                    break;
                case "--services":
                    o.ServicesPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ServicesPath)) { error = "--services needs a file name"; return null; }
                    break;
                case "--consent":
                    // ModeValue returns null only when it refuses the value, so one expression
                    // both stores the mode and tests it. It is given name, not arg, so that the
                    // message shows the bare option even for the "--consent=x" form.
                    if ((o.ConsentMode = ModeValue(name, Value(), Quillmere.Game.Services.LocalServicesConfig.ConsentModes, out error)) is null) return null;
                    break;
                case "--ads":
                    if ((o.AdsMode = ModeValue(name, Value(), HostAdModes, out error)) is null) return null;
                    break;
                case "--store":
                    if ((o.StoreMode = ModeValue(name, Value(), Quillmere.Game.Services.LocalServicesConfig.StoreModes, out error)) is null) return null;
                    break;
                case "--connectivity":
                    if ((o.ConnectivityMode = ModeValue(name, Value(), Quillmere.Game.Services.LocalServicesConfig.ConnectivityModes, out error)) is null) return null;
                    break;
                case "--url-opener":
                    if ((o.UrlOpenerMode = ModeValue(name, Value(), Quillmere.Game.Services.LocalServicesConfig.UrlOpenerModes, out error)) is null) return null;
                    break;
                case "--app-version":
                    string? version = Value()?.Trim();
                    // Trim has removed outer blanks, so a space found here is inside the version.
                    // The range from '!' to '~' is printable ASCII, and 64 characters still pass.
                    if (string.IsNullOrEmpty(version) || version.Length > 64 || version.Any(c => c <= ' ' || c > '~'))
                    {
                        error = "--app-version needs a version such as 1.9.5 (printable ASCII, no spaces)";
                        return null;
                    }
                    o.AppVersion = version;
                    break;
                case "--size":
                    string? size = Value();
                    // Format and upper limit are checked first and the minimum afterwards, so
                    // "639x720" gets the message about the least size while "20000x720" gets the
                    // one about the format.
                    if (!TryParseSize(size, out int w, out int h))
                    {
                        error = "--size needs WIDTHxHEIGHT such as 1280x720, got \"" + size + "\"";
                        return null;
                    }
                    if (w < MinWidth || h < MinHeight)
                    {
                        error = "--size must be at least " + MinWidth.ToString(CultureInfo.InvariantCulture) + "x" + MinHeight.ToString(CultureInfo.InvariantCulture);
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    // Names are compared with exact case, so "--Size" lands here, and so does a
                    // stray word that no option took as its value. The whole argument is quoted,
                    // with any inline value.
                    error = "unknown option \"" + arg + "\"";
                    return null;
            }
        }
        return o;
    }

    /// <summary>Finds the --locale code among the game's locales; false with a one-line error when it is not one.</summary>
    public bool ResolveLocale(out string? error)
    {
        // Call this after Parse and once the game's locales exist. Without --locale it succeeds
        // and leaves Locale null, so the game's own choice stands.
        error = null;
        if (LocaleCode is null) return true;
        Locale = Localization.GetLocale(LocaleCode);
        if (Locale is not null) return true;
        // The codes are fixed text, not read from the game's locales, so a new locale must be
        // added here too. The typed code is quoted only when there was one.
        error = "--locale needs tr, en or ar" + (LocaleCode.Length == 0 ? "" : ", got \"" + LocaleCode + "\"");
        return false;
    }

    /// <summary>
    /// The modes --ads accepts are listed here, while the other mode options take theirs from
    /// LocalServicesConfig; a mode missing from this array is refused at the command line.
    /// </summary>
    private static readonly string[] HostAdModes = ["fill", "nofill", "fail-init", "fail-show"];

    /// <summary>
    /// Returns the value unchanged when it is one of modes, with a null error; otherwise null and a
    /// message that lists the choices and quotes the value if one was given.
    /// </summary>
    private static string? ModeValue(string flag, string? value, string[] modes, out string? error)
    {
        if (Quillmere.Game.Services.LocalServicesConfig.IsMode(value, modes)) { error = null; return value; }
        error = flag + " needs " + Quillmere.Game.Services.LocalServicesConfig.ModeList(modes) + (value is null ? "" : ", got \"" + value + "\"");
        return null;
    }

    private static bool TryParseSize(string? text, out int w, out int h)
    {
        // Both start at 0 because the method can return before either is parsed, and a failed
        // width skips the height. Use them only when the result is true.
        w = h = 0;
        if (string.IsNullOrEmpty(text)) return false;
        // For "1280x720" the separator is at 4: the width is the four characters before it, the
        // height everything after it. A missing separator (-1) or an empty width (0) fails the
        // next test, and "1x2x3" fails because "2x3" is not a number.
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        // Digits only, so a negative size cannot get through. The 16384 limit belongs to the
        // result: a larger number parses but still returns false, with w and h already filled.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w <= 16384 && h <= 16384;
    }
}
