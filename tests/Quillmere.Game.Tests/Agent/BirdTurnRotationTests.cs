using Quillmere.Engine;
using Quillmere.Game.Agent;

namespace Quillmere.Game.Tests.Agent;

// The turn's shortcuts must give the engine's rotations bit for bit: a bird's pose may not drift from them.
public sealed class BirdTurnRotationTests
{
    private static void SameBits(Quaternion expected, Quaternion actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.x), BitConverter.SingleToInt32Bits(actual.x));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.y), BitConverter.SingleToInt32Bits(actual.y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.z), BitConverter.SingleToInt32Bits(actual.z));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.w), BitConverter.SingleToInt32Bits(actual.w));
    }

    // the signed zeros too: a -0 pitch or bank is not the level case and comes here
    public static TheoryData<float, float> Tilts => new()
    {
        { 0f, 0f }, { -0f, 0f }, { 0f, -0f }, { -14f, 0f }, { 0.8f, -22f }, { -8f, 22f },
        { 32f, 13.37f }, { -3.5f, -0.0001f }, { 179f, -360f }, { 1e-30f, 7f },
        // one of the two level (its half angle a zero of either sign, also from a value too small to halve)
        { 0f, 18f }, { -0f, -9f }, { 6f, -0f }, { float.Epsilon, -5f }, { -float.Epsilon, 3f }, { 2.5f, -float.Epsilon },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void The_pitch_and_bank_tilt_is_the_engine_euler_with_no_yaw(float pitch, float bank) =>
        SameBits(Quaternion.Euler(pitch, 0f, bank), BirdAgent.PitchBankTilt(pitch, bank));

    [Fact]
    public void Flight_tilts_are_the_engine_euler_with_no_yaw()
    {
        var rng = new Random(20261230);
        for (int i = 0; i < 200_000; i++)
        {
            // a flight's pitches and banks, now and then a tiny or a huge one
            float pitch = i % 9 == 0 ? (float)(rng.NextDouble() * 2e-36 - 1e-36) : (float)(rng.NextDouble() * 80 - 40);
            float bank = i % 7 == 0 ? (float)(rng.NextDouble() * 2e6 - 1e6) : (float)(rng.NextDouble() * 44 - 22);
            SameBits(Quaternion.Euler(pitch, 0f, bank), BirdAgent.PitchBankTilt(pitch, bank));
        }
    }

    [Fact]
    public void The_blend_given_the_turns_own_arc_is_the_engine_slerp()
    {
        var rng = new Random(7);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int blended = 0, nearlySame = 0, flipped = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = Quaternion.Euler(Next(-30f, 30f), Next(-180f, 180f), Next(-25f, 25f));
            // a last few degrees of a turn (where the blend is a plain lerp) up to half a turn away, and now and then
            // the same rotation on the other sign
            var step = i % 4 == 0 ? Quaternion.Euler(0f, Next(0.3f, 3.4f), 0f) : Quaternion.Euler(Next(-40f, 40f), Next(-180f, 180f), 0f);
            var b = step * a;
            if (i % 3 == 0) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            float t = i % 5 == 0 ? 1f : Next(0f, 1f);
            float cos = Quaternion.Dot(a, b);
            float dot = MathF.Abs(cos);
            if (dot > 0.999999f) continue;
            float half = MathF.Acos(Mathf.Min(dot, 1f));

            SameBits(Quaternion.SlerpUnclamped(a, b, t), Quaternion.SlerpUnclampedKnownArc(a, b, cos, half, t));

            if (dot > 0.9995f) nearlySame++;
            else blended++;
            if (cos < 0f) flipped++;
        }
        // every branch was taken
        Assert.True(blended > 100 && nearlySame > 100 && flipped > 100, $"{blended} {nearlySame} {flipped}");
    }

    [Fact]
    public void The_small_arc_bound_is_never_below_the_turns_angle_and_close_to_it()
    {
        // every float the bound is asked about
        int lo = BitConverter.SingleToInt32Bits(0.9995f) + 1, hi = BitConverter.SingleToInt32Bits(0.999999f);
        Assert.True(hi - lo > 5000);
        for (int bits = lo; bits <= hi; bits++)
        {
            float dot = BitConverter.Int32BitsToSingle(bits);
            float angle = 2f * MathF.Acos(Mathf.Min(dot, 1f)) * (180f / MathF.PI);
            float bound = BirdAgent.SmallArcDegreesAbove(dot);
            Assert.True(bound >= angle, $"dot {dot:R}: bound {bound:R} under the angle {angle:R}");
            Assert.True(bound <= angle * 1.0003f, $"dot {dot:R}: bound {bound:R} far above the angle {angle:R}");
        }
    }

    [Fact]
    public void The_squared_small_arc_test_lets_through_no_reach_below_the_turns_angle()
    {
        int lo = BitConverter.SingleToInt32Bits(0.9995f) + 1, hi = BitConverter.SingleToInt32Bits(0.999999f);
        int top = BitConverter.SingleToInt32Bits(1000f);
        for (int bits = lo; bits <= hi; bits++)
        {
            float dot = BitConverter.Int32BitsToSingle(bits);
            float angle = 2f * MathF.Acos(Mathf.Min(dot, 1f)) * (180f / MathF.PI);
            // the least positive reach let through (the squares grow with the reach, so all above it pass too)
            int a = 0, b = top;
            Assert.True(BirdAgent.SmallArcWithin(dot, 1000f));
            while (a < b)
            {
                int m = a + (b - a) / 2;
                if (BirdAgent.SmallArcWithin(dot, BitConverter.Int32BitsToSingle(m))) b = m;
                else a = m + 1;
            }
            float least = BitConverter.Int32BitsToSingle(a);
            Assert.False(BirdAgent.SmallArcWithin(dot, BitConverter.Int32BitsToSingle(a - 1)));
            Assert.True(least >= angle, $"dot {dot:R}: lets through {least:R} under the angle {angle:R}");
            Assert.Equal(1f, Mathf.Min(least / angle, 1f));
            Assert.True(least <= angle * 1.0003f, $"dot {dot:R}: least reach {least:R} far above the angle {angle:R}");
        }
        // no reach at or below zero, and no NaN, skips the arc
        foreach (float reach in new[] { 0f, -0f, -1e-3f, -5f, float.NegativeInfinity, float.NaN })
            Assert.False(BirdAgent.SmallArcWithin(0.9999f, reach));
    }

    [Fact]
    public void A_flattened_direction_is_the_zeroed_height_over_its_length_bit_for_bit()
    {
        var rng = new Random(13);
        float Next() => rng.Next(6) switch
        {
            0 => 0f,
            1 => -0f,
            2 => (float)(rng.NextDouble() - 0.5) * 0.02f,   // about the shortest that still has a direction
            3 => (float)(rng.NextDouble() - 0.5) * 4e19f,     // squares past the largest float
            4 => rng.Next(50) == 0 ? float.NaN : 1f,
            _ => (float)(rng.NextDouble() * 20 - 10),
        };
        var fallback = new Vector3(0.25f, -1f, 3f);
        for (int i = 0; i < 20000; i++)
        {
            var d = new Vector3(Next(), Next(), Next());
            var flat = new Vector3(d.x, 0f, d.z);
            float sq = flat.SqrMagnitude;
            var expected = sq > 0.0001f ? flat / MathF.Sqrt(sq) : fallback;
            var got = BirdAgent.FlattenOr(d, fallback);
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.x), BitConverter.SingleToInt32Bits(got.x));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.y), BitConverter.SingleToInt32Bits(got.y));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.z), BitConverter.SingleToInt32Bits(got.z));
        }
    }

    [Fact]
    public void A_flattened_heading_already_of_unit_length_keeps_the_bits_of_the_division()
    {
        // headings normalised once before: their squares land on 1, on the float just above (whose root is 1 too) or near
        var rng = new Random(17);
        int unit = 0, justAbove = 0;
        for (int i = 0; i < 50_000; i++)
        {
            float a = rng.NextSingle() * 2f - 1f, c = rng.NextSingle() * 2f - 1f, m = MathF.Sqrt(a * a + c * c);
            var d = new Vector3(a / m, rng.NextSingle() * 3f - 1.5f, c / m);
            float sq = d.x * d.x + d.z * d.z;
            if (sq == 1f) unit++;
            if (sq == 1.0000001f) justAbove++;
            float length = MathF.Sqrt(sq);
            var got = BirdAgent.FlattenOr(d, Vector3.Up);
            Assert.True(BitConverter.SingleToInt32Bits(d.x / length) == BitConverter.SingleToInt32Bits(got.x)
                && BitConverter.SingleToInt32Bits(got.y) == 0
                && BitConverter.SingleToInt32Bits(d.z / length) == BitConverter.SingleToInt32Bits(got.z), $"{d} -> {got}");
        }
        Assert.True(unit > 5000 && justAbove > 5000, $"{unit} {justAbove}");
    }

    [Fact]
    public void A_kept_pitch_gives_the_tilt_of_its_own_sines_bit_for_bit()
    {
        // a cruise's pitch held for a few steps under a changing bank, then another; zeros of either sign and a NaN too
        float[] pitches = [0f, -0f, 14f, -32f, 1e-30f, float.Epsilon, 179f, float.NaN, -0.8f];
        var rng = new Random(23);
        // a new bird's first tilt, whatever its pitch, is worked out
        foreach (float pitch in pitches) SameBits(BirdAgent.PitchBankTilt(pitch, 5f), new BirdAgent.TurnTilt().Tilt(pitch, 5f));
        var tilt = new BirdAgent.TurnTilt();
        int kept = 0;
        float last = float.NaN;
        for (int i = 0; i < 20_000; i++)
        {
            float pitch = rng.Next(3) == 0 ? pitches[rng.Next(pitches.Length)] : (rng.Next(4) == 0 ? (float)(rng.NextDouble() * 60 - 30) : last);
            if (float.IsNaN(pitch) && rng.Next(2) == 0) pitch = 0f;
            float bank = rng.Next(5) == 0 ? 0f : (float)(rng.NextDouble() * 44 - 22);
            if (BitConverter.SingleToInt32Bits(pitch) == BitConverter.SingleToInt32Bits(last)) kept++;
            SameBits(BirdAgent.PitchBankTilt(pitch, bank), tilt.Tilt(pitch, bank));
            last = pitch;
        }
        Assert.True(kept > 5000, $"{kept}");
    }

    private static readonly float[] Awkward =
        [0f, -0f, 1f, -1f, 0.5f, -0.70710677f, 1e-30f, -1e-30f, 1e-45f, -1e-45f, 1e30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    private static readonly Quaternion[] Models =
        [Quaternion.Identity, new(-0f, 0f, 0f, 1f), new(0f, -0f, 0f, 1f), new(0f, 0f, -0f, 1f), new(0f, 0f, 0f, 0.99999994f), Quaternion.Euler(0f, 90f, 0f)];

    // the general turn's root for a level look: the untilted visual rotation with the model's forward undone
    private static Quaternion PlainLevelRoot(Quaternion look, Quaternion local) => look * Quaternion.Euler(0f, 0f, 0f) * Quaternion.Inverse(local);

    [Fact]
    public void A_level_looks_root_is_the_products_bit_for_bit()
    {
        int level = 0, aside = 0;
        void Check(Quaternion look, Quaternion local)
        {
            if (!BirdAgent.IsLevelTurn(look, local))
            {
                aside++;
                return;
            }
            level++;
            SameBits(PlainLevelRoot(look, local), new Quaternion(0f, look.y, 0f, look.w));
        }
        float[] zeros = [0f, -0f];
        // every sign of the zeros with awkward turns, looks that are not quite level and models that are not quite plain
        foreach (var local in Models)
        foreach (float x in zeros)
        foreach (float z in zeros)
        foreach (float y in Awkward)
        foreach (float w in Awkward)
        {
            Check(new Quaternion(x, y, z, w), local);
            Check(new Quaternion(x == 0f ? 1e-45f : x, y, z, w), local);
            Check(new Quaternion(x, y, float.NaN, w), local);
        }
        // the engine's level looks along headings of every quadrant, the axes and the zeros' signs among them
        var rng = new Random(20261230);
        for (int i = 0; i < 300_000; i++)
        {
            float angle = (float)(rng.NextDouble() * Math.PI * 2.0);
            float hx = MathF.Sin(angle), hz = MathF.Cos(angle);
            if (i % 11 == 0) (hx, hz) = (zeros[i & 1], (i & 2) == 0 ? 1f : -1f);
            if (i % 13 == 0) (hx, hz) = ((i & 2) == 0 ? 1f : -1f, zeros[i & 1]);
            Check(Quaternion.LookRotationLevel(hx, hz), i % 8 == 0 ? Models[(i >> 3) % Models.Length] : Quaternion.Identity);
        }
        Assert.True(level > 200_000 && aside > 1000, $"{level} {aside}");
    }

    [Fact]
    public void The_level_dot_is_the_engine_dot_bit_for_bit()
    {
        int shortcut = 0;
        void Check(Quaternion a, Quaternion b)
        {
            float expected = Quaternion.Dot(a, b), actual = BirdAgent.LevelDot(a, b);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual),
                $"({a.x:R}, {a.y:R}, {a.z:R}, {a.w:R}) . ({b.x:R}, {b.y:R}, {b.z:R}, {b.w:R}): {expected:R} but {actual:R}");
            if (float.IsFinite(expected) && expected != 0f) shortcut++;
        }
        float[] zeros = [0f, -0f];
        var rng = new Random(20261231);
        foreach (float ax in zeros)
        foreach (float az in zeros)
        foreach (float y in Awkward)
        foreach (float w in Awkward)
        {
            var a = new Quaternion(ax, y, az, w);
            // against a level root of each sign of zero, awkward ones, and ones with a part that is no zero
            for (int k = 0; k < 8; k++)
            {
                float by = Awkward[rng.Next(Awkward.Length)], bw = Awkward[rng.Next(Awkward.Length)];
                var b = new Quaternion(zeros[k & 1], by, zeros[(k >> 1) & 1], bw);
                Check(a, b);
                Check(b, a);
                // a NaN or an infinity in any of the zeros' places makes the sum a NaN
                float bad = k < 4 ? float.NaN : float.NegativeInfinity;
                Check(a, new Quaternion(bad, by, b.z, bw));
                Check(a, new Quaternion(b.x, by, bad, bw));
                Check(new Quaternion(bad, y, az, w), b);
                Check(new Quaternion(ax, y, bad, w), b);
                Check(new Quaternion(1e-45f, y, az, w), new Quaternion(0.5f, by, b.z, bw));
            }
        }
        // the walking turn's pairs: any two yaws, a few tiny steps apart now and then, on either sign
        for (int i = 0; i < 300_000; i++)
        {
            float h1 = (float)(rng.NextDouble() * Math.PI * 2.0 - Math.PI);
            float h2 = i % 3 == 0 ? h1 + (float)(rng.NextDouble() - 0.5) * 1e-3f : (float)(rng.NextDouble() * Math.PI * 2.0 - Math.PI);
            var a = new Quaternion(zeros[i & 1], MathF.Sin(h1), zeros[(i >> 1) & 1], MathF.Cos(h1));
            var b = new Quaternion(0f, MathF.Sin(h2), 0f, MathF.Cos(h2));
            if (i % 5 == 0) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            Check(a, b);
            // products small enough to round to zeros
            if (i % 17 == 0) Check(new Quaternion(a.x, a.y * 1e-30f, a.z, a.w * 1e-20f), new Quaternion(b.x, b.y * 1e-20f, b.z, b.w * 1e-30f));
        }
        Assert.True(shortcut > 250_000, $"{shortcut}");
    }

    [Fact]
    public void A_tilted_level_looks_root_is_the_product_undone_bit_for_bit()
    {
        int shortcut = 0, aside = 0;
        void Check(Quaternion look, Quaternion tilt, Quaternion local)
        {
            if (!BirdAgent.TryTiltedLevelRoot(look, tilt, local, out var root))
            {
                aside++;
                return;
            }
            shortcut++;
            // what the general turn does: the visual rotation, with the model's forward undone unless that keeps it
            var visual = look * tilt;
            SameBits(BirdAgent.IsOwnRotation(visual, local) ? visual : visual * Quaternion.Inverse(local), root);
        }
        float[] zeros = [0f, -0f];
        // besides the plain ones, models whose undoing changes a part by one step (a w just under 1, a tiny x)
        Quaternion[] models = [.. Models, new(0f, 0f, 0f, 0.99999988f), new(1e-45f, 0f, 0f, 1f), new(0f, 0f, -1e-45f, 1f)];
        var rng = new Random(20261232);
        float Awk() => Awkward[rng.Next(Awkward.Length)];
        // awkward looks and tilts: zeros of either sign where the look has them, and now and then a part that is none
        foreach (var local in models)
        foreach (float y in Awkward)
        foreach (float w in Awkward)
        for (int k = 0; k < 12; k++)
        {
            var look = new Quaternion(k == 8 ? 1e-45f : zeros[k & 1], y, k == 9 ? float.NaN : zeros[(k >> 1) & 1], w);
            var tilt = k < 4 ? BirdAgent.PitchBankTilt(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 44f - 22f) : new Quaternion(Awk(), Awk(), Awk(), Awk());
            Check(look, tilt, local);
        }
        // the flight's looks along headings of every quadrant and its tilts, tiny ones and ones whose parts cancel
        for (int i = 0; i < 300_000; i++)
        {
            float angle = (float)(rng.NextDouble() * Math.PI * 2.0);
            float hx = MathF.Sin(angle), hz = MathF.Cos(angle);
            if (i % 11 == 0) (hx, hz) = (zeros[i & 1], (i & 2) == 0 ? 1f : -1f);
            if (i % 13 == 0) (hx, hz) = ((i & 2) == 0 ? 1f : -1f, zeros[i & 1]);
            var look = Quaternion.LookRotationLevel(hx, hz);
            float pitch = i % 7 == 0 ? (float)(rng.NextDouble() * 2e-36 - 1e-36) : (float)(rng.NextDouble() * 80 - 40);
            float bank = i % 5 == 0 ? zeros[(i >> 3) & 1] : (float)(rng.NextDouble() * 44 - 22);
            var tilt = BirdAgent.PitchBankTilt(pitch, bank);
            // a tilt that undoes the look's yaw part for part, so that a sum cancels to a zero
            if (i % 17 == 0) tilt = new Quaternion(look.y, look.w, -look.w, look.y);
            if (i % 19 == 0) tilt = new Quaternion(look.y * 1e-30f, look.w * 1e-20f, tilt.z * 1e-38f, tilt.w);
            Check(look, tilt, i % 8 == 0 ? models[(i >> 3) % models.Length] : Quaternion.Identity);
        }
        Assert.True(shortcut > 200_000 && aside > 10_000, $"{shortcut} {aside}");
    }
}
