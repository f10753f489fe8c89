/*
 * Loads the game scene, finds the farmhouse wall with a ray, stands the player just in front of it
 * and drops a sack towards it. The sack must stay on the player's side, both at once and after
 * physics has run.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Player;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World.Care;

[Collection("ProcessWide")]
public sealed class CareMapTests : CareTestBase
{
    [Fact]
    public void An_item_dropped_facing_the_farmhouse_wall_lies_on_the_players_side_of_it()
    {
        GameBootstrap.Register();
        SceneManager.LoadScene(GameBootstrap.GameSceneName);
        Step(3);
        var house = GameObject.Find("Farmhouse")!.Transform;
        var controller = EngineObject.FindFirstObjectByType<MobilePlayerController>()!;
        var holder = controller.GetComponent<BirdRefillItemHolder>()!;
        var pickup = controller.GetComponent<BirdRefillPickupController>()!;
        var sack = EngineObject.FindFirstObjectByType<BirdRefillItem>()!;

        // find the wall: from out in the yard back towards the house, off its middle where a door may be
        var inward = -Flat(house.Forward);
        // Starts 12 m in front of the house centre, 2.5 m to its right and 0.6 m up.
        var from = house.Position - inward * 12f + Flat(house.Right) * 2.5f + Vector3.Up * 0.6f;
        Assert.True(Physics.Raycast(from, inward, out var wall, 20f, Physics.AllLayers & ~LayerMask.Of(GameLayers.Trigger), QueryTriggerInteraction.Ignore));
        var stand = wall.Point - inward * 0.7f;
        controller.Transform.Position = new Vector3(stand.x, GameMapLayout.SurfaceHeight(stand.x, stand.z), stand.z);
        // Yaw 0 faces +Z, hence x before z: an inward of (1, 0, 0) gives 90 degrees.
        controller.FaceWorldYaw(MathF.Atan2(inward.x, inward.z) * Mathf.Rad2Deg);
        Step();
        Assert.True(holder.SetHeldItem(sack));
        pickup.DropHeldItem();
        // Distances are measured along the ray, so the player stands at wallAlong minus 0.7 and
        // any larger value than wallAlong lies past the wall.
        float wallAlong = Vector3.Dot(wall.Point - from, inward);
        // Zero frames tests the drop position itself, 90 more whether the sack is pushed or falls
        // through later.
        foreach (int frames in (int[])[0, 90])
        {
            Step(frames);
            float sackAlong = Vector3.Dot(sack.Transform.Position - from, inward);
            Assert.True(sackAlong < wallAlong, $"after {frames} frames the sack lies {sackAlong - wallAlong:0.00} m past the wall");
        }
    }

    private static Vector3 Flat(Vector3 v) => new Vector3(v.x, 0f, v.z).Normalized;
}
