/*
 * Checks the player controller on a built player: movement from the joystick, the locks that stop
 * it, the camera's yaw and pitch, gravity on the ground and in the air, first person, and the
 * error log for missing clips. Tests set the joystick, a pointer or a flag, step a known number of
 * frames, and compare against values worked out from speeds and the frame length Dt. Messages,
 * BuildPlayer and Step come from PlayerTestBase. The class shares the ProcessWide collection, so
 * xUnit does not run it in parallel with the other classes there.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Player;
using State = Quillmere.Game.Player.MobilePlayerController.MovementState;

namespace Quillmere.Game.Tests.Player;

[Collection("ProcessWide")]
public sealed class PlayerControllerTests : PlayerTestBase
{
    /// <summary>The player standing on the floor with the camera turned to a yaw of 30 degrees.</summary>
    private PlayerSceneObjects StandingPlayer()
    {
        var p = BuildPlayer();
        Step(2);
        p.Controller.FaceWorldYaw(30f);
        return p;
    }

    /// <summary>
    /// The rows sit close to the thresholds: 0.1 is still idle and 0.11 walks, 0.6 still walks and
    /// 0.65 runs. Speed depends on the state alone, so a deflection of 0.11 already gives the full
    /// 2.2. A blocked run falls back to a walk, and the movement lock wins over everything else.
    /// </summary>
    public static TheoryData<float, float, bool, bool, float, State> Deflections => new()
    {
        // x, y, runBlocked, externalMovementLocked, speed, state
        { 0f, 0.1f, false, false, 0f, State.Idle },
        { 0.11f, 0f, false, false, 2.2f, State.Walk },
        { 0f, 0.3f, false, false, 2.2f, State.Walk },
        { -0.6f, 0f, false, false, 2.2f, State.Walk },
        { 0f, 0.65f, false, false, 4.8f, State.Run },
        { 0f, 0.65f, true, false, 2.2f, State.Walk },
        { 0.7f, 0f, false, false, 4.8f, State.Run },
        { -0.7071f, -0.7071f, false, false, 4.8f, State.Run },
        { 0f, 1f, true, false, 2.2f, State.Walk },
        { 0f, 1f, false, true, 0f, State.Idle },
        { 0.3f, 0f, false, true, 0f, State.Idle },
        { 0f, 1f, true, true, 0f, State.Idle },
    };

    [Theory]
    [MemberData(nameof(Deflections))]
    public void Deflection_and_flags_give_the_speed_of_the_state_along_the_camera_yaw(float x, float y, bool runBlocked, bool locked, float speed, State state)
    {
        var p = StandingPlayer();
        p.Controller.runBlocked = runBlocked;
        p.Controller.externalMovementLocked = locked;
        p.Joystick.SetValueForTests(new Vector2(x, y));
        var before = p.Player.Transform.Position;
        Step();

        var moved = p.Player.Transform.Position - before;
        // The stick direction is normalized and turned by the camera's 30 degrees. For (0, 0.3)
        // that is (0.5, 0, 0.866) times 2.2 / 60, about (0.018, 0, 0.032) in the one frame, so the
        // full speed must apply at once without a ramp.
        var expected = speed == 0f ? Vector3.Zero : Quaternion.Euler(0f, 30f, 0f) * new Vector3(x, 0f, y).Normalized * (speed * Dt);
        // Height is left out of the comparison, because the controller also pushes the player down
        // on each move.
        Near(expected, new Vector3(moved.x, 0f, moved.z), 1e-4f);
        Assert.Equal(state, p.Controller.CurrentState);
        string clip = state switch { State.Run => "Run", State.Walk => "Walk", _ => "Idle" };
        Assert.True(p.Model.GetComponent<Animation>()!.IsPlaying(clip));
    }

    [Fact]
    public void The_model_turns_towards_the_movement_at_its_turn_rate_and_then_holds()
    {
        var p = StandingPlayer();
        var pivot = p.Controller.ModelPivot!;
        pivot.Rotation = Quaternion.Euler(0f, 30f, 0f);
        p.Joystick.SetValueForTests(new Vector2(1f, 0f)); // right of the camera: yaw 120
        Step();
        // At 720 degrees a second one frame turns 12 degrees, from 30 to 42. The remaining 78 take
        // 7 frames, so the 10 below arrive at 120 and also show that the pivot does not overshoot.
        NearAngle(30f + 720f * Dt, pivot.EulerAngles.y, 0.05f);
        Step(10);
        NearAngle(120f, pivot.EulerAngles.y);
    }

    [Fact]
    public void While_locked_the_player_stands_but_keeps_falling_and_the_look_area_still_turns_the_camera()
    {
        var p = BuildPlayer();
        p.Player.Transform.Position = new Vector3(0f, 10f, 0f);
        p.Controller.externalMovementLocked = true;
        p.Joystick.SetValueForTests(new Vector2(0f, 1f));
        Step();
        float yawBefore = p.Controller.CameraYaw;

        // The pointer goes down in one frame and moves in the next, so the drag has a starting
        // point to be measured from.
        var at = Centre(p.LookArea);
        UiInput.SetPointer(0, at, true);
        Step();
        // Read just before the last step, so the difference is exactly one frame of gravity, 20 /
        // 60 or about 0.333.
        float speedBefore = p.Controller.VerticalSpeed;
        UiInput.SetPointer(0, at + new Vector2(192f, 0f), true);
        Step();

        Assert.Equal(State.Idle, p.Controller.CurrentState);
        Near(speedBefore - 20f * Dt, p.Controller.VerticalSpeed, 1e-4f);
        NearAngle(yawBefore + 24f, p.Controller.CameraYaw); // a tenth of the width turns 240 / 10
        Assert.True(p.Player.Transform.Position.y < 10f);
        Near(0f, p.Player.Transform.Position.x);
    }

    [Fact]
    public void Each_feature_gives_back_only_its_own_movement_lock_and_a_destroyed_owner_frees_its_lock()
    {
        var p = BuildPlayer();
        // An owner can be a plain object or an engine object. Only the second kind can be
        // destroyed, which is how the lock of the tap is freed later without a release call.
        var shop = new object();
        var tap = new GameObject("tap");
        p.Joystick.SetValueForTests(new Vector2(0f, 1f));

        p.Controller.SetMovementLock(shop, true);
        p.Controller.SetMovementLock(tap, true);
        p.Controller.SetMovementLock(shop, true); // taking it twice is still one lock
        p.Controller.SetMovementLock(shop, false);
        Assert.True(p.Controller.IsMovementLocked);
        Assert.False(p.Controller.IsMovementLockedBy(shop));
        Assert.True(p.Controller.IsMovementLockedBy(tap));

        // The public field blocks movement independently of the owners' locks. With the tap
        // destroyed it alone holds the player, and clearing it lets the joystick, still pushed
        // forward, move him again.
        p.Controller.externalMovementLocked = true;
        EngineObject.Destroy(tap);
        Step();
        Assert.Equal(State.Idle, p.Controller.CurrentState);
        p.Controller.externalMovementLocked = false;
        Step();
        Assert.False(p.Controller.IsMovementLocked);
        Assert.NotEqual(State.Idle, p.Controller.CurrentState);
    }

    /// <summary>
    /// Yaw turns by dx / 1920 * 240 * multiplier: 960 at 0.5 gives 60, and 16 from a start of 359
    /// gives 361, which wraps to 1. Pitch starts at 12, grows downwards and stops at -35 and 60,
    /// which the drags of 20000 far exceed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920f, 0f, 1f, 240f, 12f)] // the full width turns 240 degrees
    [InlineData(359f, 16f, 0f, 1f, 1f, 12f)] // wraps past 360 to a small angle
    [InlineData(0f, 960f, 0f, 0.5f, 60f, 12f)]
    [InlineData(0f, 0f, 20000f, 1f, 0f, -35f)] // dragging up lifts the view, down to the limit
    [InlineData(0f, 0f, -20000f, 1f, 0f, 60f)]
    [InlineData(0f, 960f, 540f, -1f, 0f, 12f)] // a negative multiplier does nothing
    [InlineData(0f, 960f, 540f, 0f, 0f, 12f)]
    public void Look_drags_turn_the_yaw_in_0_to_360_and_keep_the_pitch_in_range(float startYaw, float dx, float dy, float multiplier, float yaw, float pitch)
    {
        var p = BuildPlayer();
        Step();
        p.Controller.FaceWorldYaw(startYaw);
        p.Controller.AddExternalLookDrag(new Vector2(dx, dy), multiplier);

        NearAngle(yaw, p.Controller.CameraYaw);
        Assert.InRange(p.Controller.CameraYaw, 0f, 360f);
        Near(pitch, p.Controller.CameraPitch, 1e-3f);
        // The scene's pivot must carry the same yaw as the property, otherwise the camera would
        // look elsewhere than the movement code assumes.
        NearAngle(yaw, p.Controller.CameraYawPivot!.LocalEulerAngles.y);
    }

    [Fact]
    public void On_flat_ground_every_move_starts_from_the_grounded_push()
    {
        var p = BuildPlayer();
        Step(); // the first move finds the ground
        for (int i = 0; i < 600; i++)
        {
            Step();
            // The speed returns to -2 before gravity adds 20 / 60, giving about -2.333 in each
            // frame. Without that return it would build up to roughly -200 over these 600 frames,
            // and the player would drop at that speed on leaving an edge.
            Assert.Equal(-2f - 20f * Dt, p.Controller.VerticalSpeed, 5);
            Assert.Equal(-2f - 20f * Dt, p.Controller.LastMoveVelocity.y, 5);
        }
        Assert.InRange(p.Player.Transform.Position.y, -0.01f, 0.03f);
    }

    [Fact]
    public void First_person_turns_the_view_to_the_model_and_snapping_works_only_there()
    {
        var p = StandingPlayer();
        var c = p.Controller;
        c.ModelPivot!.Rotation = Quaternion.Euler(0f, 100f, 0f);

        c.SnapFirstPersonLookToWorldDirection(Vector3.Right, alignModelToView: true);
        NearAngle(30f, c.CameraYaw); // third person: nothing

        // Entering first person takes the yaw over from the model pivot, here 100, and drops the
        // camera's former 30.
        c.SetFirstPersonMode(true);
        NearAngle(100f, c.CameraYaw);
        // Straight down has no horizontal part to take a yaw from, so the yaw stays at 100, while
        // the pitch of 90 is cut to the limit of 60.
        c.SnapFirstPersonLookToWorldDirection(Vector3.Down, alignModelToView: false);
        NearAngle(100f, c.CameraYaw);
        Near(60f, c.CameraPitch);

        c.SnapFirstPersonLookToWorldDirection(new Vector3(-1f, 0f, 0f), alignModelToView: true);
        NearAngle(270f, c.CameraYaw);
        NearAngle(270f, c.FacingYaw);
        Near(0f, c.CameraPitch);

        // moving in first person faces the view at once
        p.Joystick.SetValueForTests(new Vector2(1f, 0f));
        Step();
        // Pushing right moves along yaw 270 + 90, so a model that turned towards its movement, as
        // in third person, would leave 270.
        NearAngle(270f, c.FacingYaw);
    }

    [Fact]
    public void Missing_clips_are_reported_once_and_the_states_still_change()
    {
        // This controller has no model, hence no Animation, and must report that once. The built
        // player has one but lacks the clip "Stroll", which gives the second message.
        var bare = new GameObject("bare");
        bare.AddComponent<CharacterController>();
        var alone = bare.AddComponent<MobilePlayerController>();

        var p = BuildPlayer();
        p.Controller.walkAnimation = "Stroll";
        Step(3);
        p.Joystick.SetValueForTests(new Vector2(0f, 0.3f));
        Step();

        var errors = Messages(LogLevel.Error).ToList();
        // The counts cover four frames, so an error logged on each update would show up as more
        // than one.
        Assert.Equal(1, errors.Count(e => e == "Model uzerinde Animation component bulunamadi."));
        Assert.Equal(1, errors.Count(e => e == "Stroll animasyonu Animation componentinde bulunamadi."));
        Assert.Equal(State.Idle, alone.CurrentState);
        Assert.Equal(State.Walk, p.Controller.CurrentState);
        Assert.True(p.Controller.IsMoving);
        Assert.False(p.Controller.IsRunning);
    }
}
