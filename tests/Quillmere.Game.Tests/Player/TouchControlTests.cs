/*
 * Drives the touch stick and the look area with simulated pointers and keys, and checks what they
 * hand on to the player controller. Each test builds a player, steps a frame so the controls are
 * laid out, sets input through UiInput or Input and steps again before it asserts, because input
 * takes effect during a step. The first tests read the controls directly; the later ones follow
 * the input on to the player's position, the camera yaw and a panel that covers the stick. The
 * input state is static, which is why the class joins the non-parallel collection.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

[Collection("ProcessWide")]
public sealed class TouchControlTests : PlayerTestBase
{
    /// <summary>
    /// The step after building lets Centre and Radius read rectangles that have been through a
    /// layout.
    /// </summary>
    private PlayerSceneObjects LaidOutPlayer()
    {
        var p = BuildPlayer();
        Step();
        return p;
    }

    /// <summary>Screen pixels per canvas unit on the 1920x1080 test screen.</summary>
    private static float Radius(MobileJoystick stick)
    {
        // Corners 2 and 0 lie diagonally opposite, so their x difference is the full width in
        // screen pixels, the unit pointers use; half of it is the distance from the centre to full
        // deflection.
        var rect = stick.GameObject.GetRect();
        return (rect.GetScreenCorner(2).x - rect.GetScreenCorner(0).x) * 0.5f;
    }

    [Fact]
    public void One_finger_owns_the_stick_and_its_offset_over_the_half_size_is_the_deflection()
    {
        var p = LaidOutPlayer();
        var stick = p.Joystick;
        var centre = Centre(stick);
        float r = Radius(stick);

        // Half a radius to the right gives 0.5. The handle moves by 0.5 * 190 * 0.65 = 61.75
        // canvas units, so at full deflection it stops at 0.65 of the half size.
        UiInput.SetPointer(1, centre + new Vector2(r * 0.5f, 0f), true);
        Step();
        Near(0.5f, stick.Value.x);
        Near(0f, stick.Value.y);
        Near(0.5f * 190f * 0.65f, stick.handle!.AnchoredPosition.x, 0.01f); // canvas units: half of 380 across

        // Three radii from the centre still reads 1, because the deflection is clamped.
        UiInput.SetPointer(1, centre + new Vector2(0f, r * 3f), true);
        Step();
        Near(1f, stick.Value.y);

        // a second finger neither takes over nor, when lifted, resets the stick
        UiInput.SetPointer(2, centre, true);
        Step();
        Near(1f, stick.Value.y);
        UiInput.RemovePointer(2);
        Step();
        Near(1f, stick.Value.y);
        Assert.Equal(1, stick.ActivePointerId);

        // Only lifting the owning finger centres the value and the handle and frees the stick for
        // another pointer.
        UiInput.RemovePointer(1);
        Step();
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(Vector2.Zero, stick.handle.AnchoredPosition);
        Assert.Equal(MobileJoystick.NoPointer, stick.ActivePointerId);
    }

    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.RightArrow }, 0.7071f, 0.7071f)]
    [InlineData(new[] { KeyCode.S, KeyCode.A }, -0.7071f, -0.7071f)]
    [InlineData(new[] { KeyCode.A, KeyCode.LeftShift }, -0.5f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.S }, 0f, 0f)]
    [InlineData(new[] { KeyCode.Space }, 0f, 0f)]
    public void Keys_push_the_stick_while_no_finger_holds_it(KeyCode[] keys, float x, float y)
    {
        // Two directions are normalised to length 1 (0.7071 on each axis), Shift halves the
        // deflection, opposite keys cancel out and Space has no direction.
        var p = LaidOutPlayer();
        foreach (var k in keys) Input.SetKeyDown(k, true);
        Step();
        Near(x, p.Joystick.Value.x, 1e-3f);
        Near(y, p.Joystick.Value.y, 1e-3f);

        foreach (var k in keys) Input.SetKeyDown(k, false);
        Step();
        Assert.Equal(Vector2.Zero, p.Joystick.Value);
        Assert.Equal(Vector2.Zero, p.Joystick.handle!.AnchoredPosition);
    }

    [Theory]
    [InlineData(false, 4.8f)]
    [InlineData(true, 2.2f)]
    public void W_runs_the_player_forward_and_Shift_walks(bool shift, float speed)
    {
        var p = LaidOutPlayer();
        // Facing yaw 90 turns forward into +x, so the run shows in x and a sideways drift would
        // show in z.
        p.Controller.FaceWorldYaw(90f);
        Input.SetKeyDown(KeyCode.W, true);
        if (shift) Input.SetKeyDown(KeyCode.LeftShift, true);
        var start = p.Player.Transform.Position;
        // The distance over 60 steps is compared with the speed directly. Shift gives 2.2, not
        // half of 4.8, so the walking speed is not just the run scaled by the halved stick.
        Step(60);
        var moved = p.Player.Transform.Position - start;
        Near(speed, moved.x, 0.02f);
        Near(0f, moved.z, 0.02f);
    }

    [Fact]
    public void The_look_area_gathers_its_finger_until_read_and_keeps_a_drag_after_the_lift()
    {
        var p = LaidOutPlayer();
        var area = p.LookArea;
        p.Controller.lookArea = null; // read by hand here
        var at = Centre(area);

        UiInput.SetPointer(3, at, true);
        Step();
        UiInput.SetPointer(3, at + new Vector2(30f, -10f), true);
        Step();
        // The last move and the lift fall between two steps, so the area must gather the final 20
        // pixels although the pointer is gone by the next frame: 30 + 20 = 50 across, -10 + 0
        // down.
        UiInput.SetPointer(3, at + new Vector2(50f, -10f), true);
        UiInput.RemovePointer(3);
        Step();

        Assert.Equal(MobileLookArea.NoPointer, area.ActivePointerId);
        Assert.Equal(new Vector2(50f, -10f), area.ConsumeDelta());
        // Reading empties the sum, so one drag cannot be applied twice.
        Assert.Equal(Vector2.Zero, area.ConsumeDelta());

        // the mouse gliding in from the left and clicking: the glide is no drag
        UiInput.SetPointer(0, new Vector2(100f, 500f), false);
        Step();
        UiInput.SetPointer(0, at, true);
        Step();
        Assert.Equal(0, area.ActivePointerId);
        Assert.Equal(Vector2.Zero, area.ConsumeDelta());
    }

    [Fact]
    public void A_right_button_drag_turns_whichever_look_area_shows()
    {
        var p = LaidOutPlayer();
        float yaw = p.Controller.CameraYaw;
        // A drag of 96 turns the camera by 12 degrees, which is 0.125 degrees per unit.
        UiInput.SetSecondaryDrag(new Vector2(96f, 0f));
        Step();
        NearAngle(yaw + 12f, p.Controller.CameraYaw);
        Step();
        NearAngle(yaw + 12f, p.Controller.CameraYaw); // reported for one frame only

        // the bird camera's area is hidden, so it takes nothing
        UiInput.SetSecondaryDrag(new Vector2(96f, 0f));
        Step();
        Assert.Equal(Vector2.Zero, p.BirdLookArea.ConsumeDelta());
    }

    [Theory]
    [InlineData("tasks")]
    [InlineData("full-screen sheet")]
    public void While_a_full_screen_panel_covers_the_stick_the_keys_do_not_walk_the_player(string panel)
    {
        var p = LaidOutPlayer();
        var hud = Quillmere.Game.Content.UiKit.CreateCanvas("GameHudCanvas", sortingOrder: 10);
        Action open, close;
        if (panel == "tasks")
        {
            var tasks = Quillmere.Game.Roster.BirdTaskPanelUI.Create(hud.Transform);
            open = tasks.Open;
            close = tasks.Close;
        }
        else
        {
            // A plain stretched image stands beside the real task panel to show that covering the
            // stick is what blocks the keys, not something special to one panel.
            var sheet = UiObjects.Create("Sheet", hud.Transform);
            sheet.GetRect().Stretch();
            sheet.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
            sheet.SetActive(false);
            open = () => sheet.SetActive(true);
            close = () => sheet.SetActive(false);
        }
        Step();
        open();
        Step(2);
        var root = p.Player.Transform;
        // Taken after the panel has opened and two frames have passed, so only movement under the
        // panel counts.
        var before = root.Position;

        Input.SetKeyDown(KeyCode.W, true);
        Step(30);
        Assert.Equal(Vector2.Zero, p.Joystick.Value);
        Assert.True((root.Position - before).Magnitude < 0.01f, $"walked {(root.Position - before).Magnitude} m under the panel");
        Assert.Equal(MobilePlayerController.MovementState.Idle, p.Controller.CurrentState);

        close();
        // W is still held from before, so walking has to resume without a new key press once the
        // stick is uncovered.
        Step(30);
        Input.SetKeyDown(KeyCode.W, false);
        Assert.True((root.Position - before).Magnitude > 1f, "the keys walk again once the panel is closed");
    }
}
