namespace Quillmere.Engine;

/// <summary>Keyboard keys the host reports. Values are our own and stable (saved key bindings use the names).</summary>
public enum KeyCode
{
    None = 0,

    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,

    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,

    UpArrow, DownArrow, LeftArrow, RightArrow,

    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause, Menu,

    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,

    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, BackQuote, Comma, Period, Slash,

    /// <summary>The system back button of phones.</summary>
    Back,
}

/// <summary>
/// Keyboard and typed text for the game. The host calls <see cref="BeginFrame"/> before reporting each
/// frame's key changes and text, then runs the frame. While a text field has focus every game-facing read
/// answers "nothing" so typing a name never also walks the camera; the field itself reads the raw state.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)KeyCode.Back + 1;

    private static readonly bool[] down = new bool[KeyCount];
    private static readonly bool[] pressed = new bool[KeyCount];
    private static readonly bool[] released = new bool[KeyCount];
    private static readonly bool[] repeated = new bool[KeyCount];
    // keys held when a text field lost focus stay silent until released, so the Enter that ends editing
    // does not also reach the game
    private static readonly bool[] suppressed = new bool[KeyCount];
    private static readonly System.Text.StringBuilder text = new();
    private static int downCount;
    private static int focusCount;

    /// <summary>True while an input field is being edited.</summary>
    public static bool TextFieldHasFocus => focusCount > 0;

    // ---- host side ----

    /// <summary>Starts a new frame of input: clears the pressed/released flags and last frame's text.</summary>
    public static void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(repeated);
        text.Clear();
        for (int i = 0; i < KeyCount; i++)
            if (!down[i]) suppressed[i] = false;
    }

    /// <summary>Reports a key's state. A press and release within one frame still reads as pressed and released.</summary>
    public static void SetKeyDown(KeyCode key, bool isDown)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount || key == KeyCode.None) return;
        if (down[i] == isDown) return;
        down[i] = isDown;
        if (isDown)
        {
            pressed[i] = true;
            downCount++;
        }
        else
        {
            released[i] = true;
            downCount--;
        }
    }

    /// <summary>Reports an auto-repeat of a held key (text editing keys such as Backspace use it).</summary>
    public static void PushKeyRepeat(KeyCode key)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount || key == KeyCode.None) return;
        repeated[i] = true;
    }

    /// <summary>Typed characters in order, after the keyboard layout.</summary>
    public static void PushText(char c) => text.Append(c);

    public static void PushText(string? s)
    {
        if (!string.IsNullOrEmpty(s)) text.Append(s);
    }

    /// <summary>Forgets every key, flag and pending character (tests, focus loss of the window).</summary>
    public static void Reset()
    {
        Array.Clear(down);
        Array.Clear(suppressed);
        downCount = 0;
        focusCount = 0;
        BeginFrame();
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics() => Reset();

    // ---- game side ----

    /// <summary>Held down now.</summary>
    public static bool GetKey(KeyCode key) => !TextFieldHasFocus && Readable(key) && down[(int)key];

    /// <summary>Went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => !TextFieldHasFocus && Readable(key) && pressed[(int)key];

    /// <summary>Came up this frame.</summary>
    public static bool GetKeyUp(KeyCode key)
    {
        if (TextFieldHasFocus) return false;
        int i = (int)key;
        return (uint)i < KeyCount && released[i] && !suppressed[i];
    }

    /// <summary>Any key held now.</summary>
    public static bool AnyKey
    {
        get
        {
            if (TextFieldHasFocus || downCount <= 0) return false;
            for (int i = 1; i < KeyCount; i++)
                if (down[i] && !suppressed[i]) return true;
            return false;
        }
    }

    /// <summary>Any key went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            if (TextFieldHasFocus) return false;
            for (int i = 1; i < KeyCount; i++)
                if (pressed[i] && !suppressed[i]) return true;
            return false;
        }
    }

    /// <summary>The text typed this frame, once: a second call in the same frame gets "".</summary>
    public static string ConsumeText() => TextFieldHasFocus ? "" : TakeText();

    public static bool GetKeyRaw(KeyCode key) => InRange(key) && down[(int)key];

    public static bool GetKeyDownRaw(KeyCode key) => InRange(key) && pressed[(int)key];

    /// <summary>Pressed this frame or auto-repeated while held.</summary>
    public static bool GetKeyDownOrRepeatRaw(KeyCode key) => InRange(key) && (pressed[(int)key] || repeated[(int)key]);

    /// <summary>Typed text regardless of focus; for the text field that owns the keyboard.</summary>
    public static string ConsumeTextRaw() => TakeText();

    // ---- text field focus ----

    internal static void OnTextFieldFocused() => focusCount++;

    internal static void OnTextFieldUnfocused()
    {
        if (focusCount <= 0) return;
        if (--focusCount > 0) return;
        for (int i = 1; i < KeyCount; i++)
            if (down[i]) suppressed[i] = true;
    }

    private static bool InRange(KeyCode key) => (uint)(int)key < KeyCount && key != KeyCode.None;

    private static bool Readable(KeyCode key)
    {
        int i = (int)key;
        return (uint)i < KeyCount && key != KeyCode.None && !suppressed[i];
    }

    private static string TakeText()
    {
        if (text.Length == 0) return "";
        var s = text.ToString();
        text.Clear();
        return s;
    }
}
