using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;
using Mode = Quillmere.Game.Player.PlayerCameraModeController.ViewMode;

namespace Quillmere.Game.Tests.Player;

/// <summary>
/// The engine and its UI input are reached through static members, so these tests must not run
/// beside others of the same collection.
/// </summary>
[Collection("ProcessWide")]
public sealed class CameraModeTests : PlayerTestBase
{
    private readonly StandInFlock flock = new();

    private PlayerSceneObjects StartedPlayer(bool startInFirstPerson = false)
    {
        var p = BuildPlayer(flock);
        // The settings have to be in place before the first step, which starts the controller. The
        // seed makes the bird picked on entering the bird camera the same in every run.
        p.CameraModes.startInFirstPerson = startInFirstPerson;
        p.CameraModes.SeedBirdPicks(7);
        Step();
        return p;
    }

    private void ThreeBirds()
    {
        flock.Add("Bird A", new Vector3(4f, 0f, 0f), speciesId: "yerli");
        // The gap makes flock slots and camera list positions differ: Bird B is in the third slot
        // but second in the list.
        flock.AddEmptySlot();
        flock.Add("Bird B", new Vector3(-4f, 0f, 2f), speciesId: "kelebek_taklaci");
        // Has no species id, so its label has to come from the object's name.
        flock.Add("Bird C(Clone)", new Vector3(0f, 0f, 8f));
    }

    private static void Press(PlayerSceneObjects p, string button)
    {
        switch (button)
        {
            case "mode": p.CameraModeButton.Press(); break;
            case "enter": p.EnterBirdCameraButton.Press(); break;
            case "exit": p.ExitBirdCameraButton.Press(); break;
            case "next": p.NextBirdButton.Press(); break;
            case "previous": p.PreviousBirdButton.Press(); break;
            default: throw new ArgumentException(button);
        }
    }

    private static GameObject Root(PlayerSceneObjects p, string name) => p.Hud.Transform.Find(name)!.GameObject;

    /// <summary>
    /// Each row is a start view and a list of presses, with a step after each. An empty list checks
    /// the start view alone. The mode button switches between third and first person, but from the
    /// bird camera it goes to third person even if the player had started in first.
    /// </summary>
    [Theory]
    [InlineData(false, "", Mode.ThirdPerson)]
    [InlineData(true, "", Mode.FirstPerson)]
    [InlineData(false, "mode", Mode.FirstPerson)]
    [InlineData(false, "mode mode", Mode.ThirdPerson)]
    [InlineData(false, "enter", Mode.BirdCamera)]
    [InlineData(false, "mode enter", Mode.BirdCamera)]
    [InlineData(false, "enter mode", Mode.ThirdPerson)] // back to third person, not on to first
    [InlineData(true, "enter mode", Mode.ThirdPerson)]
    [InlineData(false, "enter exit", Mode.ThirdPerson)]
    [InlineData(false, "enter next previous", Mode.BirdCamera)]
    [InlineData(false, "next previous exit", Mode.ThirdPerson)] // stepping outside the bird camera does nothing
    [InlineData(false, "enter exit mode", Mode.FirstPerson)]
    public void Buttons_move_between_the_modes_and_swap_the_controls(bool startInFirstPerson, string presses, Mode expected)
    {
        ThreeBirds();
        var p = StartedPlayer(startInFirstPerson);
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Press(p, press);
            Step();
        }

        var modes = p.CameraModes;
        Assert.Equal(expected, modes.CurrentMode);
        bool bird = expected == Mode.BirdCamera;
        Assert.Equal(expected == Mode.FirstPerson, p.Controller.firstPersonMode);
        // Only the bird camera locks the player. The on-foot controls give way to the bird
        // controls in the same case, and the motorcycle controls stay off since nobody is mounted.
        Assert.Equal(bird, p.Controller.IsMovementLocked);
        Assert.Equal(!bird, Root(p, "OnFootControls").ActiveSelf);
        Assert.Equal(bird, Root(p, "BirdCameraControls").ActiveSelf);
        Assert.False(Root(p, "MotorControls").ActiveSelf);
        Assert.Equal(expected != Mode.ThirdPerson, modes.BlocksMotorCameraControl);
        var head = HumanoidRenderer(p, "Head");
        // The head is hidden in first person only, where the camera sits at the head and would
        // look at it from within.
        Assert.Equal(expected != Mode.FirstPerson, head.Enabled);
        if (bird) Assert.Equal(p.CameraModes.birdCameraFieldOfView, p.Camera.FieldOfView);
    }

    private static MeshRenderer HumanoidRenderer(PlayerSceneObjects p, string bone)
        => Quillmere.Game.Content.Models.HumanoidModel.FindBone(p.Model, bone)!.GameObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void Third_person_puts_the_camera_at_its_scene_pose_and_first_person_at_the_head()
    {
        var p = StartedPlayer();
        var cam = p.Camera.Transform;
        // Checked after a single step: the start puts the camera in place without a blend.
        Near(PlayerSceneSetup.ThirdPersonCameraOffset, cam.LocalPosition);

        p.CameraModeButton.Press();
        // One second, in which the blend to the eyes, the wider view and the short near plane all
        // settle.
        Step(60);
        var eyes = p.CameraModes.firstPersonCameraPoint!;
        Near(eyes.Position, cam.Position, 0.01f);
        Near(65f, p.Camera.FieldOfView, 0.01f);
        Near(0.03f, p.Camera.NearClip, 1e-4f);

        p.CameraModeButton.Press();
        Step(); // blended: on the way back, not there yet
        Assert.True((cam.LocalPosition - PlayerSceneSetup.ThirdPersonCameraOffset).Magnitude > 0.1f);
        Step(60);
        Near(PlayerSceneSetup.ThirdPersonCameraOffset, cam.LocalPosition, 0.01f);
        Near(60f, p.Camera.FieldOfView, 0.01f);
    }

    [Fact]
    public void First_person_without_a_head_point_is_refused()
    {
        // Built without StartedPlayer, because the head point has to be removed before the first
        // step.
        var p = BuildPlayer(flock);
        p.CameraModes.firstPersonCameraPoint = null;
        Step();
        p.CameraModeButton.Press();
        Assert.Equal(Mode.ThirdPerson, p.CameraModes.CurrentMode);
        Assert.Contains("PlayerCameraModeController: First Person Camera Point atanmamis.", Messages(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_live_bird_the_bird_camera_is_refused_and_nothing_changes()
    {
        // Two kinds of bird the camera must pass over: one that has died and one whose object is
        // switched off.
        var dead = flock.Add("gone", Vector3.Zero);
        flock.Kill(dead);
        var inactive = flock.Add("away", Vector3.One);
        inactive.GameObject.SetActive(false);
        var p = StartedPlayer();

        Assert.False(p.CameraModes.TrySetBirdCamera());
        Assert.Equal(Mode.ThirdPerson, p.CameraModes.CurrentMode);
        // A refused entry must not leave half of the switch behind, such as a locked player or
        // hidden controls.
        Assert.False(p.Controller.IsMovementLocked);
        Assert.True(Root(p, "OnFootControls").ActiveSelf);
        Assert.Contains(Messages(LogLevel.Warning), m => m.StartsWith("PlayerCameraModeController: Kus kamerasi icin uygun kus bulunamadi.", StringComparison.Ordinal));
    }

    [Fact]
    public void Next_next_previous_from_the_second_of_three_shows_the_third_the_first_the_third()
    {
        ThreeBirds();
        var p = StartedPlayer();
        var modes = p.CameraModes;
        Assert.True(modes.TrySetBirdCamera());
        Assert.Equal(3, modes.BirdCameraBirds.Count); // the empty slot is skipped
        // The bird shown on entering is a random pick, so the test sets its own start. From index
        // 1, next goes to 2, next wraps to 0, and previous wraps back to 2.
        modes.SelectBirdByIndex(1, resetLook: true);

        var shown = new List<string>();
        foreach (var press in new[] { "next", "next", "previous" })
        {
            Press(p, press);
            shown.Add(modes.SelectedBird!.Name);
        }
        Assert.Equal(["Bird C(Clone)", "Bird A", "Bird C(Clone)"], shown);
    }

    [Fact]
    public void The_labels_give_the_place_in_the_list_and_the_bird_s_name()
    {
        ThreeBirds();
        // The spaces round the display name are there to be trimmed. Only this species is in the
        // catalog, so the three birds try the three sources in turn: the catalog name, the species
        // id with its underscore as a space, and the object's name without the clone suffix.
        var catalog = new BirdDefinitionCatalog { birds = [new BirdDefinition("yerli") { birdId = "yerli", displayName = " Yerli Güvercin " }] };
        var p = BuildPlayer(flock);
        p.CameraModes.birdCatalog = catalog;
        Step();
        var modes = p.CameraModes;
        // The list is filled on entering the bird camera, so before that the label has nothing to
        // count.
        Assert.Equal("0 / 0", modes.birdIndexText!.Value);

        modes.TrySetBirdCamera();
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            modes.SelectBirdByIndex(i, resetLook: true);
            names.Add(modes.birdIndexText.Value + " " + modes.birdNameText!.Value);
        }
        Assert.Equal(["1 / 3 Yerli Güvercin", "2 / 3 kelebek taklaci", "3 / 3 Bird C"], names);
        Assert.Equal("-", modes.BirdDisplayName(null));
    }

    [Fact]
    public void The_movement_lock_is_saved_once_on_entering_and_given_back_on_leaving_or_disabling()
    {
        ThreeBirds();
        var p = StartedPlayer();
        var modes = p.CameraModes;
        p.Controller.externalMovementLocked = true; // another feature's lock
        modes.TrySetBirdCamera();
        modes.ExitBirdCameraToThirdPerson();
        // Leaving restores the saved value, not simply false, so the other feature's lock
        // survives.
        Assert.True(p.Controller.IsMovementLocked);

        p.Controller.externalMovementLocked = false;
        modes.TrySetBirdCamera();
        modes.TrySetBirdCamera(); // a second entry must not save the camera's own lock
        modes.ExitBirdCameraToThirdPerson();
        Assert.False(p.Controller.IsMovementLocked);

        var shop = new object(); // a feature that locked the player while the camera was away
        modes.TrySetBirdCamera();
        p.Controller.SetMovementLock(shop, true);
        modes.ExitBirdCameraToThirdPerson();
        // Locks set by an owner are kept apart from the saved one, so a lock taken during the bird
        // camera is not lost when the camera gives back its own.
        Assert.True(p.Controller.IsMovementLocked);
        p.Controller.SetMovementLock(shop, false);

        modes.TrySetBirdCamera();
        modes.Enabled = false;
        Assert.False(p.Controller.IsMovementLocked);
        Assert.False(Root(p, "BirdCameraControls").ActiveSelf);
        // Disabling gives back the lock and hides the bird controls but leaves the mode as it was.
        Assert.Equal(Mode.BirdCamera, modes.CurrentMode);
    }

    [Fact]
    public void An_anchor_on_the_bird_starts_the_orbit_behind_its_facing_and_a_little_above()
    {
        flock.Add("perched", new Vector3(3f, 0f, 5f), yaw: 90f, cameraPoint: new Vector3(0f, 0.15f, 0f));
        var p = StartedPlayer();
        p.CameraModes.TrySetBirdCamera();

        // The bird's position plus its camera point. A yaw of 90 degrees faces +x, so behind it is
        // -x: the camera starts 2.2 back and 0.33 up, about 2.22 away.
        var focus = new Vector3(3f, 0.15f, 5f);
        Near(focus + new Vector3(-2.2f, 0.33f, 0f), p.Camera.Transform.Position, 1e-3f);
        Near(MathF.Sqrt(2.2f * 2.2f + 0.33f * 0.33f), p.CameraModes.BirdOrbitDistance, 1e-3f);
        Near((focus - p.Camera.Transform.Position).Normalized, p.Camera.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void The_camera_follows_the_bird_smoothly_but_jumps_with_a_far_teleport()
    {
        var bird = flock.Add("walker", Vector3.Zero);
        var p = StartedPlayer();
        var modes = p.CameraModes;
        modes.TrySetBirdCamera();
        float distance = modes.BirdOrbitDistance;

        bird.Transform.Position = new Vector3(1f, 0f, 0f);
        Step();
        // After one step the focus has left 0 but not reached 1. Two more seconds let it settle,
        // with the orbit distance unchanged.
        Assert.InRange(modes.BirdFocusPosition.x, 0.01f, 0.9f); // on its way
        Step(120);
        Near(new Vector3(1f, 0.15f, 0f), modes.BirdFocusPosition, 1e-3f);
        Near(distance, (p.Camera.Transform.Position - modes.BirdFocusPosition).Magnitude, 1e-2f);

        bird.Transform.Position = new Vector3(1f, 0f, 20f); // put into an aviary far away
        Step();
        // A jump of 20 units is not smoothed: one step brings the focus all the way, and the
        // distance stays exactly equal.
        Near(new Vector3(1f, 0.15f, 20f), modes.BirdFocusPosition, 1e-4f);
        Assert.Equal(distance, modes.BirdOrbitDistance);
    }

    [Fact]
    public void Dragging_the_bird_look_area_orbits_the_camera()
    {
        flock.Add("still", Vector3.Zero);
        var p = StartedPlayer();
        var modes = p.CameraModes;
        modes.TrySetBirdCamera();
        float yaw = modes.BirdOrbitYaw, pitch = modes.BirdOrbitPitch;
        // 192 of 1920 across turns the orbit by 30 degrees and 108 of 1080 down raises the pitch
        // by 16, so a whole screen would be 300 and 160 degrees. The pitch is held within 75
        // either way.
        Quillmere.Engine.UI.UiInput.SetSecondaryDrag(new Vector2(192f, -108f)); // a tenth of the screen each way
        Step(60);
        NearAngle(yaw + 30f, modes.BirdOrbitYaw, 0.01f);
        Near(Math.Clamp(pitch + 16f, -75f, 75f), modes.BirdOrbitPitch, 0.01f);
    }

    /// <summary>
    /// By the scale of 160 degrees to 1080 units, 800 asks for about 119 degrees and runs into the
    /// end of the pitch band, while 250 lowers the look by only about 37.
    /// </summary>
    [Theory]
    [InlineData(800f)] // as far under as the pitch band goes
    [InlineData(250f)] // a shallow look from below, swinging out past the floor's edge
    public void An_orbit_from_below_never_goes_under_the_coop_floor_the_bird_stands_on(float upwardDrag)
    {
        var map = Quillmere.Game.Content.Map.GameMapBuilder.Build();
        // Uses the real map, because the floor under the bird has to be real geometry for the
        // camera to be kept above it.
        var floorSpot = map.Transform.Find("Anchors/Anchor_CoopFloor")!.Position;
        flock.Add("in the coop", floorSpot, yaw: 30f);
        var p = StartedPlayer();
        var modes = p.CameraModes;
        modes.TrySetBirdCamera();
        Quillmere.Engine.UI.UiInput.SetSecondaryDrag(new Vector2(0f, upwardDrag));
        Step();

        float lowest = float.PositiveInfinity, startYaw = modes.BirdOrbitYaw, swept = 0f, lastYaw = startYaw;
        for (int i = 0; i < 240; i++)
        {
            Quillmere.Engine.UI.UiInput.SetSecondaryDrag(new Vector2(40f, 0f)); // a full turn round the bird in four seconds
            Step();
            // Adds the turn of each step by the shortest way, so passing from 360 back to 0 does
            // not spoil the sum.
            swept += Mathf.DeltaAngle(lastYaw, modes.BirdOrbitYaw);
            lastYaw = modes.BirdOrbitYaw;
            var eye = p.Camera.Transform.Position;
            lowest = MathF.Min(lowest, eye.y);
            var toBird = modes.BirdFocusPosition - eye;
            // A dot product of 0.9 allows about 26 degrees off the bird, so keeping above the
            // floor may shift the view but not turn it away.
            Assert.True(Vector3.Dot(toBird.Normalized, p.Camera.Transform.Forward) > 0.9f, $"frame {i}: looking away from the bird");
        }
        Assert.True(swept > 330f, $"orbited only {swept} degrees");
        // The pitch itself must stay low. Otherwise the height check could pass merely because the
        // orbit had been raised to look from above.
        Assert.True(modes.BirdOrbitPitch < -10f, "the orbit does not look from below");
        Assert.True(lowest >= floorSpot.y + 0.1f, $"the camera went down to {lowest}, the floor is at {floorSpot.y}");
    }

    [Fact]
    public void A_bird_that_dies_on_camera_is_replaced_and_the_last_one_hands_back_to_third_person()
    {
        var first = flock.Add("first", new Vector3(2f, 0f, 0f));
        var second = flock.Add("second", new Vector3(-2f, 0f, 0f));
        var p = StartedPlayer();
        var modes = p.CameraModes;
        modes.TrySetBirdCamera();
        var shown = modes.SelectedBird!;
        // Either bird may have been picked first, so the test takes whichever is shown and calls
        // the remaining one the other.
        var other = shown == first ? second : first;

        flock.Kill(shown);
        Step();
        Assert.Same(other, modes.SelectedBird);
        Assert.Equal(Mode.BirdCamera, modes.CurrentMode);

        EngineObject.Destroy(other.GameObject);
        Step();
        Assert.Equal(Mode.ThirdPerson, modes.CurrentMode);
        Assert.True(Root(p, "OnFootControls").ActiveSelf);
        Assert.False(p.Controller.IsMovementLocked);
        // After a single step the camera is already at its third-person place, so this return cuts
        // instead of blending as the mode button does.
        Near(PlayerSceneSetup.ThirdPersonCameraOffset, p.Camera.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("exit")]
    [InlineData("mode")]
    public void Leaving_the_bird_camera_while_mounted_brings_back_the_motorcycle_controls(string way)
    {
        flock.Add("bird", Vector3.Zero);
        var p = StartedPlayer();
        var mount = p.Player.GetComponent<Quillmere.Game.Transport.CGMotorMountSystem>()!;
        // Sets the mounted state directly, without a ride. Leaving the bird camera has to look at
        // it to choose between the motorcycle and the on-foot controls.
        mount.mounted = true;
        p.EnterBirdCameraButton.Press();
        Assert.False(Root(p, "MotorControls").ActiveSelf);

        Press(p, way);
        Assert.Equal(Mode.ThirdPerson, p.CameraModes.CurrentMode);
        Assert.True(Root(p, "MotorControls").ActiveSelf);
        Assert.False(Root(p, "OnFootControls").ActiveSelf);
        Assert.False(Root(p, "BirdCameraControls").ActiveSelf);
    }

    [Fact]
    public void While_the_ride_camera_owns_the_camera_third_person_moves_nothing_but_first_person_keeps_it()
    {
        var p = StartedPlayer();
        var ride = p.Camera.GetComponent<Quillmere.Game.Transport.CGMotorRideCameraController>()!;
        ride.wantsCamera = true;
        var cam = p.Camera.Transform;
        // A pose and field of view that third person would never choose, so any write by the mode
        // controller would show.
        cam.LocalPosition = new Vector3(10f, 10f, 10f);
        p.Camera.FieldOfView = 80f;
        Step(5);
        Assert.Equal(new Vector3(10f, 10f, 10f), cam.LocalPosition);
        Assert.Equal(80f, p.Camera.FieldOfView);

        p.CameraModeButton.Press();
        Step(60);
        // The ride camera still wants the camera, yet first person takes it to the head.
        Near(p.CameraModes.firstPersonCameraPoint!.Position, cam.Position, 0.01f);
    }

    [Fact]
    public void The_scene_s_flock_manager_is_found_and_its_live_birds_with_a_camera_point_are_offered()
    {
        var areaObject = new GameObject("Flock");
        // Kept inactive until spawning is switched off, so the area adds no birds of its own to
        // those registered below.
        areaObject.SetActive(false);
        var area = areaObject.AddComponent<BirdArea>();
        area.spawnOnStart = false;
        areaObject.SetActive(true);
        BirdAgent Spawned(string name, Vector3 at, bool withCameraPoint, int care)
        {
            var bird = new GameObject(name).AddComponent<BirdAgent>();
            bird.Transform.Position = at;
            if (withCameraPoint) BirdCameraPoint.AttachTo(bird.GameObject, new Vector3(0f, 0.3f, -1.2f));
            bird.Initialize(area, 5 + care, false, at, 0f);
            // The number at the end makes each id different, and the area accepts the bird only
            // with its identity.
            Assert.True(area.TryRegisterExternalOwnedBird(bird, "yerli", "0000000000000000000000000000000" + care, care));
            return bird;
        }
        var first = Spawned("first", new Vector3(3f, 0f, 0f), true, 1);
        Spawned("no anchor", new Vector3(-3f, 0f, 0f), false, 2);
        var third = Spawned("third", new Vector3(0f, 0f, 5f), true, 3);

        var p = StartedPlayer(); // built with the empty stand-in: clear it, so the scene's manager is found
        p.CameraModes.birdArea = null;
        p.CameraModes.birdCatalog = new BirdDefinitionCatalog { birds = [new BirdDefinition("Def") { birdId = "yerli", displayName = "Yerli" }] };
        Assert.True(p.CameraModes.TrySetBirdCamera());
        // The bird without a camera point is left out, and the other two keep the order in which
        // they were registered.
        Assert.Equal([first, third], p.CameraModes.BirdCameraBirds.Select(e => e.Bird));
        Assert.Equal("Yerli", p.CameraModes.birdNameText!.Value);

        first.Kill();
        third.Kill();
        // With both offered birds dead, the remaining one cannot take over for want of a camera
        // point, so one step brings third person back.
        Step();
        Assert.Equal(Mode.ThirdPerson, p.CameraModes.CurrentMode);
    }
}
