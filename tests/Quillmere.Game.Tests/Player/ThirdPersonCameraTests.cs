/*
 * Puts the farmer in places where a wall stands behind them and checks that the third-person
 * camera comes closer instead of entering or looking through it. Place sets the position and the
 * view, a few frames let the camera react, and AssertFarmerInView then tests the result with
 * physics queries. The length of the camera's local position is the measure of being pulled in: at
 * rest it equals the authored offset, and near a wall it must be at least 0.5 m shorter.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

/// <summary>The third-person camera among the map's buildings: never inside them, the farmer always in view.</summary>
[Collection("ProcessWide")]
public sealed class ThirdPersonCameraTests : PlayerTestBase
{
    /// <summary>
    /// Half the farmhouse's size in its own space, for placing the farmer outside a wall:
    /// -HouseHalfDepth - 1.2 is z = -4.2, which is 1.2 m in front of it. They have to match the
    /// building on the map.
    /// </summary>
    private const float HouseHalfWidth = 4f, HouseHalfDepth = 3f;
    /// <summary>
    /// Leaves out the player's own layer, or the farmer's body would count as hiding the farmer;
    /// birds and triggers do not count either.
    /// </summary>
    private static readonly int Solid = Physics.AllLayers & ~(LayerMask.Of(GameLayers.Player) | LayerMask.Of(GameLayers.Bird) | LayerMask.Of(GameLayers.Trigger));

    private PlayerSceneObjects PlayerOnMap()
    {
        var map = GameMapBuilder.Build();
        var p = PlayerSceneSetup.Build(map.Transform);
        Step();
        return p;
    }

    /// <summary>
    /// Replaces the given height with the ground's, so a caller that wants a raised floor has to
    /// lift the player afterwards.
    /// </summary>
    private static void Place(PlayerSceneObjects p, Vector3 at, float yaw)
    {
        at.y = GameMapLayout.SurfaceHeight(at.x, at.z) + 0.02f;
        p.Player.Transform.Position = at;
        p.Player.GetComponent<CharacterController>()!.Teleport(at);
        p.Controller.FaceWorldYaw(yaw);
    }

    /// <summary>
    /// Turns a point in the farmhouse's own space into a world position, so the spots hold whatever
    /// way the house is turned.
    /// </summary>
    private static Vector3 InHouse(float x, float z)
        => GameMapLayout.Farmhouse + Quaternion.Euler(0f, GameMapLayout.FarmhouseYaw, 0f) * new Vector3(x, 0f, z);

    /// <summary>
    /// The camera is in open air, clear of the farmer's own head, and sees the head and the chest with nothing in
    /// between, the head near the middle of the view.
    /// </summary>
    private static void AssertFarmerInView(PlayerSceneObjects p, string where)
    {
        var eye = p.Camera.Transform.Position;
        Assert.False(Physics.CheckSphere(eye, 0.05f, Solid, QueryTriggerInteraction.Ignore), $"{where}: the camera at {eye} is inside something");
        var head = p.Controller.CameraPitchPivot!.Position;
        Assert.True((head - eye).Magnitude > 0.6f, $"{where}: the camera is in the farmer's head");
        Assert.True(Vector3.Dot((head - eye).Normalized, p.Camera.Transform.Forward) > 0.95f, $"{where}: the farmer is off to the side");
        foreach (var target in (Vector3[])[head, p.Player.Transform.Position + Vector3.Up * 1.1f])
        {
            var to = target - eye;
            // The ray ends at the target, so things behind the farmer do not count as blocking.
            bool blocked = Physics.Raycast(eye, to.Normalized, out var hit, to.Magnitude, Solid, QueryTriggerInteraction.Ignore);
            Assert.False(blocked, $"{where}: {(blocked ? hit.GameObject.Name : "")} hides the farmer from {eye}");
        }
    }

    [Fact]
    public void In_the_open_yard_the_camera_keeps_its_authored_pose()
    {
        var p = PlayerOnMap();
        Step(10);
        Near(PlayerSceneSetup.ThirdPersonCameraOffset, p.Camera.Transform.LocalPosition, 1e-4f);
        AssertFarmerInView(p, "the spawn");
    }

    /// <summary>
    /// Each text picks its branch in the switch below, and the last one falls to the default branch
    /// and is also recognised by its ending, so a rewording has to be made in those places too.
    /// </summary>
    public static TheoryData<string> Spots => new()
    {
        "back to the farmhouse", "back against the farmhouse wall", "inside the coop", "under the farmhouse eaves looking up",
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void Where_a_building_stands_behind_the_farmer_the_camera_is_pulled_in_before_it(string spot)
    {
        var p = PlayerOnMap();
        switch (spot)
        {
            case "back to the farmhouse":
                // Facing the house's yaw + 180 turns the farmer's back to the wall, so the
                // camera's usual place lies towards or inside the house.
                Place(p, InHouse(1.5f, -HouseHalfDepth - 1.2f), GameMapLayout.FarmhouseYaw + 180f);
                break;
            case "back against the farmhouse wall":
                Place(p, InHouse(1.5f, -HouseHalfDepth - 0.32f), GameMapLayout.FarmhouseYaw + 180f);
                break;
            case "inside the coop":
                var coop = Quaternion.Euler(0f, GameMapLayout.StarterCoopYaw, 0f);
                Place(p, GameMapLayout.StarterCoop + coop * new Vector3(0.3f, 0f, 0.2f), GameMapLayout.StarterCoopYaw + 180f);
                // Place left the player on the ground, so they are lifted onto the coop's raised
                // floor and the controller is moved again.
                p.Player.Transform.Position += Vector3.Up * MapBuildings.CoopFloorTop;
                p.Player.GetComponent<CharacterController>()!.Teleport(p.Player.Transform.Position);
                break;
            default:
                Place(p, InHouse(-1f, -HouseHalfDepth - 1.2f), GameMapLayout.FarmhouseYaw + 180f);
                p.Controller.AddExternalLookDrag(new Vector2(0f, 300f), 1f); // the camera drops behind, to the ground, looking up
                break;
        }
        Step(10);
        Assert.True(p.Camera.Transform.LocalPosition.Magnitude < PlayerSceneSetup.ThirdPersonCameraOffset.Magnitude - 0.5f, "not pulled in");
        AssertFarmerInView(p, spot);

        // back in the open, looking ahead again, the blend carries it out to its pose
        Place(p, GameMapLayout.PlayerSpawn, 0f);
        // The opposite drag undoes the earlier look; the authored offset is only expected with the
        // view level again.
        if (spot.EndsWith("looking up", StringComparison.Ordinal)) p.Controller.AddExternalLookDrag(new Vector2(0f, -300f), 1f);
        Step(60);
        Near(PlayerSceneSetup.ThirdPersonCameraOffset, p.Camera.Transform.LocalPosition, 1e-3f);
    }

    [Fact]
    public void Walking_along_the_farmhouse_wall_with_the_camera_swung_over_it_keeps_the_farmer_in_view()
    {
        var p = PlayerOnMap();
        // the view turned 50 degrees out from the wall: the authored pose behind lies inside the house
        float along = GameMapLayout.FarmhouseYaw + 90f, view = along + 50f;
        Place(p, InHouse(-HouseHalfWidth + 0.5f, -HouseHalfDepth - 1.2f), view);
        // The stick is read relative to the view, so it is turned back by the same 50 degrees:
        // about (-0.38, 0.32) at half tilt, which leads straight along the wall.
        float delta = (along - view) * Mathf.Deg2Rad;
        p.Joystick.SetValueForTests(new Vector2(MathF.Sin(delta), MathF.Cos(delta)) * 0.5f); // walk, parallel to the wall

        bool pulled = false;
        // 12 times 15 frames are 3 s of walking, checked every quarter second so that a brief loss
        // of view on the way is caught as well.
        for (int i = 0; i < 12; i++)
        {
            Step(15);
            AssertFarmerInView(p, $"after {(i + 1) * 0.25f} s");
            pulled |= p.Camera.Transform.LocalPosition.Magnitude < PlayerSceneSetup.ThirdPersonCameraOffset.Magnitude - 0.5f;
        }
        p.Joystick.SetValueForTests(Vector2.Zero);
        var walked = p.Player.Transform.Position - InHouse(-HouseHalfWidth + 0.5f, -HouseHalfDepth - 1.2f);
        Assert.True(walked.Magnitude > 5f, $"walked only {walked.Magnitude} m");
        // Without this the test could pass on a path where the camera never had to give way.
        Assert.True(pulled, "the camera never met the wall");
    }
}
