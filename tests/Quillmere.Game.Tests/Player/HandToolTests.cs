/*
 * Drives the stick and the lamp of a built player through button presses, pointer and key state
 * and stepped frames, then checks what they show, block, count and log. Started builds the player,
 * ToolOf puts either tool behind the same buttons and delegates, and Shown folds its buttons into
 * a short string, so one test body can serve both tools. The usual path is press, step past the
 * draw or put-away time, assert. Pointer state, the time scale and the active stick are static, so
 * the class shares the ProcessWide collection, whose classes xUnit does not run in parallel.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Player;

/// <summary>The stick and the signal lamp on the built player, driven through their buttons, keys and the clock.</summary>
[Collection("ProcessWide")]
public sealed class HandToolTests : PlayerTestBase
{
    /// <summary>
    /// Must equal the logged warning in full: Messages yields one string per entry, so
    /// Assert.Contains looks for a whole message and not for a fragment of one.
    /// </summary>
    private const string Busy = "Önce elindekini bırak.";

    /// <summary>
    /// Runs one frame after building, so a test's first press or assertion meets a player that has
    /// already been through a step.
    /// </summary>
    private PlayerSceneObjects Started()
    {
        var p = BuildPlayer();
        Step();
        return p;
    }

    // one tool seen through the same three buttons
    private sealed record Tool(string Name, Button Equip, GameObject Hold, Button Close, Func<bool> Blocks, Func<bool> Ready, float ReadyAfter, float FreeAfter);

    /// <summary>
    /// Any name other than "stick" yields the lamp. Blocks and Ready are delegates because the
    /// tests read them again after each step; a bool stored here would keep the value from before
    /// the press. The two numbers are seconds from the press to equipped and from close to free
    /// hands.
    /// </summary>
    private static Tool ToolOf(PlayerSceneObjects p, string name) => name == "stick"
        ? new Tool(name, p.Tools.StickEquipButton, p.Tools.StickSwingButton, p.Tools.StickCloseButton,
            () => p.Tools.Stick.BlocksOtherHandActions, () => p.Tools.Stick.IsEquipped, 0.70f, 0.60f)
        : new Tool(name, p.Tools.LampEquipButton, p.Tools.LampOperateButton, p.Tools.LampCloseButton,
            () => p.Tools.Lamp.BlocksOtherHandActions, () => p.Tools.Lamp.IsEquipped, 0.92f, 0.76f);

    /// <summary>
    /// Gives one character per button in the order equip, hold, close: "E--" is a tool put away,
    /// "---" one being drawn or put away, and "-HC" one ready for use.
    /// </summary>
    private static string Shown(Tool t) =>
        (t.Equip.GameObject.ActiveSelf ? "E" : "-") + (t.Hold.ActiveSelf ? "H" : "-") + (t.Close.GameObject.ActiveSelf ? "C" : "-");

    /// <summary>
    /// Rounds to whole frames, so 1.2 s becomes 72 steps at 60 frames a second. Truncating could
    /// lose a frame whenever the float quotient lands just below a whole number.
    /// </summary>
    private void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// Brackets each duration from both sides instead of hitting it exactly, which leaves room for
    /// frame rounding. A changed draw or put-away time has to be changed in ToolOf as well.
    /// </summary>
    [Theory]
    [InlineData("stick")]
    [InlineData("lamp")]
    public void Equip_draws_the_tool_within_its_time_blocks_running_and_close_frees_the_hands_again(string name)
    {
        var p = Started();
        var t = ToolOf(p, name);
        Assert.Equal("E--", Shown(t));
        Assert.False(p.Controller.runBlocked);

        t.Equip.Press();
        Step();
        Assert.Equal("---", Shown(t));            // nothing can interrupt the draw from the screen
        Assert.True(t.Blocks());
        Assert.True(p.Controller.runBlocked);
        // For the stick this is 0.65 s or 39 frames, 40 with the step after the press, about 0.67
        // s and still short of 0.70 s. The next 6 frames reach about 0.77 s.
        StepSeconds(t.ReadyAfter - 0.05f);
        Assert.False(t.Ready());
        StepSeconds(0.1f);
        Assert.True(t.Ready());
        Assert.Equal("-HC", Shown(t));

        t.Close.Press();
        Step();
        Assert.Equal("---", Shown(t));
        // The same bracket for putting away: the stick has had 34 frames, about 0.57 s of its 0.60
        // s, and must still block; 6 more free the hands.
        StepSeconds(t.FreeAfter - 0.05f);
        Assert.True(t.Blocks());
        StepSeconds(0.1f);
        Assert.False(t.Blocks());
        Assert.Equal("E--", Shown(t));
        Assert.False(p.Controller.runBlocked);
    }

    /// <summary>
    /// Each wait of 1.2 s outlasts the longer draw of 0.92 s, so the first tool is fully out before
    /// the second press, and a second draw wrongly started would have had time to show.
    /// </summary>
    [Theory]
    [InlineData("stick", "lamp")]
    [InlineData("lamp", "stick")]
    public void While_one_tool_is_out_the_other_only_warns_that_the_hands_are_busy(string first, string second)
    {
        var p = Started();
        ToolOf(p, first).Equip.Press();
        StepSeconds(1.2f);
        var other = ToolOf(p, second);
        other.Equip.Press();
        StepSeconds(1.2f);
        Assert.False(other.Blocks());
        Assert.Equal("E--", Shown(other));
        Assert.Contains(Busy, Messages(LogLevel.Warning));
        // Checks the static flag in both orders: a stick that is out stays the active one, and a
        // refused stick must not register itself.
        Assert.Equal(first == "stick", BirdStickController.AnyStickActive);
    }

    [Theory]
    [InlineData("stick")]
    [InlineData("lamp")]
    public void With_an_item_in_the_hand_slot_a_tool_only_warns(string name)
    {
        var p = Started();
        var holder = p.Player.AddComponent<BirdRefillItemHolder>();
        // Both tools get the same holder, so either theory row meets the occupied hand slot.
        p.Tools.Stick.refillItemHolder = holder;
        p.Tools.Lamp.refillItemHolder = holder;
        var item = new GameObject("sack").AddComponent<BirdRefillItem>();
        Step();
        Assert.True(holder.SetHeldItem(item));
        var t = ToolOf(p, name);
        t.Equip.Press();
        StepSeconds(1.2f);
        Assert.False(t.Blocks());
        Assert.Contains(Busy, Messages(LogLevel.Warning));

        // Emptying the slot and pressing again shows that the refusal left nothing behind: the
        // same button now completes a normal draw.
        holder.SetHeldItem((BirdRefillItem?)null);
        t.Equip.Press();
        StepSeconds(1.2f);
        Assert.True(t.Ready());
    }

    /// <summary>
    /// Counts pulses frame by frame, so the exact numbers depend on the frame length and on the
    /// 0.12 s interval. With the time scale at zero, a pulse timer running on scaled time would
    /// stop advancing.
    /// </summary>
    [Fact]
    public void The_swing_pulses_at_once_at_the_next_frame_then_every_interval_of_real_time_and_stops_on_release()
    {
        var p = Started();
        var stick = p.Tools.Stick;
        p.Tools.StickEquipButton.Press();
        StepSeconds(1f);
        Time.TimeScale = 0f;                      // the pulses run on real time
        UiInput.SetPointer(0, Centre(p.Tools.StickSwingButton.Transform), true);
        Step();
        Assert.True(stick.IsSwinging);
        Step();
        Assert.Equal(2, stick.PulsesSent);
        Step(60);                                 // 1 s: one every 0.12 s, rounded up to whole frames (8 frames)
        Assert.Equal(2 + 60 / 8, stick.PulsesSent);
        UiInput.SetPointer(0, new Vector2(100f, 900f), true);   // dragged off the button: still swinging
        Step();
        Assert.True(stick.IsSwinging);
        UiInput.SetPointer(0, new Vector2(100f, 900f), false);
        Step();
        // The count is taken after the release frame. The 30 frames that follow would hold three
        // more pulses at one per 8 frames if the swing were still running.
        int sent = stick.PulsesSent;
        Step(30);
        Assert.False(stick.IsSwinging);
        Assert.Equal(sent, stick.PulsesSent);
    }

    /// <summary>
    /// Uses two holds: one of 0.9 s that ends before the first signal is due, and one of 2 s that
    /// sends several. Comparing their session numbers shows that a hold gets a single number,
    /// however many signals it sends.
    /// </summary>
    [Fact]
    public void A_lamp_session_signals_after_one_second_of_hold_then_every_quarter_second_with_one_session_number()
    {
        var p = Started();
        var lamp = p.Tools.Lamp;
        Assert.Equal(0.25f, lamp.signalPulseInterval);   // a new lamp runs with the current balance
        p.Tools.LampEquipButton.Press();
        StepSeconds(1.2f);
        var centre = Centre(p.Tools.LampOperateButton.Transform);
        UiInput.SetPointer(0, centre, true);
        StepSeconds(0.9f);
        Assert.Equal(0, lamp.SignalsSent);
        UiInput.SetPointer(0, centre, false);
        Step();
        // Read after the short hold has ended, so the next hold must be exactly one higher, even
        // though this one sent nothing.
        int first = lamp.SignalSessionId;

        UiInput.SetPointer(0, centre, true);
        StepSeconds(2f);
        UiInput.SetPointer(0, centre, false);
        Step();
        // Signals fall due at 1, 1.25, 1.5, 1.75 and 2 s. The last coincides with the release, so
        // frame rounding decides between 4 and 5.
        Assert.InRange(lamp.SignalsSent, 4, 5);
        Assert.Equal(first + 1, lamp.SignalSessionId);
        Assert.True(lamp.CurrentSpinSpeed > 0f);   // the spin winds down after the release
        StepSeconds(1.8f);
        Assert.Equal(0f, lamp.CurrentSpinSpeed);
    }

    /// <summary>
    /// The drags of 5000 are far larger than any limit, so the result is the limit itself. The
    /// upper pitch expected is 85 although the test writes 55 into verticalAimLimits, while the
    /// lower one stays at the written -35.
    /// </summary>
    [Theory]
    [InlineData(-5000f, 0f, -45f, 0f, false)]       // far left stops at the left limit
    [InlineData(-5000f, 0f, -45f, 0f, true)]        // limits written the wrong way round still hold
    [InlineData(0f, 5000f, 0f, 85f, false)]         // up stops at the raised upper limit
    [InlineData(0f, -5000f, 0f, -35f, false)]
    public void Aim_drags_stay_inside_the_limits(float dx, float dy, float yaw, float pitch, bool reversed)
    {
        var p = Started();
        var rig = p.Player.GetComponentInChildren<BirdDrillIKRig>()!;
        rig.verticalAimLimits = reversed ? new Vector2(55f, -35f) : new Vector2(-35f, 55f);
        // The other rows leave the horizontal limits as the rig has them, so the first row also
        // pins the rig's own left limit of -45.
        if (reversed) rig.horizontalAimLimits = new Vector2(45f, -45f);
        p.Tools.LampEquipButton.Press();
        StepSeconds(1.2f);
        p.Tools.Lamp.BeginOperate();
        p.Tools.Lamp.AddOperateAimDrag(new Vector2(dx, dy));
        StepSeconds(0.5f);
        Assert.Equal(yaw, rig.AimYaw, 3);
        Assert.Equal(pitch, rig.AimPitch, 3);
    }

    [Fact]
    public void A_negative_vertical_motion_bound_acts_as_its_size_and_the_lamp_still_works()
    {
        var p = Started();
        var rig = p.Player.GetComponentInChildren<BirdDrillIKRig>()!;
        rig.maximumVerticalMotion = -0.05f;
        p.Tools.LampEquipButton.Press();
        Step();
        // The reference rises 0.3, well beyond the bound of -0.05, so the offset must come out as
        // +0.05: cut to the bound's size and keeping the direction of the motion.
        rig.bodyMotionReference!.Position += new Vector3(0f, 0.3f, 0f);
        Assert.Equal(0.05f, rig.BodyMotionOffset(), 4);
        StepSeconds(1.2f);
        Assert.True(p.Tools.Lamp.IsEquipped);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(KeyCode.Z, KeyCode.X, "stick")]
    [InlineData(KeyCode.C, KeyCode.F, "lamp")]
    public void Keys_take_a_tool_out_hold_it_and_put_it_away_as_its_buttons_do(KeyCode toggle, KeyCode hold, string name)
    {
        var p = Started();
        var t = ToolOf(p, name);
        // The held state has a different name on each tool, so it is picked here rather than
        // carried by Tool.
        Func<bool> held = name == "stick" ? () => p.Tools.Stick.IsSwinging : () => p.Tools.Lamp.IsOperating;
        Key(hold);                                 // no hold button shown yet: nothing
        Assert.False(held());
        Key(toggle);
        StepSeconds(1.2f);
        Assert.True(t.Ready());
        KeyFrame(hold, true);
        Step();
        Assert.True(held());
        KeyFrame(hold, false);
        Assert.False(held());
        Key(toggle);
        StepSeconds(1f);
        Assert.False(t.Blocks());
    }

    // as the host does: a new input frame, then the key's state, then the frame
    private void KeyFrame(KeyCode key, bool down)
    {
        // The second BeginFrame opens another input frame after the step, so that plain Step calls
        // made later do not run in the input frame in which the key changed.
        Input.BeginFrame();
        Input.SetKeyDown(key, down);
        Step();
        Input.BeginFrame();
    }

    /// <summary>
    /// A full tap takes two steps, one with the key down and one with it up.
    /// </summary>
    private void Key(KeyCode key)
    {
        KeyFrame(key, true);
        KeyFrame(key, false);
    }

    [Fact]
    public void A_destroyed_stick_is_no_active_stick_and_a_load_forgets_it()
    {
        var p = Started();
        p.Tools.StickEquipButton.Press();
        Step(5);
        Assert.True(BirdStickController.AnyStickActive);
        // The reset clears the static reference while the stick is still out in the scene. The
        // stick is then closed and drawn again to show that it can register itself anew.
        RuntimeHooks.RunResets();                 // what a load runs
        Assert.Null(BirdStickController.ActiveInstance);
        p.Tools.Stick.CloseStick();
        StepSeconds(1f);
        p.Tools.StickEquipButton.Press();
        Step(5);
        Assert.True(BirdStickController.AnyStickActive);
        // No step follows the destroy, so the static reference has to be gone as soon as the call
        // returns.
        EngineObject.Destroy(p.Player);
        Assert.Null(BirdStickController.ActiveInstance);
        Assert.False(BirdStickController.AnyStickActive);
    }
}
