/*
 * Pins down the input script language and its playback without a UI. The parsing tests turn text
 * into commands and check their fields, or the line and wording of an InputScriptException. The
 * playback tests build an InputScriptPlayer with the Player helper, call Advance with rising frame
 * numbers, and read the events, keys, texts and screenshots due at that call; these are replaced
 * on the next Advance, so they must be read in between. Further tests cover the mapping from
 * reference to screen coordinates and loading from disk.
 */
namespace Quillmere.Engine.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void ParsesEveryCommandSkippingCommentsAndBlankLines()
    {
        const string text = """
            # a session
            at 1 press 100 200

            at 2 move 110.5 -5 3   # trailing comment
            at 3 release
            AT 4 Drag 0 0 100 50 5 1
            at 5 tap 960 540
            at 6 key enter
            at 7 text "Güvercin \"7\" # not a comment\u0130"
            at 8 screenshot "/tmp/shots/one two.png"
            at 9 screenshot out.png
            at 10 quit
            """;

        var cmds = InputScript.Parse(text).Commands;

        Assert.Equal(10, cmds.Count);
        Assert.Equal((2, 1, InputScriptCommandKind.Press, 0, new Vector2(100, 200)), (cmds[0].Line, cmds[0].Frame, cmds[0].Kind, cmds[0].Pointer, cmds[0].From));
        Assert.Equal((InputScriptCommandKind.Move, 3, new Vector2(110.5f, -5)), (cmds[1].Kind, cmds[1].Pointer, cmds[1].From));
        Assert.Equal((InputScriptCommandKind.Release, 0), (cmds[2].Kind, cmds[2].Pointer));
        // The drag's last two numbers are its length in frames and then its pointer, so "5 1"
        // means five frames on pointer 1.
        Assert.Equal((InputScriptCommandKind.Drag, 1, 5, new Vector2(100, 50)), (cmds[3].Kind, cmds[3].Pointer, cmds[3].Frames, cmds[3].To));
        Assert.Equal((InputScriptCommandKind.Tap, 0), (cmds[4].Kind, cmds[4].Pointer));
        Assert.Equal((InputScriptCommandKind.Key, KeyCode.Enter), (cmds[5].Kind, cmds[5].Key));
        Assert.Equal("Güvercin \"7\" # not a comment\u0130", cmds[6].Argument);
        Assert.Equal("/tmp/shots/one two.png", cmds[7].Argument);
        Assert.Equal("out.png", cmds[8].Argument);
        Assert.Equal((InputScriptCommandKind.Quit, 12), (cmds[9].Kind, cmds[9].Line));
    }

    /// <summary>
    /// A case gives the script, the line to blame and a fragment of the message. The numeric cases
    /// sit just past the limits, 10000001 for a frame and 100001 for a drag; 2147483648, which no
    /// longer fits an int, must give the same range message. The last three concern order: a tap
    /// releases its own pointer on the next frame, so a later release finds nothing held, and
    /// holding pointer 2 does not allow a release of pointer 1.
    /// </summary>
    [Theory]
    [InlineData("press 1 2", 1, "at FRAME")]
    [InlineData("at x press 1 2", 1, "whole number")]
    [InlineData("at 0 press 1 2", 1, "start at 1")]
    [InlineData("at 1 jump", 1, "unknown command")]
    [InlineData("at 1 press 1", 1, "usage")]
    [InlineData("at 1 press 1 2 3 4", 1, "usage")]
    [InlineData("at 1 press 1,5 2", 1, "number")]
    [InlineData("at 1 press 1 NaN", 1, "number")]
    [InlineData("at 1 press 1 2 -1", 1, "pointer")]
    [InlineData("at 1 drag 0 0 1 1 0", 1, "FRAMES")]
    [InlineData("at 1 drag 0 0 1 1 100001", 1, "FRAMES must be a whole number from 1 to 100000")]
    [InlineData("at 1 drag 0 0 1 1 2000000001", 1, "FRAMES")]
    [InlineData("at 10000001 tap 1 1", 1, "from 1 to 10000000")]
    [InlineData("at 2147483647 tap 1 1", 1, "from 1 to 10000000")]
    [InlineData("at 2147483648 quit", 1, "from 1 to 10000000")]
    [InlineData("at 1 tap @", 1, "element name")]
    [InlineData("at 1 tap @Buy 1 2", 1, "usage")]
    [InlineData("at 1 press @Buy 5", 1, "coordinate")]
    [InlineData("at 1 expect", 1, "usage")]
    [InlineData("at 1 expect text Kaydet", 1, "double quotes")]
    [InlineData("at 1 expect no-text", 1, "usage")]
    [InlineData("at 1 expect colour \"red\"", 1, "usage")]
    [InlineData("at 1 expect pref Coins 5", 1, "usage")]
    [InlineData("at 1 expect pref Coins == 5", 1, "usage")]
    [InlineData("at 1 expect pref Coins = five", 1, "number or text")]
    [InlineData("at 1 expect pref Coins = NaN", 1, "number or text")]
    [InlineData("at 1 expect pref Coins ~ \"[\"", 1, "bad pattern")]
    [InlineData("at 1 expect text ~ \"(\"", 1, "bad pattern")]
    [InlineData("at 1 expect text ~", 1, "usage")]
    [InlineData("at 1 key Jump", 1, "unknown key")]
    [InlineData("at 1 key 5", 1, "unknown key")]
    [InlineData("at 1 key None", 1, "unknown key")]
    [InlineData("at 1 text hello", 1, "double quotes")]
    [InlineData("at 1 text \"open", 1, "unterminated")]
    [InlineData("at 1 text \"bad \\q\"", 1, "escape")]
    [InlineData("at 1 quit now", 1, "usage")]
    [InlineData("# ok\nat 2 release", 2, "not pressed")]
    [InlineData("at 1 tap 5 5\nat 3 release", 2, "not pressed")]
    [InlineData("at 1 press 5 5 2\nat 3 release 1", 2, "pointer 1")]
    public void ReportsTheLineOfABadCommand(string text, int line, string fragment)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "s.txt"));

        Assert.Equal(line, e.Line);
        // The file name passed to Parse and the line number open the message, in the form s.txt:2:
        // for an error on the second line.
        Assert.StartsWith("s.txt:" + line + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These are the accepted counterparts of the rejected cases: quoted element names, the value
    /// kinds of a preference check, and the highest frame and drag length allowed.
    /// </summary>
    [Fact]
    public void ParsesTapsOnElementsChecksAndTheLargestNumbers()
    {
        const string text = """
            at 1 tap @Buy
            at 2 tap @"Satın al" 3
            at 3 expect text "1.000 $"
            at 4 expect no-text "Yetersiz bakiye"
            at 5 expect pref Currency_v2_Coins = 600
            at 6 expect pref Volume = 0.5
            at 7 expect pref Name = "Pamuk"
            at 8 expect pref Roster ~ "\"Species\":[0-9]+"
            at 9 screenshot @shots/a.png
            at 10000000 drag 0 0 1 1 100000
            """;

        var cmds = InputScript.Parse(text).Commands;

        Assert.Equal((InputScriptCommandKind.Tap, "Buy", 0), (cmds[0].Kind, cmds[0].Target, cmds[0].Pointer));
        Assert.Equal(("Satın al", 3), (cmds[1].Target, cmds[1].Pointer));
        Assert.Equal((InputScriptCommandKind.ExpectText, "1.000 $"), (cmds[2].Kind, cmds[2].Argument));
        Assert.Equal((InputScriptCommandKind.ExpectNoText, "Yetersiz bakiye"), (cmds[3].Kind, cmds[3].Argument));
        // The value's form sets its kind: 600 is read as Int, 0.5 as Float and a quoted value as
        // Text, while ~ in place of = makes a Pattern.
        Assert.Equal((InputScriptCommandKind.ExpectPref, "Currency_v2_Coins", InputScriptValueKind.Int, 600), (cmds[4].Kind, cmds[4].Argument, cmds[4].ValueKind, cmds[4].IntValue));
        Assert.Equal((InputScriptValueKind.Float, 0.5f), (cmds[5].ValueKind, cmds[5].FloatValue));
        Assert.Equal((InputScriptValueKind.Text, "Pamuk"), (cmds[6].ValueKind, cmds[6].Value));
        Assert.Equal(InputScriptValueKind.Pattern, cmds[7].ValueKind);
        Assert.Matches(cmds[7].Pattern!, "{\"Species\":12}");
        // An @ marks an element name for pointer commands; in a screenshot path it is an ordinary
        // character and is kept.
        Assert.Equal("@shots/a.png", cmds[8].Argument);
        Assert.Equal((10_000_000, 100_000), (cmds[9].Frame, cmds[9].Frames));
        Assert.Null(cmds[9].Target);
    }

    [Fact]
    public void TheLastEventOfTheLongestDragFitsAndArrives()
    {
        var p = Player("at 10000000 drag 0 0 8 8 100000");

        // The drag starts at 10,000,000, arrives 100,000 frames later and releases one frame after
        // that, giving 10,100,001. It is the highest frame that an accepted drag can reach.
        Assert.Equal(10_100_001, p.LastFrame);
        p.Advance(10_100_001);
        Assert.True(p.Finished);
        Assert.Equal(new Vector2(8, 8), p.PointerEvents[^1].Position);
    }

    [Fact]
    public void TapPressesThenReleasesAndHandsThePointerBack()
    {
        var p = Player("at 3 tap 10 20");

        p.Advance(1);
        Assert.Empty(p.PointerEvents);
        // Until its first press a script leaves the pointer alone, so input from elsewhere is not
        // overridden.
        Assert.False(p.ControlsPointer(0));

        p.Advance(3);
        Assert.Equal([(0, new Vector2(10, 20), true, false)], Events(p));
        Assert.True(p.ControlsPointer(0));

        p.Advance(4);
        Assert.Equal([(0, new Vector2(10, 20), false, true)], Events(p));
        // Control lasts through the release frame, although the script is already finished, and
        // ends with the next Advance. Dropping it a frame early would hide the release from
        // whoever asks ControlsPointer first.
        Assert.True(p.ControlsPointer(0));
        Assert.True(p.Finished);

        p.Advance(5);
        Assert.Empty(p.PointerEvents);
        Assert.False(p.ControlsPointer(0));
    }

    [Fact]
    public void DragMovesLinearlyAndReleasesAfterArriving()
    {
        var p = Player("at 10 drag 0 0 100 50 4 2");
        var seen = new List<(int frame, Vector2 pos, bool down, bool ended)>();
        // The range runs one frame past the release at 15, so an extra event on 16 would show up
        // in the list.
        for (int f = 10; f <= 16; f++)
        {
            p.Advance(f);
            foreach (var e in p.PointerEvents)
            {
                Assert.Equal(2, e.Pointer);
                seen.Add((f, e.Position, e.IsDown, e.Ended));
            }
        }

        // Four frames split the way into steps of 100 / 4 = 25 and 50 / 4 = 12.5. The press lands
        // on frame 10, the target is reached on 14, and the release waits until 15 so that the
        // pointer is seen at its destination while still down.
        Assert.Equal(
            [
                (10, new Vector2(0, 0), true, false),
                (11, new Vector2(25, 12.5f), true, false),
                (12, new Vector2(50, 25), true, false),
                (13, new Vector2(75, 37.5f), true, false),
                (14, new Vector2(100, 50), true, false),
                (15, new Vector2(100, 50), false, true),
            ], seen);
        // The drag names pointer 2, so pointer 0 must stay free.
        Assert.False(p.ControlsPointer(0));
    }

    [Fact]
    public void EarlierScheduledReleaseGoesFirstWithinAFrame()
    {
        // written in reverse order on purpose: the tap's release at 6 must not cancel the new press at 6
        var p = Player("at 6 press 50 60\nat 5 tap 10 10");

        p.Advance(5);
        p.Advance(6);

        // The tap's release has Ended false, unlike a release on its own, because the same pointer
        // goes down again within this frame.
        Assert.Equal([(0, new Vector2(10, 10), false, false), (0, new Vector2(50, 60), true, false)], Events(p));
        p.Advance(7);
        // The press has no release of its own, so the pointer is still held a frame later.
        Assert.True(p.ControlsPointer(0));
    }

    [Fact]
    public void PointersAreIndependent()
    {
        var p = Player("at 1 press 1 1 0\nat 1 press 2 2 1\nat 2 release 1\nat 4 release 0");

        p.Advance(1);
        Assert.Equal(2, p.PointerEvents.Count);
        p.Advance(2);
        // A release takes no coordinates; the event reuses the place where pointer 1 was pressed.
        Assert.Equal([(1, new Vector2(2, 2), false, true)], Events(p));
        p.Advance(3);
        // Frame 3 has no command, yet pointer 0 stays under control because it is held, while
        // pointer 1 was handed back after its release on frame 2.
        Assert.True(p.ControlsPointer(0));
        Assert.False(p.ControlsPointer(1));
    }

    [Fact]
    public void KeysTextScreenshotsAndQuitArriveOnTheirFrames()
    {
        var p = Player("at 2 key Space\nat 2 text \"ab\"\nat 3 screenshot a.png\nat 4 quit");

        p.Advance(2);
        // A plain key command is a full stroke: down on its own frame and up on the next, which is
        // why the key up arrives on frame 3 with no command for it.
        Assert.Equal([new ScriptKeyEvent(KeyCode.Space, true)], p.KeyEvents);
        Assert.Equal(["ab"], p.Texts);
        p.Advance(3);
        Assert.Equal([new ScriptKeyEvent(KeyCode.Space, false)], p.KeyEvents);
        Assert.Empty(p.Texts);
        Assert.Equal(["a.png"], p.Screenshots);
        Assert.False(p.QuitRequested);
        p.Advance(4);
        Assert.True(p.QuitRequested);
        Assert.Equal(4, p.LastFrame);
    }

    [Fact]
    public void HeldKeysStayDownUntilTheirKeyUp()
    {
        var p = Player("at 2 keydown W\nat 2 keydown leftshift\nat 40 keyup W");

        p.Advance(2);
        Assert.Equal([new ScriptKeyEvent(KeyCode.W, true), new ScriptKeyEvent(KeyCode.LeftShift, true)], p.KeyEvents);
        p.Advance(3);
        // A plain key would have come up on this frame; keydown leaves W and the shift held until
        // a keyup is scripted.
        Assert.Empty(p.KeyEvents);
        p.Advance(40);
        Assert.Equal([new ScriptKeyEvent(KeyCode.W, false)], p.KeyEvents);
        Assert.Throws<InputScriptException>(() => Player("at 2 keydown NoSuchKey"));
    }

    [Fact]
    public void SkippedFramesStillDeliverTheirEvents()
    {
        var p = Player("at 2 press 5 5\nat 3 move 6 6\nat 4 key A");

        // One jump from the start to frame 10 must deliver whatever fell due on the way, in order.
        // That includes the key up which the stroke at 4 puts on frame 5.
        p.Advance(10);

        Assert.Equal([(0, new Vector2(5, 5), true, false), (0, new Vector2(6, 6), true, false)], Events(p));
        Assert.Equal([new ScriptKeyEvent(KeyCode.A, true), new ScriptKeyEvent(KeyCode.A, false)], p.KeyEvents);
    }

    /// <summary>
    /// Script coordinates are on a 1920 by 1080 canvas measured from the top left, while the screen
    /// counts from the bottom left. The axes scale separately and y is flipped: for 480, 270 on a
    /// 640 by 480 screen, x = 480 * 640 / 1920 = 160 and y = (1080 - 270) * 480 / 1080 = 360.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1920, 1080, 0, 1080)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 0)]
    [InlineData(960, 540, 1280, 720, 640, 360)]
    [InlineData(480, 270, 640, 480, 160, 360)]
    public void ReferenceCanvasMapsToBottomLeftScreenPixels(float x, float y, int w, int h, float sx, float sy)
    {
        Assert.Equal(new Vector2(sx, sy), InputScript.ReferenceToScreen(new Vector2(x, y), w, h));
    }

    [Fact]
    public void LoadNamesTheFileInErrors()
    {
        string path = Path.Combine(Path.GetTempPath(), "qm-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "at 1 tap 1 1\nat 1 nonsense\n");
        try
        {
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.StartsWith(path + ":2: ", e.Message, StringComparison.Ordinal);
        }
        finally { File.Delete(path); }

        // The file is gone by now, and a missing file must surface as the same exception type as a
        // bad command, so callers have one type to catch.
        Assert.Throws<InputScriptException>(() => InputScript.Load(path));
    }

    private static InputScriptPlayer Player(string text) => new(InputScript.Parse(text));

    /// <summary>
    /// Flattens the events, in order, into tuples of pointer, position, down and ended, so that a
    /// whole frame can be compared with one literal list.
    /// </summary>
    private static List<(int, Vector2, bool, bool)> Events(InputScriptPlayer p)
    {
        var list = new List<(int, Vector2, bool, bool)>();
        foreach (var e in p.PointerEvents) list.Add((e.Pointer, e.Position, e.IsDown, e.Ended));
        return list;
    }
}
