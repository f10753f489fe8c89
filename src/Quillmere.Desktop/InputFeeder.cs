/*
 * Polls raylib once a frame and turns what it finds into calls on the engine's Input and UiInput.
 * Feed is the entry point: it opens the input frame, moves the script on, runs the device steps,
 * then lets the script write last. Keys and touches are compared with what the previous call
 * reported, so presses, releases and lifted fingers come from state kept between frames. The mouse
 * is pointer 0 and fingers use their positive touch ids. Positions are flipped vertically, because
 * the window's Y grows downwards and the engine's upwards.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Raylib_cs;
using EngineVector2 = Quillmere.Engine.Vector2;

namespace Quillmere.Desktop;

/// <summary>
/// Reports the window's mouse, touches, wheel, keys and typed characters to the engine before each frame,
/// with an optional input script taking over the pointers and keys it names. Allocation-free per frame.
/// </summary>
internal sealed class InputFeeder
{
    /// <summary>
    /// Sizes both id arrays and caps the loop in FeedTouches, so touch points past the tenth are
    /// ignored for that frame.
    /// </summary>
    private const int MaxTouches = 10;

    private readonly (KeyboardKey raylib, KeyCode key)[] keys = BuildKeyMap();
    /// <summary>
    /// Runs parallel to keys: entry i is the last state reported for keys[i] from the real
    /// keyboard. Keys set by the script are not recorded here.
    /// </summary>
    private readonly bool[] realDown;
    private readonly InputScriptPlayer? script;
    private readonly int[] touchIds = new int[MaxTouches];
    /// <summary>
    /// Scratch list of the ids found in the current call; only the entries below the local count
    /// "seen" are valid, the rest are left over from earlier frames.
    /// </summary>
    private readonly int[] seenTouchIds = new int[MaxTouches];
    private int touchCount;
    /// <summary>
    /// True while pointer 0 was last reported from the real mouse, so leaving the window removes it
    /// once and not on every frame spent outside.
    /// </summary>
    private bool mouseKnown;

    public InputFeeder(InputScriptPlayer? script)
    {
        this.script = script;
        // The initializer of keys has already run when the constructor body starts, so its length
        // is final here.
        realDown = new bool[keys.Length];
    }

    public InputScriptPlayer? Script => script;

    /// <summary>Reports this frame's input; call after the window polled events and before RunFrame.</summary>
    public void Feed(int frame, int screenWidth, int screenHeight, bool focused)
    {
        Input.BeginFrame();
        // Has to come before the device steps: FeedMouse and FeedTouches ask the script which
        // pointers it controls.
        script?.Advance(frame);

        FeedKeys(focused);
        FeedText();
        FeedMouse(screenHeight);
        FeedSecondaryDrag();
        FeedTouches(screenHeight);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) UiInput.Scroll(new EngineVector2(wheel.X, wheel.Y));

        // Runs last, so what the script sets for this frame comes after the real devices have
        // reported.
        script?.ApplyToInput(screenWidth, screenHeight);
    }

    private void FeedKeys(bool focused)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            // keys held when the window loses focus never see their release; let them go
            bool down = focused && Raylib.IsKeyDown(keys[i].raylib);
            // Only changes are passed on: a key held for three frames gives one SetKeyDown. An
            // idle real key makes no call, so it does not release a key the script is holding.
            if (down != realDown[i])
            {
                realDown[i] = down;
                Input.SetKeyDown(keys[i].key, down);
            }
            else if (down && Raylib.IsKeyPressedRepeat(keys[i].raylib))
            {
                // Reached only if the key was already down at the previous call, so the frame of
                // the press itself never reports a repeat.
                Input.PushKeyRepeat(keys[i].key);
            }
        }
    }

    private static void FeedText()
    {
        int c;
        // Each call takes one code point off raylib's queue and 0 means empty, so several
        // characters typed within one frame all arrive, in order.
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            // Lone surrogates and values beyond Unicode's range are no characters; they are
            // skipped while the rest of the queue is still read.
            if (c < 0 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            if (c < 0x10000)
            {
                Input.PushText((char)c);
            }
            else
            {
                // Code points above 0xFFFF need two UTF-16 chars. For 0x1F600, v is 0xF600: the
                // top bits 0x3D give 0xD83D and the low ten bits 0x200 give 0xDE00. The high half
                // must be pushed first.
                int v = c - 0x10000;
                Input.PushText((char)(0xD800 + (v >> 10)));
                Input.PushText((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    private void FeedMouse(int screenHeight)
    {
        if (script is not null && script.ControlsPointer(0)) return;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A held button keeps the pointer alive outside the window, so a drag that crosses the
        // edge goes on until release.
        if (!down && !Raylib.IsCursorOnScreen())
        {
            // off the window: stop hovering whatever was under it
            if (mouseKnown) UiInput.RemovePointer(0);
            mouseKnown = false;
            return;
        }
        var p = Raylib.GetMousePosition();
        // With a window 720 high, a mouse Y of 20 becomes 700.
        UiInput.SetPointer(0, new EngineVector2(p.X, screenHeight - p.Y), down);
        mouseKnown = true;
    }

    /// <summary>A right-button drag anywhere turns the view the way a finger on the look area would.</summary>
    private static void FeedSecondaryDrag()
    {
        if (!Raylib.IsMouseButtonDown(MouseButton.Right)) return;
        var d = Raylib.GetMouseDelta();
        // window Y grows downwards, the engine's upwards
        if (d.X != 0f || d.Y != 0f) UiInput.SetSecondaryDrag(new EngineVector2(d.X, -d.Y));
    }

    private void FeedTouches(int screenHeight)
    {
        // Desktop GLFW reports the mouse as touch 0; only other ids are fingers.
        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        int seen = 0;
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            if (id <= 0) continue;
            // A finger id the script has taken over is left out of the seen list, so if it was
            // real last frame the loop below removes it, before the script applies its own.
            if (script is not null && script.ControlsPointer(id)) continue;
            var p = Raylib.GetTouchPosition(i);
            UiInput.SetPointer(id, new EngineVector2(p.X, screenHeight - p.Y), true);
            seenTouchIds[seen++] = id;
        }
        // Fingers are reported only while they touch, so a lift shows as a missing id: with 1 and
        // 2 last frame and only 2 now, pointer 1 is removed. The search stops at "seen" to pass
        // over stale entries.
        for (int i = 0; i < touchCount; i++)
            if (Array.IndexOf(seenTouchIds, touchIds[i], 0, seen) < 0) UiInput.RemovePointer(touchIds[i]);
        Array.Copy(seenTouchIds, touchIds, seen);
        touchCount = seen;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>();
        // The range loops add an offset to the first member, so they rely on both enums numbering
        // letters, digits, keypad digits and function keys consecutively.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        map.AddRange(
        [
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.NumLock),
            (KeyboardKey.PrintScreen, KeyCode.PrintScreen), (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftSuper), (KeyboardKey.RightSuper, KeyCode.RightSuper),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Back, KeyCode.Back),
        ]);
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
