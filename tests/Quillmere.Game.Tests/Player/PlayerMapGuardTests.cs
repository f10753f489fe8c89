/*
 * Places a player at points on and off the map, runs the engine, and checks whether the map guard
 * brings the player back. Each case goes through the real frame loop, so guard, controller and
 * gravity act together on the base class's flat floor. A return must happen exactly once and end
 * at the spawn, standing still.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

[Collection("ProcessWide")]
public sealed class PlayerMapGuardTests : PlayerTestBase
{
    private static readonly Vector3 Spawn = new(GameMapLayout.PlayerSpawn.x, 0.02f, GameMapLayout.PlayerSpawn.z);

    [Theory]
    [InlineData(0f, -500f, -12f, true)] // deep under the map
    [InlineData(3f, -2f, 4f, true)] // just under the ground
    [InlineData(0f, 0f, -130f, true)] // past the edge
    [InlineData(0f, float.NaN, 0f, true)]
    [InlineData(3f, 6f, 4f, false)] // in the air over the yard: falls to the ground by itself
    [InlineData(3f, 0.02f, 4f, false)]
    public void A_player_off_the_map_is_put_back_at_the_spawn_standing(float x, float y, float z, bool returned)
    {
        var p = BuildPlayer();
        // Turned away from the spawn's heading first, so the yaw of 0 checked at the end can only
        // come from the guard.
        p.Controller.FaceWorldYaw(90f);
        Step();
        var root = p.Player.Transform;
        root.Position = new Vector3(x, y, z);
        p.Player.GetComponent<CharacterController>()!.Teleport(root.Position);
        // 90 frames are 1.5 s, time for the 6 m drop to land.
        Step(90);

        Assert.Equal(returned ? 1 : 0, p.MapGuard.ReturnCount);
        var expected = returned ? Spawn : new Vector3(x, 0f, z);
        Near(expected.x, root.Position.x, 0.01f);
        Near(expected.z, root.Position.z, 0.01f);
        Assert.InRange(root.Position.y, -0.01f, 0.05f);
        Assert.True(p.Player.GetComponent<CharacterController>()!.IsGrounded);
        Assert.True(p.Controller.VerticalSpeed > -3f, $"still falling at {p.Controller.VerticalSpeed} m/s");
        if (returned)
        {
            NearAngle(0f, p.Controller.FacingYaw); // the spawn's heading
            Assert.Contains("PlayerMapGuard: Oyuncu haritanin disina cikti, baslangic noktasina alindi.", Messages(LogLevel.Warning));
        }
    }
}
