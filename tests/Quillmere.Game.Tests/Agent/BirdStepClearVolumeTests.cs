using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>
/// The step's quick test against the remembered clear volumes may only say "inside" where the exact sweep's end, made
/// from the normalised direction as the sweep itself takes it, lies inside as well; and it must say so for most steps.
/// </summary>
public sealed class BirdStepClearVolumeTests
{
    private static Vector3 ExactSweepEnd(Vector3 origin, Vector3 movement)
    {
        float len = movement.Magnitude;
        var dir = (movement / len).Normalized;
        return origin + dir * (len + 0.04f);
    }

    private static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
            if (v.SqrMagnitude is > 0.01f and <= 1f) return v.Normalized;
        }
    }

    // mostly a bird's step (a few centimetres to a flight's quarter metre), now and then tiny or long
    private static Vector3 RandomStep(Random rng, int i) =>
        RandomUnit(rng) * (i % 13 == 0 ? (float)(rng.NextDouble() * 6.0 + 0.5) : i % 11 == 0 ? 4e-4f : (float)(rng.NextDouble() * 0.3 + 0.001));

    private static float Coordinate(Random rng, int i) => (float)(rng.NextDouble() * 2 - 1) * (i % 3 == 0 ? 250f : 60f);

    [Fact]
    public void The_quick_end_test_says_near_only_where_the_exact_end_is_near()
    {
        var rng = new Random(20261230);
        int quick = 0, exactOnly = 0;
        for (int i = 0; i < 400_000; i++)
        {
            var from = new Vector3(Coordinate(rng, i), (float)(rng.NextDouble() * 10.0), Coordinate(rng, i + 1));
            var to = from + RandomUnit(rng) * (float)(rng.NextDouble() * 2.4);
            float slack = (float)(rng.NextDouble() * 0.3 + 0.0005);
            var movement = RandomStep(rng, i);
            // the exact end placed at about the slack from the segment, mostly just inside or outside where either test turns
            float along = (float)rng.NextDouble();
            float off = i % 4 == 0 ? (float)(rng.NextDouble() * slack) : slack + (float)(rng.NextDouble() * 4e-3 - 3e-3);
            var end = from + (to - from) * along + RandomUnit(rng) * MathF.Max(off, 0f);
            var origin = end - movement.Normalized * (movement.Magnitude + 0.04f);
            bool exact = BirdAgent.SqrDistanceToSegment(ExactSweepEnd(origin, movement), from, to) <= slack * slack;
            bool near = BirdAgent.IsStepEndSurelyNear(origin, movement, from, to, slack);
            Assert.False(near && !exact, $"step {i}: quick near, exact not (slack {slack:R}, off {off:R})");
            if (near) quick++;
            else if (exact) exactOnly++;
        }
        // well inside, the quick test answers: only the last millimetre before the slack is left to the exact one
        Assert.True(quick > 100_000 && exactOnly > 10_000, $"quick {quick}, exact only {exactOnly}");
    }

    [Fact]
    public void The_test_from_the_starts_distance_says_near_only_where_the_exact_sweep_is_near()
    {
        var rng = new Random(20261232);
        int quick = 0, exactOnly = 0;
        for (int i = 0; i < 400_000; i++)
        {
            var from = new Vector3(Coordinate(rng, i), (float)(rng.NextDouble() * 10.0), Coordinate(rng, i + 1));
            var to = from + RandomUnit(rng) * (float)(rng.NextDouble() * 2.4);
            float slack = (float)(rng.NextDouble() * 0.3 + 0.0005);
            // a start within the slack of the segment, and a step that half the time heads straight away from it,
            // where the end lies farthest off: a start and step sized near the test's turn, where (a + b)² meets its bound
            float off = (float)rng.NextDouble() * slack * (i % 3 == 0 ? 1f : 0.3f);
            var origin = from + (to - from) * (float)rng.NextDouble() + RandomUnit(rng) * off;
            var near = from + (to - from) * Math.Clamp(Vector3.Dot(origin - from, to - from) / MathF.Max((to - from).SqrMagnitude, 1e-12f), 0f, 1f);
            var away = origin - near;
            float length = i % 5 == 0 ? (float)rng.NextDouble() * slack : 8f * off * (float)(rng.NextDouble() * 0.4 + 0.8);
            var movement = (i % 2 == 0 && away.SqrMagnitude > 1e-12f ? away.Normalized : RandomUnit(rng)) * MathF.Max(length, 1e-4f);
            float startSq = BirdAgent.SqrDistanceToSegment(origin, from, to);
            bool exact = startSq <= slack * slack && BirdAgent.SqrDistanceToSegment(ExactSweepEnd(origin, movement), from, to) <= slack * slack;
            bool fromStart = BirdAgent.IsStepSurelyNearFromStart(startSq, movement, slack);
            Assert.False(fromStart && !exact, $"step {i}: near from the start, exact not (slack {slack:R}, off {off:R}, step {length:R})");
            if (fromStart) quick++;
            else if (exact) exactOnly++;
        }
        Assert.True(quick > 50_000 && exactOnly > 10_000, $"quick {quick}, exact only {exactOnly}");
        // no distance kept
        Assert.False(BirdAgent.IsStepSurelyNearFromStart(float.NaN, new Vector3(0.01f, 0f, 0f), 0.2f));
    }

    [Fact]
    public void The_quick_box_test_says_inside_only_where_the_exact_bounds_are_inside()
    {
        var rng = new Random(20261231);
        int quick = 0, exactOnly = 0;
        for (int i = 0; i < 400_000; i++)
        {
            var origin = new Vector3(Coordinate(rng, i), (float)(rng.NextDouble() * 40.0 - 5.0), Coordinate(rng, i + 2));
            var movement = RandomStep(rng, i);
            float reach = (float)(rng.NextDouble() * 0.3 + 0.05);
            var end = ExactSweepEnd(origin, movement);
            var low = new Vector3(MathF.Min(origin.x, end.x) - reach, MathF.Min(origin.y, end.y) - reach, MathF.Min(origin.z, end.z) - reach);
            var high = new Vector3(MathF.Max(origin.x, end.x) + reach, MathF.Max(origin.y, end.y) + reach, MathF.Max(origin.z, end.z) + reach);
            // a box whose faces lie within a few millimetres of the bounds, some faces well away
            Vector3 Shift() => new(Face(rng, i), Face(rng, i), Face(rng, i));
            var boxMin = low - Shift();
            var boxMax = high + Shift();
            bool exact = Inside(origin, end, reach, boxMin, boxMax);
            bool inside = BirdAgent.IsStepSurelyInsideBox(origin, movement, reach, boxMin, boxMax);
            Assert.False(inside && !exact, $"step {i}: quick inside, exact not");
            if (inside) quick++;
            else if (exact) exactOnly++;
        }
        Assert.True(quick > 50_000 && exactOnly > 10_000, $"quick {quick}, exact only {exactOnly}");
    }

    private static float Face(Random rng, int i) => i % 5 == 0 ? (float)(rng.NextDouble() * 2.0) : (float)(rng.NextDouble() * 4e-3 - 1e-3);

    // the exact test's bounds: the lower and higher of the two points, shifted by the reach
    private static bool Inside(Vector3 origin, Vector3 end, float reach, Vector3 boxMin, Vector3 boxMax) =>
        BirdAgent.Lower(origin.x, end.x) - reach >= boxMin.x && BirdAgent.Lower(origin.y, end.y) - reach >= boxMin.y
        && BirdAgent.Lower(origin.z, end.z) - reach >= boxMin.z && BirdAgent.Higher(origin.x, end.x) + reach <= boxMax.x
        && BirdAgent.Higher(origin.y, end.y) + reach <= boxMax.y && BirdAgent.Higher(origin.z, end.z) + reach <= boxMax.z;
}
