/*
 * Checks typing into an InputField and how the keyboard is shared between a focused field and the
 * game. MakeField builds a field on a UiFixture canvas and records its events in lists; Tap gives
 * it focus, and Type and Key feed the static Input and then step a frame, in which the field acts
 * on them. While a field has focus, ordinary key reads stay quiet for the game. The last test
 * works on Input without an engine, so it resets that state itself.
 */
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

[Collection("ProcessWide")]
public sealed class InteractionKeyboardTests
{
    private sealed class Field
    {
        public required InputField Input;
        public required Text Label;
        public required Text PlaceholderText;
        /// <summary>
        /// Filled by the listeners MakeField adds, one entry for each event, so an event with empty
        /// text can be told from no event.
        /// </summary>
        public readonly List<string> Changes = new(), Ends = new(), Submits = new();
    }

    // a field at (100..500, 100..160) with its text and placeholder children
    private static Field MakeField(UiFixture ui, GameObject parent)
    {
        var go = ui.Box("field", parent, 100, 100, 400, 60, log: false);
        var label = UiObjects.Create("text", go.Transform).AddComponent<Text>();
        label.GetComponent<Text>()!.RectTransform.Stretch();
        var placeholder = UiObjects.Create("placeholder", go.Transform).AddComponent<Text>();
        placeholder.Value = "Name your loft";
        var input = go.AddComponent<InputField>();
        input.TextComponent = label;
        input.Placeholder = placeholder;
        input.ShowCaret = false;
        var f = new Field { Input = input, Label = label, PlaceholderText = placeholder };
        input.OnValueChanged.AddListener(f.Changes.Add);
        input.OnEndEdit.AddListener(f.Ends.Add);
        input.OnSubmit.AddListener(f.Submits.Add);
        return f;
    }

    private static void Tap(UiFixture ui, float x, float y) { ui.Press(x, y); ui.Release(x, y); }

    private static void Type(UiFixture ui, string s) { Input.PushText(s); ui.Frame(); }

    /// <summary>
    /// The key stays held after the frame until a call with down set to false.
    /// </summary>
    private static void Key(UiFixture ui, KeyCode key, bool down) { Input.SetKeyDown(key, down); ui.Frame(); }

    [Fact]
    public void A_field_focuses_on_click_cuts_to_its_limit_and_ends_the_edit_on_enter()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var f = MakeField(ui, canvas);
        f.Input.CharacterLimit = 6;
        ui.Frame();
        Assert.True(f.PlaceholderText.Enabled);

        Tap(ui, 200, 130);
        Assert.True(f.Input.IsFocused);
        Assert.Same(f.Input, InputField.Focused);
        // Focus alone hides the placeholder; the text is still empty here.
        Assert.False(f.PlaceholderText.Enabled);

        Type(ui, "Pigeonhouse");
        Assert.Equal("Pigeon", f.Input.Text);
        Assert.Equal("Pigeon", f.Label.Value);
        Key(ui, KeyCode.Backspace, true);
        Input.PushKeyRepeat(KeyCode.Backspace); // held: the host reports repeats
        ui.Frame();
        Key(ui, KeyCode.Backspace, false);
        // The press and the repeat each took one letter, leaving "Pige"; with a limit of 6 there
        // is room for "ns" but not for "!".
        Type(ui, "ns!");
        Assert.Equal("Pigens", f.Input.Text);
        Assert.Empty(f.Ends);

        Key(ui, KeyCode.Enter, true);
        Assert.False(f.Input.IsFocused);
        Assert.Equal(new[] { "Pigens" }, f.Ends);
        Assert.Equal(new[] { "Pigens" }, f.Submits);
        // Text pushed together counts as one change, so "Pigeonhouse" and "ns!" add one entry
        // each, while the two deletions add their own.
        Assert.Equal(new[] { "Pigeon", "Pigeo", "Pige", "Pigens" }, f.Changes);
        Key(ui, KeyCode.Enter, false);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_without_submitting()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var f = MakeField(ui, canvas);
        ui.Frame();

        Tap(ui, 200, 130);
        Type(ui, "Roost");
        Tap(ui, 900, 600); // empty screen: the world's tap, and the end of editing

        Assert.False(f.Input.IsFocused);
        Assert.Null(EventSystem.Selected);
        Assert.Equal(new[] { "Roost" }, f.Ends);
        Assert.Empty(f.Submits);
    }

    [Fact]
    public void Hiding_the_field_while_editing_ends_the_edit_and_gives_the_keys_back()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var f = MakeField(ui, canvas);
        ui.Frame();

        Tap(ui, 200, 130);
        Assert.True(Input.TextFieldHasFocus);
        f.Input.GameObject.SetActive(false);
        ui.Frame();

        // If this stayed true after the field is hidden, the game's key reads would remain quiet.
        Assert.False(Input.TextFieldHasFocus);
        // Nothing was typed, yet the end of the edit is still reported once, with empty text.
        Assert.Equal(new[] { "" }, f.Ends);
    }

    /// <summary>
    /// IntegerNumber keeps a minus only at the front, and DecimalNumber also keeps the first point,
    /// so "-1.5.2x" becomes "-1.52". Alphanumeric drops spaces and punctuation; Standard drops only
    /// control characters, here a tab and a bell.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12-3.4a5", "-12345")]
    [InlineData(InputContentType.DecimalNumber, "-1.5.2x", "-1.52")]
    [InlineData(InputContentType.Alphanumeric, "Coo coo! 42", "Coocoo42")]
    [InlineData(InputContentType.Standard, "Coo\tcoo\u0007!", "Coocoo!")]
    public void Content_types_keep_only_their_characters(InputContentType type, string typed, string kept)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var f = MakeField(ui, canvas);
        f.Input.ContentType = type;
        ui.Frame();

        Tap(ui, 200, 130);
        Type(ui, typed);

        Assert.Equal(kept, f.Input.Text);
    }

    [Fact]
    public void The_limit_counts_what_the_player_sees_as_one_character()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var f = MakeField(ui, canvas);
        f.Input.CharacterLimit = 3;
        ui.Frame();

        // The limit of 3 holds the accented e, the bird and a, which are five UTF-16 units; only b
        // is cut. Text set from code is limited like typed text.
        f.Input.Text = "e\u0301\U0001F426ab"; // e + combining accent, a bird emoji (surrogate pair), a, b
        Assert.Equal("e\u0301\U0001F426a", f.Input.Text);
        Tap(ui, 200, 130);
        Key(ui, KeyCode.Backspace, true);
        Key(ui, KeyCode.Backspace, false);
        Key(ui, KeyCode.Backspace, true);
        // The first Backspace took a, the second the whole bird, both surrogates at once.
        Assert.Equal("e\u0301", f.Input.Text);
    }

    [Fact]
    public void Game_key_reads_go_quiet_while_a_field_has_focus_and_the_ending_enter_stays_with_the_field()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        MakeField(ui, canvas);
        ui.Frame();

        Tap(ui, 200, 130);
        Input.SetKeyDown(KeyCode.W, true);
        Input.PushText("w");
        ui.Frame();
        // W is really down, as GetKeyRaw shows below, but the field has the focus, so the ordinary
        // reads and the typed text give the game nothing.
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.False(Input.AnyKey);
        Assert.Equal("", Input.ConsumeText());
        Assert.True(Input.GetKeyRaw(KeyCode.W));

        bool enterSeenByGame = false;
        var watcher = UiObjects.Create("watcher").AddComponent<UpdateProbe>();
        // Sampled inside Update, because Frame clears the key edges before it returns. The |=
        // keeps any single sighting through both frames.
        watcher.Action = () => enterSeenByGame |= Input.GetKeyDown(KeyCode.Enter) || Input.GetKey(KeyCode.Enter);
        Key(ui, KeyCode.Enter, true);
        Assert.False(Input.TextFieldHasFocus);
        ui.Frame();
        Assert.False(enterSeenByGame);          // held since it ended the edit
        Assert.False(Input.GetKey(KeyCode.W));   // so is W

        // Both keys must go up first: a key held since the field had focus stays hidden from the
        // game until it is released and pressed again.
        Key(ui, KeyCode.Enter, false);
        Key(ui, KeyCode.W, false);
        Input.SetKeyDown(KeyCode.W, true);
        ui.Frame();
        Assert.True(Input.GetKey(KeyCode.W)); // a fresh press is the game's again
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_frame_reads_as_both()
    {
        Input.Reset();
        try
        {
            Input.SetKeyDown(KeyCode.Space, true);
            Input.SetKeyDown(KeyCode.Space, false);
            Input.PushText("ab");
            Assert.True(Input.GetKeyDown(KeyCode.Space));
            Assert.True(Input.GetKeyUp(KeyCode.Space));
            // GetKey tells the state now, which is up, while the down and up edges both last until
            // BeginFrame.
            Assert.False(Input.GetKey(KeyCode.Space));
            Assert.True(Input.AnyKeyDown);
            Assert.False(Input.AnyKey);
            Assert.Equal("ab", Input.ConsumeText());
            // The first call emptied the buffer, so the same text is not handed out twice.
            Assert.Equal("", Input.ConsumeText());

            Input.BeginFrame();
            Assert.False(Input.GetKeyDown(KeyCode.Space));
            Assert.False(Input.GetKeyUp(KeyCode.Space));
            // None and a value outside the known keys must be ignored: they neither throw nor
            // count as a held key.
            Input.SetKeyDown(KeyCode.None, true);
            Input.SetKeyDown((KeyCode)9999, true);
            Assert.False(Input.AnyKey);
        }
        finally { Input.Reset(); }
    }

    private sealed class UpdateProbe : Behaviour
    {
        /// <summary>
        /// Null until a test sets it, and updates before then do nothing.
        /// </summary>
        public Action? Action;
        protected internal override void Update() => Action?.Invoke();
    }
}
