/*
 * Pins the number sequence of BirdFastRandom and how many steps each call takes from it. A golden
 * table fixes the raw output for known seeds; the other tests run a generator beside a second one,
 * or beside its own earlier state, so a call that draws too many or too few numbers shows up as a
 * state mismatch. They rely on struct copying: plain assignment forks the sequence, and only a
 * call on the same variable or through a ref advances it.
 */
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

// Pure value type: no engine or store needed.
public sealed class BirdFastRandomTests
{
    /// <summary>
    /// The ref parameter lets a table row advance the test's own struct; passed by value, a copy
    /// would advance and the unchanged-state check would pass whatever the call did.
    /// </summary>
    public delegate object Call(ref BirdFastRandom r);

    /// <summary>
    /// Worked for seed 1: 1 ^ (1 &lt;&lt; 13) is 8193, the right shift by 17 adds nothing, and 8193
    /// ^ (8193 &lt;&lt; 5) is 270369. Zero would map to itself forever, so it shares its row with
    /// 0xA341316C.
    /// </summary>
    public static TheoryData<int, uint[]> Golden => new()
    {
        { 0, [686983322u, 1172273450u, 4122470071u, 625033959u, 2930321737u] },
        { unchecked((int)0xA341316C), [686983322u, 1172273450u, 4122470071u, 625033959u, 2930321737u] },
        { 1, [270369u, 67634689u, 2647435461u, 307599695u, 2398689233u] },
        { -1, [253983u, 4228382207u, 1958451267u, 4056713434u, 2049502865u] },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Seeds_give_the_xorshift_sequence_and_zero_is_replaced(int seed, uint[] expected)
    {
        var r = new BirdFastRandom(seed);
        Assert.NotEqual(0u, r.state);
        var actual = new uint[expected.Length];
        for (int i = 0; i < actual.Length; i++) actual[i] = r.NextUInt();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Next01_is_the_low_24_bits_over_two_to_the_24_and_stays_below_1()
    {
        var r = new BirdFastRandom(1);
        Assert.Equal(270369f / 16777216f, r.Next01());
        for (int i = 0; i < 5000; i++) Assert.InRange(r.Next01(), 0f, 0.99999994f);
    }

    public static TheoryData<string, Call, object> NonAdvancing => new()
    {
        { "Range(5, 6)", (ref BirdFastRandom r) => r.Range(5, 6), 5 },
        { "Range(5, 5)", (ref BirdFastRandom r) => r.Range(5, 5), 5 },
        { "Range(9, 3)", (ref BirdFastRandom r) => r.Range(9, 3), 9 },
        { "a span that overflows to -1", (ref BirdFastRandom r) => r.Range(int.MinValue, int.MaxValue), int.MinValue },
        { "Chance(0)", (ref BirdFastRandom r) => r.Chance(0f), false },
        { "Chance(-3)", (ref BirdFastRandom r) => r.Chance(-3f), false },
        { "Chance(1)", (ref BirdFastRandom r) => r.Chance(1f), true },
        { "Chance(7)", (ref BirdFastRandom r) => r.Chance(7f), true },
    };

    [Theory]
    [MemberData(nameof(NonAdvancing))]
    public void Degenerate_ranges_and_certain_chances_leave_the_state(string call, Call act, object expected)
    {
        var r = new BirdFastRandom(12345);
        uint before = r.state;
        // Boxed Equals compares the type as well as the value, so a row expecting the int 5 fails
        // on a float 5.
        Assert.True(expected.Equals(act(ref r)), call);
        Assert.Equal(before, r.state);
    }

    [Fact]
    public void Advancing_calls_use_exactly_one_step()
    {
        var reference = new BirdFastRandom(777);
        var r = reference;

        uint next = reference.NextUInt();
        Assert.Equal((int)(next & 1), r.Range(0, 2));

        next = reference.NextUInt();
        Assert.Equal(-10 + (int)(next % 20u), r.Range(-10, 10));

        next = reference.NextUInt();
        Assert.Equal((next & 0xFFFFFF) / 16777216f < 0.5f, r.Chance(0.5f));

        // equal real bounds still advance
        reference.NextUInt();
        Assert.Equal(4f, r.Range(4f, 4f));
        Assert.Equal(reference.state, r.state);
    }

    [Fact]
    public void Real_range_accepts_either_order_and_stays_inside()
    {
        var a = new BirdFastRandom(99);
        var b = a;
        for (int i = 0; i < 1000; i++)
        {
            float forward = a.Range(1f, 3f);
            float reversed = b.Range(3f, 1f);
            Assert.Equal(forward, reversed);
            Assert.InRange(forward, 1f, 3f);
            Assert.True(forward < 3f);
        }
    }

    [Fact]
    public void A_copy_runs_on_independently_with_the_same_sequence()
    {
        var original = new BirdFastRandom(2024);
        original.NextUInt();
        var copy = original;

        var fromOriginal = new[] { original.NextUInt(), original.NextUInt(), original.NextUInt() };
        Assert.NotEqual(original.state, copy.state);
        var fromCopy = new[] { copy.NextUInt(), copy.NextUInt(), copy.NextUInt() };

        Assert.Equal(fromOriginal, fromCopy);
    }

    [Fact]
    public void A_default_value_does_not_stick_at_zero()
    {
        // A default struct runs no constructor, so its state really is zero here and the
        // replacement has to happen inside NextUInt.
        var r = default(BirdFastRandom);
        Assert.Equal(686983322u, r.NextUInt());
    }
}
