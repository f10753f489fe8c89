/*
 * Checks that the terrain's quick cell lookup, which multiplies by reciprocals, never disagrees
 * with the lookup by division. The static switch TerrainHeightfield.locateByProduct selects the
 * path, so the tests ask the same question with it off and on and compare the answers. The quick
 * path may decline a point, but an answer it gives must match in cell and in side of the diagonal.
 * Two theories use synthetic grids and points crowded around edges, where rounding matters; the
 * last test walks the built game map. Hit counts at the end guard against a run that passes
 * because it compared too little.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Map;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>The cell and side a point is put in by products of the reciprocals, against the divisions' answer.</summary>
[Collection("ProcessWide")]
public sealed class TerrainHeightfieldLocateTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public TerrainHeightfieldLocateTests() => RuntimeHooks.RunResets();

    public void Dispose()
    {
        // The switch is static and outlives the test, so it is put back to true here even when an
        // assertion has cut a test short.
        TerrainHeightfield.locateByProduct = true;
        engine.Dispose();
    }

    private static TerrainHeightfield Grid(Vector2 min, Vector2 size, int cellsX, int cellsZ, Vector3 at)
    {
        var go = new GameObject("grid");
        go.Transform.Position = at;
        var t = go.AddComponent<TerrainHeightfield>();
        // The height varies along both axes, so a wrong cell or side tends to show as a different
        // height and not just a different index.
        t.Configure(go.AddComponent<MeshCollider>(), min, size, cellsX, cellsZ, (x, z) => 0.3f * MathF.Sin(x) + 0.2f * z);
        return t;
    }

    /// <summary>Points all over the grid and beyond, and points a few steps of a float from every edge and diagonal they come near.</summary>
    private static IEnumerable<(float x, float z)> Points(Vector2 min, Vector2 size, int cellsX, int cellsZ, Vector3 at)
    {
        // The fixed seed repeats the same points on each run, so a failure can be reproduced from
        // its message.
        var random = new Random(20261230);
        float dx = size.x / cellsX, dz = size.y / cellsZ;
        // The factor runs from -0.1 to 1.1, so a tenth of the size is covered beyond each border
        // and about 1 / 1.44, or 69%, of these points fall on the grid.
        for (int i = 0; i < 40_000; i++)
            yield return (at.x + min.x + (float)(random.NextDouble() * 1.2 - 0.1) * size.x, at.z + min.y + (float)(random.NextDouble() * 1.2 - 0.1) * size.y);
        for (int i = 0; i < 1_500; i++)
        {
            // The upper bound of Next is exclusive: with 80 cells the index runs from -1 to 81,
            // which takes in both border lines, 0 and 80, and one line outside each.
            int ix = random.Next(-1, cellsX + 2), iz = random.Next(-1, cellsZ + 2);
            // Here u is the fraction along the cell; u with u gives a point on one diagonal, u
            // with 1 - u one on the other. Four base points with 7 by 7 float steps make 196
            // points per round.
            float u = (float)random.NextDouble(), edge = at.x + min.x + ix * dx, row = at.z + min.y + iz * dz;
            // on a vertical edge, a horizontal edge, and both diagonals of the cell
            foreach (var (x, z) in new[] { (edge, row + u * dz), (edge + u * dx, row), (edge + u * dx, row + u * dz), (edge + u * dx, row + (1f - u) * dz) })
            for (int kx = -3; kx <= 3; kx++)
            for (int kz = -3; kz <= 3; kz++)
                yield return (Steps(x, kx), Steps(z, kz));
        }
    }

    /// <summary>
    /// Moves v by k neighbouring floats, up for positive k and down for negative; with k at 0 both
    /// loops are skipped and v comes back unchanged.
    /// </summary>
    private static float Steps(float v, int k)
    {
        for (; k > 0; k--) v = MathF.BitIncrement(v);
        for (; k < 0; k++) v = MathF.BitDecrement(v);
        return v;
    }

    [Theory]
    [InlineData(-100f, -100f, 200f, 200f, 80, 80, 0f, 0f, 0f)]         // the map's terrain
    [InlineData(-7.3f, 3.1f, 91.7f, 40.3f, 131, 29, 12.6f, -1.5f, -33.3f)] // cells of no simple size, shifted
    [InlineData(0f, 0f, 1f, 3f, 3, 7, -0.25f, 2f, 0.125f)]                // cells of a third and of three sevenths
    public void The_products_put_every_point_they_answer_where_the_divisions_do_and_answer_nearly_all(
        float minX, float minZ, float sizeX, float sizeZ, int cellsX, int cellsZ, float atX, float atY, float atZ)
    {
        var min = new Vector2(minX, minZ);
        var size = new Vector2(sizeX, sizeZ);
        var at = new Vector3(atX, atY, atZ);
        var t = Grid(min, size, cellsX, cellsZ, at);
        var offset = t.Transform.Position;
        int answered = 0, all = 0, onGrid = 0;
        foreach (var (x, z) in Points(min, size, cellsX, cellsZ, at))
        {
            all++;
            var origin = new Vector3(x, 5f, z);
            // The reference answer comes from the divisions, so the shortcut has to be off for
            // this call; with it on, the products could be compared with themselves.
            TerrainHeightfield.locateByProduct = false;
            bool located = t.TryLocate(origin, offset, out int ix, out int iz, out bool first);
            TerrainHeightfield.locateByProduct = true;
            // The quick lookup takes coordinates measured from the grid's lower corner. In the
            // second data row that corner is at x 12.6 - 7.3 = 5.3, so a point at 5.3 is passed as
            // about 0.
            bool quick = t.TryLocateByProduct(origin.x - offset.x - min.x, origin.z - offset.z - min.y, out int qx, out int qz, out bool qFirst);
            if (located) onGrid++;
            // Declining is allowed and is no mismatch; the count at the end makes sure it stays
            // rare.
            if (!quick) continue;
            answered++;
            // A quick answer for a point that the divisions put off the grid fails too, not just
            // one with another cell or side.
            if (!located || (qx, qz, qFirst) != (ix, iz, first))
                Assert.Fail($"at ({x:R}, {z:R}): cell ({qx}, {qz}) first {qFirst} by products, by divisions {(located ? $"({ix}, {iz}) first {first}" : "off the grid")}");
            // and the whole locate says the same with the shortcut on
            if (!t.TryLocate(origin, offset, out int sx, out int sz, out bool sFirst) || (sx, sz, sFirst) != (ix, iz, first))
                Assert.Fail($"at ({x:R}, {z:R}): the locate with the shortcut on differs");
        }
        // the random points on the grid are nearly all answered; the ones a few floats from an edge are left to the divisions
        Assert.True(answered > 0.95 * 40_000 * (1 / 1.2) * (1 / 1.2), $"{answered} of {all} points answered by products ({onGrid} on the grid)");
    }

    [Theory]
    [InlineData(-100f, -100f, 200f, 200f, 80, 80, 0f, 0f, 0f)]
    [InlineData(-7.3f, 3.1f, 91.7f, 40.3f, 131, 29, 12.6f, -1.5f, -33.3f)]
    [InlineData(0f, 0f, 1f, 3f, 3, 7, -0.25f, 2f, 0.125f)]
    public void A_kept_facet_answers_every_point_as_the_divisions_do(
        float minX, float minZ, float sizeX, float sizeZ, int cellsX, int cellsZ, float atX, float atY, float atZ)
    {
        var min = new Vector2(minX, minZ);
        var size = new Vector2(sizeX, sizeZ);
        var at = new Vector3(atX, atY, atZ);
        var t = Grid(min, size, cellsX, cellsZ, at);
        var random = new Random(20261231);
        float dx = size.x / cellsX, dz = size.y / cellsZ;
        int on = 0, otherSide = 0, elsewhere = 0;
        foreach (var (x, z) in Points(min, size, cellsX, cellsZ, at))
        {
            var origin = new Vector3(x, at.y + 9f, z);
            // the facet under a point up to a cell away, as the last step or probe would have kept it
            var near = origin + new Vector3((float)(random.NextDouble() * 2 - 1) * dx, 0f, (float)(random.NextDouble() * 2 - 1) * dz);
            // The kept facet is found with the shortcut off and then given to both calls, so a
            // difference can come from TryPlaneOnFacet alone.
            TerrainHeightfield.locateByProduct = false;
            // No facet lies within reach under the neighbouring point, for instance because it is
            // off the grid, so there is nothing to keep.
            if (!t.TryHitDown(near, 30f, out _, out var facet)) continue;
            bool slow = t.TryPlaneOnFacet(facet, origin, 30f, out bool slowReached, out float slowY);
            TerrainHeightfield.locateByProduct = true;
            bool quick = t.TryPlaneOnFacet(facet, origin, 30f, out bool quickReached, out float quickY);
            // The heights are compared by their bits, with no tolerance: even a last-digit
            // difference or a zero of the other sign fails.
            if ((slow, slowReached, BitConverter.SingleToInt32Bits(slowY)) != (quick, quickReached, BitConverter.SingleToInt32Bits(quickY)))
                Assert.Fail($"at ({x:R}, {z:R}) over the facet of {near}: {quick} {quickReached} {quickY:R} with the products, {slow} {slowReached} {slowY:R} by divisions");
            // Sorts the points by why the facet did or did not serve: on it, in the same cell but
            // on the other triangle, or in another cell or without a hit.
            if (slow) on++;
            else if (t.TryHitDown(origin, 30f, out _, out var own) && own.CellX == facet.CellX && own.CellZ == facet.CellZ) otherSide++;
            else elsewhere++;
        }
        // Each of the three outcomes must be well represented, or the comparison would say little
        // about that case.
        Assert.True(on > 3_000 && otherSide > 3_000 && elsewhere > 3_000, $"{on} on the facet, {otherSide} across its diagonal, {elsewhere} elsewhere");
    }

    [Fact]
    public void A_walk_over_the_real_map_meets_the_same_facets_and_heights_either_way()
    {
        GameMapBuilder.Build();
        engine.Step(1, 1f / 60f);
        var terrain = EngineObject.FindFirstObjectByType<TerrainHeightfield>()!;
        int hits = 0;
        // The uneven steps keep the probes from falling at the same place in each cell; about
        // 1,155 by 146 positions give some 168,600 probes.
        for (float x = -99.7f; x < 100f; x += 0.173f)
        for (float z = -99.9f; z < 100f; z += 1.37f)
        {
            // The probe starts 0.45 above the layout's height and reaches 0.9 down, so it ends
            // about as far below the surface as it began above.
            var origin = new Vector3(x, GameMapLayout.SurfaceHeight(x, z) + 0.45f, z);
            TerrainHeightfield.locateByProduct = false;
            bool slow = terrain.TryHitDown(origin, 0.9f, out var slowHit, out var slowFacet);
            // The second point is a small step away, as in a walk, and is asked of the facet just
            // found; near an edge it may already lie off that facet.
            bool slowOn = terrain.TryPlaneOnFacet(slowFacet, origin + new Vector3(0.05f, 0f, -0.03f), 0.9f, out bool slowReached, out float slowY);
            TerrainHeightfield.locateByProduct = true;
            bool quick = terrain.TryHitDown(origin, 0.9f, out var quickHit, out var quickFacet);
            bool quickOn = terrain.TryPlaneOnFacet(quickFacet, origin + new Vector3(0.05f, 0f, -0.03f), 0.9f, out bool quickReached, out float quickY);
            if (slow != quick || slowFacet != quickFacet || BitConverter.SingleToInt32Bits(slowHit.Point.y) != BitConverter.SingleToInt32Bits(quickHit.Point.y)
                || (slowOn, slowReached, BitConverter.SingleToInt32Bits(slowY)) != (quickOn, quickReached, BitConverter.SingleToInt32Bits(quickY)))
                Assert.Fail($"at {origin}: hit {quick} on {quickFacet} against {slow} on {slowFacet}, or the next point's plane differs");
            if (slow) hits++;
        }
        Assert.True(hits > 100_000, $"{hits} hits");
    }
}
