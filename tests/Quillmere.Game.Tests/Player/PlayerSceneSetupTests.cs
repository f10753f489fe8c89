/*
 * Builds the player with its camera, touch controls and labels, and checks that the parts work
 * together on the finished map. Most tests build the map first and hand its transform to
 * PlayerSceneSetup.Build, then step once or more so that the scene start has run before they look
 * or walk. The base class's flat floor at height 0 is present as well, reaching 50 m from the
 * origin. Walking tests drive the keyboard or the joystick for a set number of frames and then
 * bound how far the player got, from below as well as above, so that a player who never moved
 * cannot pass.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

[Collection("ProcessWide")]
public sealed class PlayerSceneSetupTests : PlayerTestBase
{
    /// <summary>
    /// Corners 0 and 2 are opposite, the lower left and the upper right, so they give the minimum
    /// and maximum directly. Screen y grows upwards.
    /// </summary>
    private static Rect ScreenRect(Component c)
    {
        var r = c.GameObject.GetRect();
        var a = r.GetScreenCorner(0);
        var b = r.GetScreenCorner(2);
        return Rect.MinMax(a.x, a.y, b.x, b.y);
    }

    [Fact]
    public void A_bird_s_voice_beside_the_player_is_heard_from_the_camera_and_one_far_off_is_not()
    {
        var p = PlayerSceneSetup.Build(GameMapBuilder.Build().Transform);
        Step(3);
        var samples = new float[4410];
        // A constant signal makes the mixed level independent of the playback position, so the
        // output shows the voice's gain alone.
        Array.Fill(samples, 0.5f);
        var clip = AudioClip.Create("coo", samples, 1, 44100);
        // Plays one looping voice at an offset from the camera, mixes a single block and removes
        // the voice again, so that the next call starts without it.
        float Heard(Vector3 offset)
        {
            var voice = new GameObject("voice").AddComponent<AudioSource>();
            voice.Clip = clip;
            voice.Loop = true;
            voice.SpatialBlend = 1f; // as the birds' voices are
            voice.Transform.Position = p.Camera.Transform.Position + offset;
            voice.Play();
            Step(1);
            // 256 stereo frames of two samples each; indices 200 and 201 are the left and right
            // sample of frame 100, added so that panning does not matter.
            var output = new float[512];
            Quillmere.Engine.Audio.Mixer.Mix(output, 256, 44100);
            voice.Stop();
            EngineObject.Destroy(voice.GameObject);
            Step(1);
            return Math.Abs(output[200]) + Math.Abs(output[201]);
        }

        // the far one first: the mixer lets a stopped voice fade out
        float far = Heard(p.Camera.Transform.Forward * 2000f);
        float near = Heard(p.Camera.Transform.Forward * 2f);
        Assert.True(near > 0.05f, $"near {near}");
        Assert.True(far < near / 10f, $"far {far}, near {near}");
    }

    [Fact]
    public void The_player_stands_at_the_map_s_spawn_with_the_only_main_camera_and_its_controls()
    {
        var map = GameMapBuilder.Build();
        // Taken from the built map rather than from the layout's constant, so the test fails if
        // the setup stops following the anchor.
        var spawn = map.Transform.Find("Anchors/" + PlayerSceneSetup.SpawnAnchorName)!;
        var p = PlayerSceneSetup.Build(map.Transform);
        Step(3);

        Assert.Same(p.Player, GameObject.FindWithTag("Player"));
        Assert.Same(p.Camera, Camera.Main);
        Assert.Single(Camera.AllEnabled);
        var feet = p.Player.Transform.Position;
        Near(spawn.Position.x, feet.x, 1e-3f);
        Near(spawn.Position.z, feet.z, 1e-3f);
        Assert.InRange(feet.y, -0.01f, 0.03f); // settled on the yard's ground
        Assert.True(p.Player.GetComponent<CharacterController>()!.IsGrounded);

        // the camera looks over the player from behind
        var toPlayer = feet + Vector3.Up - p.Camera.Transform.Position;
        // A dot product of 0.95 allows about 18 degrees between the view direction and a point 1 m
        // above the feet.
        Assert.True(Vector3.Dot(toPlayer.Normalized, p.Camera.Transform.Forward) > 0.95f);

        var stick = ScreenRect(p.Joystick);
        Assert.True(stick.XMax < 960f && stick.YMax < 540f, "joystick bottom left");
        var look = ScreenRect(p.LookArea);
        Assert.Equal(Rect.MinMax(960f, 0f, 1920f, 1080f), look);
        var mode = ScreenRect(p.CameraModeButton);
        Assert.True(mode.XMin > 960f && mode.YMin > 540f, "camera buttons top right");
        // The look area covers the whole right half of the screen, this button included, so the
        // raycast proves that the button lies on top and gets the touch.
        Assert.Same(p.CameraModeButton.GameObject, EventSystem.Raycast(mode.Center));
        Assert.Same(p.EnterBirdCameraButton.GameObject, EventSystem.Raycast(ScreenRect(p.EnterBirdCameraButton).Center));
    }

    [Theory]
    [InlineData(null, "Kamera", "Kuş Kamerası", false)]
    [InlineData("en", "Camera", "Bird Camera", false)]
    [InlineData("ar-SA", "الكاميرا", "كاميرا الطيور", true)]
    public void Camera_buttons_speak_the_selected_language_and_follow_a_change(string? locale, string mode, string bird, bool rightToLeft)
    {
        var p = BuildPlayer();
        Step();
        // Set after the labels exist and with no step before the asserts, so they have to follow
        // the change at once. With null the Turkish texts are expected, and the regional code
        // "ar-SA" must find the Arabic ones.
        Localization.SelectedLocale = locale is null ? null : new Locale(locale, locale);

        var modeLabel = p.CameraModeButton.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        var birdLabel = p.EnterBirdCameraButton.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(mode, modeLabel.Value);
        Assert.Equal(bird, birdLabel.Value);
        Assert.Equal(rightToLeft, modeLabel.RightToLeft);
    }

    [Fact]
    public void With_the_keyboard_the_player_walks_across_the_yard_and_stops_at_a_wall()
    {
        var map = GameMapBuilder.Build();
        var p = PlayerSceneSetup.Build(map.Transform);
        Step();
        // head for the coop's back wall from behind it
        var coop = GameMapLayout.StarterCoop;
        // A point 6 m from the coop's centre along its own +Z axis; facing the coop's yaw + 180
        // then looks straight at that centre.
        var start = coop + Quaternion.Euler(0f, GameMapLayout.StarterCoopYaw, 0f) * new Vector3(0f, 0f, 6f);
        p.Player.Transform.Position = start + Vector3.Up * 0.05f;
        // Moves the character controller along with the transform, as the tests here do whenever
        // they place the player by hand.
        p.Player.GetComponent<CharacterController>()!.Teleport(p.Player.Transform.Position);
        p.Controller.FaceWorldYaw(GameMapLayout.StarterCoopYaw + 180f);

        Input.SetKeyDown(KeyCode.W, true);
        Step(180);
        Input.SetKeyDown(KeyCode.W, false);
        Step();

        var travelled = p.Player.Transform.Position - start;
        // The centre is 6 m away, so at most 5.5 m means the wall held, and at least 2 m means the
        // player did walk. Height is left out because settling on the ground changes it.
        Assert.InRange(new Vector3(travelled.x, 0f, travelled.z).Magnitude, 2f, 5.5f); // got there, did not pass through
        Assert.Equal(MobilePlayerController.MovementState.Idle, p.Controller.CurrentState);
        NearAngle(GameMapLayout.StarterCoopYaw + 180f, p.Controller.FacingYaw, 0.5f);
    }

    [Fact]
    public void Walking_out_through_the_yard_gate_down_the_lane_stops_at_the_map_s_edge()
    {
        var map = GameMapBuilder.Build();
        var p = PlayerSceneSetup.Build(map.Transform);
        Step();
        // Yaw 180 points along -Z, and W walks the way the player faces.
        p.Controller.FaceWorldYaw(180f); // the gate and the lane lie south of the spawn

        Input.SetKeyDown(KeyCode.W, true);
        Step(60 * 24); // 24 s at a run is well past the 88 m to the edge
        Input.SetKeyDown(KeyCode.W, false);
        Step(30);

        var at = p.Player.Transform.Position;
        // The player must end within 3 m inside the edge or 0.5 m beyond it: stopping earlier
        // would mean something in the lane blocks the way.
        Assert.InRange(at.z, -GameMapLayout.PlayableHalfSize - 0.5f, -GameMapLayout.PlayableHalfSize + 3f);
        Assert.True(GameMapLayout.IsOnMap(at), $"ended at {at}");
        Assert.InRange(at.y - GameMapLayout.SurfaceHeight(at.x, at.z), -0.05f, 0.1f);
        Assert.Equal(0, p.MapGuard.ReturnCount); // the edge held them, not the guard
    }

    /// <summary>
    /// Distances are measured along the heading in the object's own space, so they can be negative.
    /// For the perch shelf, heading left from x = 0.5 starts at -0.5, and the limit of 1.45 means
    /// that local x may not go below -1.45.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Furniture => new()
    {
        // the object whose space the case is given in, the start (height above the ground), the heading, the farthest the player may get along it
        { "StarterCoop", new Vector3(0.3f, MapBuildings.CoopFloorTop, -0.5f), Vector3.Forward, 0.8f }, // the nest boxes on the back wall
        { "StarterCoop", new Vector3(0.5f, MapBuildings.CoopFloorTop, -0.2f), Vector3.Left, 1.45f }, // the perch shelf on the left
        { "AuctionHall", new Vector3(2.6f, 0.1f, -1f), Vector3.Forward, 0f }, // the front bench
        { "FeedStall", new Vector3(-2.6f, 0f, 0.8f), Vector3.Right, -1.5f }, // round the counter's end, to the sacks
        { "HayBale_1", new Vector3(0f, 0f, -3f), Vector3.Forward, -0.85f },
        { "Fence_GatePosts", new Vector3(-1.7f, 0f, -28f), Vector3.Forward, -25.1f }, // the open gate leaf
    };

    [Theory]
    [MemberData(nameof(Furniture))]
    public void In_first_person_the_player_cannot_walk_into_furniture_or_props(string frameName, Vector3 start, Vector3 heading, float farthest)
    {
        var map = GameMapBuilder.Build();
        var p = PlayerSceneSetup.Build(map.Transform);
        Step();
        var frame = GameObject.Find(frameName)!.Transform;
        var at = frame.TransformPoint(new Vector3(start.x, 0f, start.z));
        // The given height counts from the ground at that spot, not from the object's origin, so
        // the transformed y is replaced; 0.02 keeps the feet just clear of the surface.
        at.y = GameMapLayout.SurfaceHeight(at.x, at.z) + start.y + 0.02f;
        p.Player.Transform.Position = at;
        p.Player.GetComponent<CharacterController>()!.Teleport(at);
        var way = frame.TransformDirection(heading);
        // Yaw 0 is +Z and 90 is +X, hence x before z in Atan2.
        p.Controller.FaceWorldYaw(MathF.Atan2(way.x, way.z) * Mathf.Rad2Deg);
        p.CameraModes.SetFirstPerson();

        p.Joystick.SetValueForTests(new Vector2(0f, 0.5f));
        Step(180);
        p.Joystick.SetValueForTests(Vector2.Zero);

        float reached = Vector3.Dot(frame.InverseTransformPoint(p.Player.Transform.Position), heading);
        float from = Vector3.Dot(new Vector3(start.x, 0f, start.z), heading);
        // Guards against a start that is already stuck. For the feed stall the player starts at
        // -2.6, must get past -2.3 and may not pass -1.5.
        Assert.True(reached > from + 0.3f, $"{frameName}: did not walk ({reached} from {from})");
        Assert.True(reached <= farthest, $"{frameName}: walked into it, to {reached} past {farthest}");
    }
}
