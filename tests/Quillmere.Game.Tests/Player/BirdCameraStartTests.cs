/*
 * Builds the map, player and flock, switches to the bird camera and checks where it stands one
 * step later relative to the first spawned bird.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Player;

[Collection("ProcessWide")]
public sealed class BirdCameraStartTests : PlayerTestBase
{
    [Theory]
    [InlineData("yerli")]
    [InlineData("donek")]
    public void The_bird_camera_opens_about_two_metres_behind_and_above_a_bird_of_the_game(string species)
    {
        // The bird joins the roster before the flock is built, so the initial spawn has one to
        // place.
        BirdInventorySaveSystem.TryAddBirdAndForceActivate(species, out _, out _);
        var map = GameMapBuilder.Build();
        var p = PlayerSceneSetup.Build(map.Transform);
        var area = FlockSceneSetup.Build(map, p.Player.Transform);
        for (int i = 0; i < 120 && !area.InitialSpawnCompleted; i++) Step();
        var bird = area.GetSpawnedBird(0)!;

        Assert.True(p.CameraModes.TrySetBirdCamera());
        Step();

        var camera = p.Camera.Transform;
        var offset = camera.Position - bird.Position;
        // Negated so that behind is positive: with the bird facing +Z, a camera 2 m back has
        // offset z -2 and gives 2. Height is left out and checked separately.
        var behind = -Vector3.Dot(new Vector3(offset.x, 0f, offset.z), bird.VisualForwardHorizontal);
        Assert.InRange(offset.Magnitude, 1.9f, 2.5f);
        Assert.InRange(behind, 1.6f, 2.4f);
        Assert.InRange(offset.y, 0.3f, 1.2f);
        Assert.True(Vector3.Dot(camera.Forward, (bird.Position - camera.Position).Normalized) > 0.98f, $"looking along {camera.Forward}");
    }
}
