/*
 * Builds the pigeon display on the full game map and checks how many birds there are, how varied
 * they look and where they are. Birds with a CirclingFlight component are the flyers, compared
 * before and after the engine steps; the rest must have a surface right under their feet.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Tests.Content;

[Collection("ProcessWide")]
public sealed class PigeonDisplayTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime already exists when the
    /// resets run.
    /// </summary>
    public PigeonDisplayTests() => RuntimeHooks.RunResets();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ShowsADozenPigeonsOfManyBreedsStandingPerchedAndCirclingAboveTheCoop()
    {
        var map = GameMapBuilder.Build();
        var display = PigeonDisplay.Build(map.Transform);
        var birds = display.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.InRange(birds.Count, 10, 16);

        // Birds of one palette share their meshes, so counting distinct body meshes counts breeds.
        var meshes = birds.Select(b => PigeonModel.FindBone(b, PigeonBone.Body)!.GameObject.GetComponent<MeshFilter>()!.Mesh).Distinct().Count();
        Assert.True(meshes >= 6, $"only {meshes} breeds");

        var flyers = birds.Where(b => b.GetComponent<CirclingFlight>() is not null).ToList();
        Assert.InRange(flyers.Count, 3, 4);
        foreach (var b in birds.Except(flyers))
        {
            // sitting birds stand on something: the ground, a roof or a perch
            var p = b.Transform.Position;
            Assert.True(p.y < 3.2f, $"{p}");
            // The ray starts 0.3 above the feet and is 0.6 long, so it finds surfaces down to 0.3
            // below them, on that one layer only.
            Assert.True(Physics.Raycast(p + new Vector3(0f, 0.3f, 0f), Vector3.Down, out var hit, 0.6f, LayerMask.GetMask("Zemin1")), $"nothing under the bird at {p}");
            Assert.True(MathF.Abs(hit.Point.y - p.y) < 0.05f, $"bird at {p} floats above {hit.Point}");
        }

        // One step first, so the recorded positions come from flight already under way.
        engine.Step(1);
        var coop = GameMapLayout.StarterCoop;
        var before = flyers.Select(f => f.Transform.Position).ToArray();
        var wingBefore = flyers.Select(f => PigeonModel.FindBone(f, PigeonBone.WingLeftUpper)!.LocalRotation).ToArray();
        engine.Step(7, 1f / 60f);
        for (int i = 0; i < flyers.Count; i++)
        {
            var p = flyers[i].Transform.Position;
            Assert.True(p.y > coop.y + 7f, "flyers stay up above the coop");
            Assert.True(new Vector2(p.x - coop.x, p.z - coop.z).Magnitude < 14f, "flyers circle near the coop");
            Assert.True(Vector3.Distance(before[i], p) > 0.5f, "flyers move along their circle");
            // Compares the heading with the straight line flown over seven steps, about 0.12 s,
            // short enough to stand in for the direction of travel.
            Assert.True(Vector3.Dot(flyers[i].Transform.Forward, p - before[i]) > 0f, "flyers face where they go");
        }
        // Gliding birds hold their wings still, so the wing check needs one that flaps.
        var flapper = flyers.First(f => !f.GetComponent<CirclingFlight>()!.Gliding);
        Assert.True(Quaternion.Angle(wingBefore[flyers.IndexOf(flapper)], PigeonModel.FindBone(flapper, PigeonBone.WingLeftUpper)!.LocalRotation) > 5f, "the flapping wing does not move");
    }
}
