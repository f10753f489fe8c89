using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmere.Engine;

public enum InputScriptCommandKind : byte { Press, Move, Release, Drag, Tap, Key, Text, Screenshot, Quit, KeyDown, KeyUp, ExpectText, ExpectNoText, ExpectPref }

/// <summary>What an <c>expect pref</c> compares with: a whole number, a decimal number, quoted text, or a pattern (<c>~</c>).</summary>
public enum InputScriptValueKind : byte { None, Int, Float, Text, Pattern }

/// <summary>One parsed line of an input script. Positions are reference-canvas pixels (1920x1080, top-left origin, Y down).</summary>
public sealed class InputScriptCommand
{
    public int Line { get; init; }
    public int Frame { get; init; }
    public InputScriptCommandKind Kind { get; init; }
    public int Pointer { get; init; }
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    /// <summary>Drag: the number of frames the move takes.</summary>
    public int Frames { get; init; }
    public KeyCode Key { get; init; }
    /// <summary>Text: the characters to type. Screenshot: the file path as written. Expect: the text or the pref key.</summary>
    public string Argument { get; init; } = "";
    /// <summary>Tap: the element's object name or shown text (<c>tap @Name</c>); null for a tap at coordinates.</summary>
    public string? Target { get; init; }
    public InputScriptValueKind ValueKind { get; init; }
    /// <summary>Expect pref: the expected value as written (unquoted).</summary>
    public string Value { get; init; } = "";
    public int IntValue { get; init; }
    public float FloatValue { get; init; }
    public Regex? Pattern { get; init; }
}

public sealed class InputScriptException(string source, int line, string message)
    : Exception(source + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + message)
{
    public string ScriptName { get; } = source;
    public int Line { get; } = line;
}

/// <summary>
/// A scripted session for automated runs, one command per line:
/// <c>at FRAME press|move X Y [POINTER]</c>, <c>at FRAME release [POINTER]</c>,
/// <c>at FRAME drag X1 Y1 X2 Y2 FRAMES [POINTER]</c>, <c>at FRAME tap X Y [POINTER]</c>, <c>at FRAME key NAME</c>,
/// <c>at FRAME keydown NAME</c>, <c>at FRAME keyup NAME</c>,
/// <c>at FRAME text "..."</c>, <c>at FRAME screenshot FILE</c>, <c>at FRAME quit</c>,
/// <c>at FRAME tap @NAME [POINTER]</c> (an element by object name, else by shown text),
/// <c>at FRAME expect text|no-text "..."</c> (a whole shown text), <c>at FRAME expect text|no-text ~ REGEX</c>,
/// <c>at FRAME expect pref KEY = VALUE</c>, <c>at FRAME expect pref KEY ~ REGEX</c>.
/// '#' starts a comment. Frames count from 1 like <see cref="Time.FrameCount"/>; coordinates are on the
/// 1920x1080 reference canvas.
/// </summary>
public sealed class InputScript
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;
    /// <summary>Bounds that keep every scheduled event inside an int and a run's memory small.</summary>
    public const int MaxFrame = 10_000_000, MaxDragFrames = 100_000;
    /// <summary>How long one pattern of <c>expect pref KEY ~ REGEX</c> may take.</summary>
    public static readonly TimeSpan PatternTimeout = TimeSpan.FromSeconds(1);

    private InputScript(List<InputScriptCommand> commands, string source)
    {
        Commands = commands;
        Source = source;
    }

    public IReadOnlyList<InputScriptCommand> Commands { get; }
    public string Source { get; }

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(path, 0, "cannot read the script: " + e.Message);
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<InputScriptCommand>();
        var tokens = new List<Token>();
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            string line = rawLine.TrimEnd('\r');
            tokens.Clear();
            Tokenize(line, tokens, source, lineNo);
            if (tokens.Count == 0) continue;
            commands.Add(ParseCommand(tokens, source, lineNo));
        }
        var script = new InputScript(commands, source);
        // replaying once finds releases of pointers that are not held before the run starts
        new InputScriptPlayer(script);
        return script;
    }

    /// <summary>Reference-canvas point (top-left origin, Y down) to screen pixels (bottom-left origin, Y up).</summary>
    public static Vector2 ReferenceToScreen(Vector2 reference, int screenWidth, int screenHeight)
    {
        float x = reference.x * (screenWidth / ReferenceWidth);
        float yDown = reference.y * (screenHeight / ReferenceHeight);
        return new Vector2(x, screenHeight - yDown);
    }

    /// <summary>Screen pixels (bottom-left origin, Y up) to the reference canvas (top-left origin, Y down).</summary>
    public static Vector2 ScreenToReference(Vector2 screen, int screenWidth, int screenHeight) =>
        new(screen.x * (ReferenceWidth / screenWidth), (screenHeight - screen.y) * (ReferenceHeight / screenHeight));

    /// <summary>A word, a quoted text, or either after '@' (an element to tap).</summary>
    private readonly record struct Token(string Text, bool Quoted, bool At = false);

    private static void Tokenize(string line, List<Token> tokens, string source, int lineNo)
    {
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') return;
            bool at = c == '@';
            if (at && i + 1 < line.Length && line[i + 1] == '"') c = line[++i];
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char q = line[i++];
                    if (q == '"') { closed = true; break; }
                    if (q != '\\') { sb.Append(q); continue; }
                    if (i >= line.Length) break;
                    char e = line[i++];
                    switch (e)
                    {
                        case 'n': sb.Append('\n'); break;
                        case 't': sb.Append('\t'); break;
                        case '"': sb.Append('"'); break;
                        case '\\': sb.Append('\\'); break;
                        case 'u':
                            if (i + 4 > line.Length || !int.TryParse(line.AsSpan(i, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                                throw new InputScriptException(source, lineNo, "\\u needs four hex digits");
                            sb.Append((char)code);
                            i += 4;
                            break;
                        default:
                            throw new InputScriptException(source, lineNo, "unknown escape \\" + e);
                    }
                }
                if (!closed) throw new InputScriptException(source, lineNo, "unterminated quoted text");
                tokens.Add(new Token(sb.ToString(), true, at));
                continue;
            }
            int start = at ? i + 1 : i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            tokens.Add(new Token(line[start..i], false, at));
        }
    }

    private static InputScriptCommand ParseCommand(List<Token> t, string source, int line)
    {
        InputScriptException Fail(string message) => new(source, line, message);

        if (t.Count < 3 || t[0].Quoted || !string.Equals(t[0].Text, "at", StringComparison.OrdinalIgnoreCase))
            throw Fail("expected \"at FRAME COMMAND ...\"");
        if (!TryInt(t[1], out int frame) || frame > MaxFrame)
            throw Fail("frame must be a whole number from 1 to " + MaxFrame.ToString(CultureInfo.InvariantCulture) + ": " + t[1].Text);
        if (frame < 1) throw Fail("frame numbers start at 1");

        string verb = t[2].Text.ToLowerInvariant();
        int argc = t.Count - 3;

        float Coord(int index)
        {
            var tok = t[3 + index];
            if (tok.Quoted || tok.At || !float.TryParse(tok.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Fail("coordinate must be a number: " + tok.Text);
            return v;
        }

        int Pointer(int index)
        {
            if (argc <= index) return 0;
            if (!TryInt(t[3 + index], out int p) || p < 0) throw Fail("pointer must be a whole number from 0: " + t[3 + index].Text);
            return p;
        }

        void Args(int min, int max, string usage)
        {
            if (argc < min || argc > max) throw Fail("usage: at FRAME " + usage);
        }

        switch (verb)
        {
            case "press":
            case "move":
                Args(2, 3, verb + " X Y [POINTER]");
                return new InputScriptCommand
                {
                    Line = line, Frame = frame, Pointer = Pointer(2), From = new Vector2(Coord(0), Coord(1)),
                    Kind = verb == "press" ? InputScriptCommandKind.Press : InputScriptCommandKind.Move,
                };
            case "release":
                Args(0, 1, "release [POINTER]");
                return new InputScriptCommand { Line = line, Frame = frame, Kind = InputScriptCommandKind.Release, Pointer = Pointer(0) };
            case "tap" when argc >= 1 && t[3].At:
                Args(1, 2, "tap @NAME [POINTER]");
                if (t[3].Text.Length == 0) throw Fail("tap @ needs an element name or a shown text");
                return new InputScriptCommand { Line = line, Frame = frame, Kind = InputScriptCommandKind.Tap, Pointer = Pointer(1), Target = t[3].Text };
            case "tap":
                Args(2, 3, "tap X Y [POINTER] or tap @NAME [POINTER]");
                return new InputScriptCommand
                {
                    Line = line, Frame = frame, Kind = InputScriptCommandKind.Tap, Pointer = Pointer(2), From = new Vector2(Coord(0), Coord(1)),
                };
            case "drag":
            {
                Args(5, 6, "drag X1 Y1 X2 Y2 FRAMES [POINTER]");
                if (!TryInt(t[7], out int frames) || frames < 1 || frames > MaxDragFrames)
                    throw Fail("drag FRAMES must be a whole number from 1 to " + MaxDragFrames.ToString(CultureInfo.InvariantCulture) + ": " + t[7].Text);
                return new InputScriptCommand
                {
                    Line = line, Frame = frame, Kind = InputScriptCommandKind.Drag, Pointer = Pointer(5), Frames = frames,
                    From = new Vector2(Coord(0), Coord(1)), To = new Vector2(Coord(2), Coord(3)),
                };
            }
            case "key":
            case "keydown":
            case "keyup":
            {
                // key taps for one frame; keydown holds until keyup (walking with the keyboard)
                Args(1, 1, verb + " KEYNAME");
                string name = t[3].Text;
                // Enum.TryParse also takes numbers; only names are keys here
                if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse(name, ignoreCase: true, out KeyCode key) || key == KeyCode.None)
                    throw Fail("unknown key: " + name);
                var kind = verb switch
                {
                    "keydown" => InputScriptCommandKind.KeyDown,
                    "keyup" => InputScriptCommandKind.KeyUp,
                    _ => InputScriptCommandKind.Key,
                };
                return new InputScriptCommand { Line = line, Frame = frame, Kind = kind, Key = key, Argument = key.ToString() };
            }
            case "text":
                Args(1, 1, "text \"...\"");
                if (!t[3].Quoted) throw Fail("text must be in double quotes");
                return new InputScriptCommand { Line = line, Frame = frame, Kind = InputScriptCommandKind.Text, Argument = t[3].Text };
            case "screenshot":
                Args(1, 1, "screenshot FILE");
                if (t[3].Text.Length == 0) throw Fail("screenshot needs a file name");
                string file = t[3].At && !t[3].Quoted ? "@" + t[3].Text : t[3].Text;
                return new InputScriptCommand { Line = line, Frame = frame, Kind = InputScriptCommandKind.Screenshot, Argument = file };
            case "quit":
                Args(0, 0, "quit");
                return new InputScriptCommand { Line = line, Frame = frame, Kind = InputScriptCommandKind.Quit };
            case "expect":
                return ParseExpect(t, frame, line, Fail);
            default:
                throw Fail("unknown command: " + t[2].Text);
        }
    }

    private static InputScriptCommand ParseExpect(List<Token> t, int frame, int line, Func<string, InputScriptException> fail)
    {
        const string usage = "usage: at FRAME expect text|no-text \"...\", expect text|no-text ~ REGEX, expect pref KEY = VALUE or expect pref KEY ~ REGEX";
        string what = t.Count > 3 && !t[3].Quoted ? t[3].Text.ToLowerInvariant() : "";
        if (what is "text" or "no-text")
        {
            var kind = what == "text" ? InputScriptCommandKind.ExpectText : InputScriptCommandKind.ExpectNoText;
            if (t.Count == 6 && !t[4].Quoted && t[4].Text == "~")
            {
                return new InputScriptCommand
                {
                    Line = line, Frame = frame, Kind = kind, Argument = t[5].Text,
                    ValueKind = InputScriptValueKind.Pattern, Value = t[5].Text, Pattern = Pattern(t[5].Text, fail),
                };
            }
            if (t.Count != 5 || t[4].Text == "~" && !t[4].Quoted) throw fail(usage);
            if (!t[4].Quoted) throw fail("expected text must be in double quotes");
            return new InputScriptCommand { Line = line, Frame = frame, Kind = kind, Argument = t[4].Text };
        }
        if (what != "pref" || t.Count != 7 || t[5].Quoted || t[5].Text is not ("=" or "~")) throw fail(usage);
        string key = t[4].Text;
        if (key.Length == 0) throw fail("expect pref needs a key");
        var v = t[6];
        if (t[5].Text == "~")
        {
            return new InputScriptCommand
            {
                Line = line, Frame = frame, Kind = InputScriptCommandKind.ExpectPref, Argument = key,
                ValueKind = InputScriptValueKind.Pattern, Value = v.Text, Pattern = Pattern(v.Text, fail),
            };
        }
        if (v.Quoted)
            return new InputScriptCommand { Line = line, Frame = frame, Kind = InputScriptCommandKind.ExpectPref, Argument = key, ValueKind = InputScriptValueKind.Text, Value = v.Text };
        if (TryInt(v, out int i))
            return new InputScriptCommand { Line = line, Frame = frame, Kind = InputScriptCommandKind.ExpectPref, Argument = key, ValueKind = InputScriptValueKind.Int, Value = v.Text, IntValue = i, FloatValue = i };
        if (float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            return new InputScriptCommand { Line = line, Frame = frame, Kind = InputScriptCommandKind.ExpectPref, Argument = key, ValueKind = InputScriptValueKind.Float, Value = v.Text, FloatValue = f };
        throw fail("expected value must be a number or text in double quotes: " + v.Text);
    }

    private static Regex Pattern(string text, Func<string, InputScriptException> fail)
    {
        try { return new Regex(text, RegexOptions.CultureInvariant, PatternTimeout); }
        catch (ArgumentException e) { throw fail("bad pattern: " + e.Message); }
    }

    private static bool TryInt(Token t, out int value) =>
        int.TryParse(t.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && !t.Quoted && !t.At;
}

/// <summary>A pointer report for one frame: the host passes it to <c>UiInput.SetPointer</c> in order.</summary>
public readonly struct ScriptPointerEvent(int pointer, Vector2 position, bool isDown, bool ended)
{
    public int Pointer { get; } = pointer;
    /// <summary>Reference-canvas pixels, top-left origin, Y down.</summary>
    public Vector2 Position { get; } = position;
    public bool IsDown { get; } = isDown;
    /// <summary>The script lets go of the pointer after this frame (it was released).</summary>
    public bool Ended { get; } = ended;
}

public readonly struct ScriptKeyEvent(KeyCode key, bool isDown)
{
    public KeyCode Key { get; } = key;
    public bool IsDown { get; } = isDown;
}

/// <summary>
/// Plays an <see cref="InputScript"/> frame by frame. Commands expand into timed events (a tap releases on the
/// next frame, a drag moves linearly and releases the frame after it arrives). A pointer belongs to the script
/// from its first event through the frame it is released; the host keeps the real mouse off it meanwhile.
/// The per-frame lists are reused, so playing does not allocate (finding a named element and checking do).
/// </summary>
public sealed class InputScriptPlayer
{
    private enum EventKind : byte { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Text, Screenshot, Quit, Check }

    private struct Event
    {
        public int Frame, OriginFrame, Line, Sub;
        public EventKind Kind;
        public int Pointer;
        public Vector2 Position;
        public KeyCode Key;
        public string? Text;
        /// <summary>A press on a named element, or a check.</summary>
        public InputScriptCommand? Command;
    }

    private sealed class PointerTrack(int id)
    {
        public readonly int Id = id;
        public Vector2 Position;
        public bool HasPosition, IsDown, Controlled;
        public int ReleasedFrame = -1;
    }

    private readonly Event[] events;
    private int cursor;
    private int currentFrame;
    private readonly List<PointerTrack> tracks = new();
    private readonly List<ScriptPointerEvent> pointerEvents = new();
    private readonly List<ScriptKeyEvent> keyEvents = new();
    private readonly List<string> texts = new();
    private readonly List<string> screenshots = new();
    private readonly List<InputScriptCommand> checks = new();
    private readonly string source;

    public InputScriptPlayer(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        source = script.Source;
        var list = new List<Event>();
        foreach (var c in script.Commands) Expand(c, list);
        list.Sort(static (a, b) =>
        {
            int d = a.Frame.CompareTo(b.Frame);
            if (d != 0) return d;
            // at one frame, what earlier commands scheduled (a tap's release) goes before new commands
            d = a.OriginFrame.CompareTo(b.OriginFrame);
            if (d != 0) return d;
            d = a.Line.CompareTo(b.Line);
            return d != 0 ? d : a.Sub.CompareTo(b.Sub);
        });
        events = list.ToArray();
        Validate(script.Source);
        LastFrame = events.Length == 0 ? 0 : events[^1].Frame;
    }

    /// <summary>The last frame that has an event.</summary>
    public int LastFrame { get; }

    public int CurrentFrame => currentFrame;

    public bool Finished => cursor >= events.Length;

    /// <summary>This frame's pointer reports, in order.</summary>
    public IReadOnlyList<ScriptPointerEvent> PointerEvents => pointerEvents;

    public IReadOnlyList<ScriptKeyEvent> KeyEvents => keyEvents;

    public IReadOnlyList<string> Texts => texts;

    /// <summary>Files to write after this frame is drawn, as written in the script.</summary>
    public IReadOnlyList<string> Screenshots => screenshots;

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The first failed tap or check as one line, "SCRIPT:LINE: what went wrong"; once set, nothing more plays.
    /// </summary>
    public string? Failure { get; private set; }

    /// <summary>Whether the script drives this pointer in the current frame (the real mouse must not report it).</summary>
    public bool ControlsPointer(int pointerId)
    {
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].Id == pointerId) return tracks[i].Controlled;
        return false;
    }

    /// <summary>Moves to <paramref name="frame"/> (increasing) and fills this frame's lists; skipped frames' events run now.</summary>
    public void Advance(int frame)
    {
        pointerEvents.Clear();
        keyEvents.Clear();
        texts.Clear();
        screenshots.Clear();
        checks.Clear();
        currentFrame = frame;
        if (Failure is not null) return;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            if (tr.ReleasedFrame >= 0 && tr.ReleasedFrame < frame) tr.Controlled = false;
        }
        while (cursor < events.Length && events[cursor].Frame <= frame)
        {
            ref readonly var e = ref events[cursor++];
            switch (e.Kind)
            {
                case EventKind.PointerDown:
                case EventKind.PointerMove:
                case EventKind.PointerUp:
                {
                    var tr = Track(e.Pointer);
                    var position = e.Position;
                    if (e.Command?.Target is { } target && !TryResolve(target, e.Line, out position)) return;
                    if (e.Kind != EventKind.PointerUp) { tr.Position = position; tr.HasPosition = true; }
                    if (e.Kind == EventKind.PointerDown) tr.IsDown = true;
                    bool ended = false;
                    if (e.Kind == EventKind.PointerUp)
                    {
                        tr.IsDown = false;
                        tr.ReleasedFrame = frame;
                        ended = true;
                    }
                    else tr.ReleasedFrame = -1;
                    tr.Controlled = true;
                    pointerEvents.Add(new ScriptPointerEvent(tr.Id, tr.Position, tr.IsDown, ended));
                    break;
                }
                case EventKind.KeyDown: keyEvents.Add(new ScriptKeyEvent(e.Key, true)); break;
                case EventKind.KeyUp: keyEvents.Add(new ScriptKeyEvent(e.Key, false)); break;
                case EventKind.Text: texts.Add(e.Text!); break;
                case EventKind.Screenshot: screenshots.Add(e.Text!); break;
                case EventKind.Quit: QuitRequested = true; break;
                case EventKind.Check: checks.Add(e.Command!); break;
            }
        }
        // a pointer re-pressed later in its release frame stays the script's
        for (int i = 0; i < pointerEvents.Count; i++)
        {
            var pe = pointerEvents[i];
            if (pe.Ended && Track(pe.Pointer).ReleasedFrame != frame)
                pointerEvents[i] = new ScriptPointerEvent(pe.Pointer, pe.Position, pe.IsDown, false);
        }
    }

    /// <summary>
    /// Runs this frame's checks against what the frame left on screen and in the preference store; call after
    /// the frame ran (and was drawn). Returns false and sets <see cref="Failure"/> on the first that fails.
    /// </summary>
    public bool CheckExpectations()
    {
        for (int i = 0; i < checks.Count && Failure is null; i++)
        {
            if (!InputScriptChecks.Passes(checks[i], out string why)) Fail(checks[i].Line, why);
        }
        checks.Clear();
        return Failure is null;
    }

    /// <summary>
    /// Hands this frame's pointers, keys and texts to the engine's input, as the window would report a person's;
    /// call after <see cref="Advance"/> and before the frame runs.
    /// </summary>
    public void ApplyToInput(int screenWidth, int screenHeight)
    {
        for (int i = 0; i < pointerEvents.Count; i++)
        {
            var e = pointerEvents[i];
            UI.UiInput.SetPointer(e.Pointer, InputScript.ReferenceToScreen(e.Position, screenWidth, screenHeight), e.IsDown);
            // a scripted finger lifts; the mouse stays and keeps hovering
            if (e.Ended && e.Pointer != 0) UI.UiInput.RemovePointer(e.Pointer);
        }
        for (int i = 0; i < keyEvents.Count; i++) Input.SetKeyDown(keyEvents[i].Key, keyEvents[i].IsDown);
        for (int i = 0; i < texts.Count; i++) Input.PushText(texts[i]);
    }

    private bool TryResolve(string target, int line, out Vector2 reference)
    {
        reference = default;
        if (!UI.UiQuery.TryFindPressPoint(target, out var screenPoint, out string error))
        {
            Fail(line, "tap @" + target + ": " + error);
            return false;
        }
        reference = InputScript.ScreenToReference(screenPoint, Screen.Width, Screen.Height);
        return true;
    }

    private void Fail(int line, string message)
    {
        Failure ??= source + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + message;
        pointerEvents.Clear();
        keyEvents.Clear();
        texts.Clear();
        screenshots.Clear();
        checks.Clear();
    }

    private PointerTrack Track(int id)
    {
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].Id == id) return tracks[i];
        var t = new PointerTrack(id);
        tracks.Add(t);
        return t;
    }

    private static void Expand(InputScriptCommand c, List<Event> list)
    {
        int sub = 0;
        void Add(int frame, EventKind kind, Vector2 pos = default, KeyCode key = KeyCode.None, string? text = null, InputScriptCommand? command = null) =>
            list.Add(new Event { Frame = frame, OriginFrame = c.Frame, Line = c.Line, Sub = sub++, Kind = kind, Pointer = c.Pointer, Position = pos, Key = key, Text = text, Command = command });

        switch (c.Kind)
        {
            case InputScriptCommandKind.Press: Add(c.Frame, EventKind.PointerDown, c.From); break;
            case InputScriptCommandKind.Move: Add(c.Frame, EventKind.PointerMove, c.From); break;
            case InputScriptCommandKind.Release: Add(c.Frame, EventKind.PointerUp); break;
            case InputScriptCommandKind.Tap:
                Add(c.Frame, EventKind.PointerDown, c.From, command: c.Target is null ? null : c);
                Add(c.Frame + 1, EventKind.PointerUp);
                break;
            case InputScriptCommandKind.Drag:
                Add(c.Frame, EventKind.PointerDown, c.From);
                for (int k = 1; k <= c.Frames; k++)
                    Add(c.Frame + k, EventKind.PointerMove, Vector2.Lerp(c.From, c.To, k / (float)c.Frames));
                Add(c.Frame + c.Frames + 1, EventKind.PointerUp);
                break;
            case InputScriptCommandKind.Key:
                Add(c.Frame, EventKind.KeyDown, key: c.Key);
                Add(c.Frame + 1, EventKind.KeyUp, key: c.Key);
                break;
            case InputScriptCommandKind.KeyDown: Add(c.Frame, EventKind.KeyDown, key: c.Key); break;
            case InputScriptCommandKind.KeyUp: Add(c.Frame, EventKind.KeyUp, key: c.Key); break;
            case InputScriptCommandKind.Text: Add(c.Frame, EventKind.Text, text: c.Argument); break;
            case InputScriptCommandKind.Screenshot: Add(c.Frame, EventKind.Screenshot, text: c.Argument); break;
            case InputScriptCommandKind.Quit: Add(c.Frame, EventKind.Quit); break;
            case InputScriptCommandKind.ExpectText:
            case InputScriptCommandKind.ExpectNoText:
            case InputScriptCommandKind.ExpectPref:
                Add(c.Frame, EventKind.Check, command: c);
                break;
        }
    }

    private void Validate(string source)
    {
        var down = new Dictionary<int, bool>();
        foreach (var e in events)
        {
            if (e.Kind is EventKind.PointerDown) down[e.Pointer] = true;
            else if (e.Kind is EventKind.PointerMove) down.TryAdd(e.Pointer, false);
            else if (e.Kind is EventKind.PointerUp)
            {
                if (!down.TryGetValue(e.Pointer, out bool held) || !held)
                    throw new InputScriptException(source, e.Line,
                        "pointer " + e.Pointer.ToString(CultureInfo.InvariantCulture) + " is not pressed at frame " + e.Frame.ToString(CultureInfo.InvariantCulture));
                down[e.Pointer] = false;
            }
        }
    }
}
