/*
 * Pins down the code point sets that FontCodepoints supplies: the fixed Default array, the set
 * Collect takes from a string, and DefaultWith, which adds a string's code points to the default
 * ones. Sets are compared as sorted arrays without repeats, so expected values stand in numeric
 * order and not in text order. The tests call the static members directly and need no set-up.
 */
namespace Quillmere.Engine.Tests;

public class FontCodepointsTests
{
    [Fact]
    public void Default_is_sorted_and_distinct()
    {
        int[] set = FontCodepoints.Default;
        Assert.Equal(FontCodepoints.DefaultCount, set.Length);
        // Strictly less covers order and repeats at once, since an equal neighbour fails like a
        // smaller one.
        for (int i = 1; i < set.Length; i++)
            Assert.True(set[i - 1] < set[i], $"not strictly increasing at {i}");
    }

    [Theory]
    [InlineData(0x20)]
    [InlineData(0x7E)]
    [InlineData('ç')]
    [InlineData('Ö')]
    [InlineData('ğ')]
    [InlineData('Ğ')]
    [InlineData('ı')]
    [InlineData('İ')]
    [InlineData('ş')]
    [InlineData('Ş')]
    [InlineData(0x0600)]
    [InlineData(0x0644)]
    [InlineData(0x06FF)]
    [InlineData(0xFB50)]
    [InlineData(0xFDFF)]
    [InlineData(0xFE70)]
    [InlineData(0xFEFF)]
    [InlineData(0x2014)]
    [InlineData(0x2026)]
    [InlineData(0x200E)]
    [InlineData(0x200F)]
    [InlineData(0x2022)]
    [InlineData(0x20BA)]
    public void Default_contains(int codepoint)
    {
        Assert.Contains(codepoint, FontCodepoints.Default);
        Assert.True(FontCodepoints.IsInDefault(codepoint));
    }

    /// <summary>
    /// Several values sit right beside an included one: 0x1F is one below 0x20, 0x7F one above
    /// 0x7E, and 0x0700 one above 0x06FF.
    /// </summary>
    [Theory]
    [InlineData(0x1F)]
    [InlineData(0x7F)]
    [InlineData(0x9F)]
    [InlineData(0x0700)]
    [InlineData(0xFE00)]
    public void Default_leaves_out_control_characters_and_unrelated_blocks(int codepoint)
    {
        Assert.DoesNotContain(codepoint, FontCodepoints.Default);
    }

    [Fact]
    public void Default_hands_out_copies()
    {
        // The write goes into the array this one read returned; the next read must still start
        // with 0x20.
        FontCodepoints.Default[0] = -1;
        Assert.Equal(0x20, FontCodepoints.Default[0]);
    }

    public static TheoryData<string, int[]> CollectCases => new()
    {
        { "", [] },
        { "baba", ['a', 'b'] },
        // The combining acute is its own code point and must reach the atlas.
        { "e\u0301e", ['e', 0x301] },
        { "\U0001F44Da", ['a', 0x1F44D] },
        { "مَ", [0x645, 0x64E] },
        // A lone surrogate is not a scalar value; it is collected as the replacement character.
        { "x\uD800", ['x', 0xFFFD] },
    };

    [Theory]
    [MemberData(nameof(CollectCases))]
    public void Collect_takes_every_rune_sorted_and_distinct(string text, int[] expected)
    {
        Assert.Equal(expected, FontCodepoints.Collect(text));
    }

    [Fact]
    public void DefaultWith_adds_the_text_to_the_default_set()
    {
        int[] merged = FontCodepoints.DefaultWith("a\U0001F44D\u0301");
        // The letter a is in the default set already, so three code points in the text add only
        // two.
        Assert.Equal(FontCodepoints.DefaultCount + 2, merged.Length);
        Assert.Contains(0x1F44D, merged);
        Assert.Contains(0x301, merged);
        Assert.True(merged.SequenceEqual(merged.Order()));
    }
}
