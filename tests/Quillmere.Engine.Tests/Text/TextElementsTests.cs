/*
 * Checks that TextElements divides a string into what a reader sees as single characters, whatever
 * number of UTF-16 units each takes. One table of cases feeds Count, Split and Enumerate, which
 * must agree on the same elements. IndexAfter is tested apart, as it turns a number of elements
 * into a string index.
 */
namespace Quillmere.Engine.Tests;

public class TextElementsTests
{
    public static TheoryData<string, string[]> Cases => new()
    {
        { "", [] },
        { "abc", ["a", "b", "c"] },
        // Combining acute stays with its base.
        { "e\u0301a", ["e\u0301", "a"] },
        { "g\u0306\u0307x", ["g\u0306\u0307", "x"] },
        // Surrogate pairs and emoji sequences are one element each.
        { "a\U0001F44Db", ["a", "\U0001F44D", "b"] },
        { "\U0001F1F9\U0001F1F7!", ["\U0001F1F9\U0001F1F7", "!"] },
        { "ğİş", ["ğ", "İ", "ş"] },
        { "مرحبا", ["م", "ر", "ح", "ب", "ا"] },
        // Arabic vowel marks attach to their letters.
        { "مَرْحَبًا", ["مَ", "رْ", "حَ", "بً", "ا"] },
        { "\r\nx", ["\r\n", "x"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Count_split_and_enumerate_agree_on_elements(string text, string[] expected)
    {
        Assert.Equal(expected.Length, TextElements.Count(text));
        Assert.Equal(expected, TextElements.Split(text));

        var seen = new List<string>();
        var starts = new List<int>();
        foreach (var element in TextElements.Enumerate(text))
            seen.Add(element.ToString());
        // The foreach above hides its enumerator, so a second walk by hand reads Start after each
        // MoveNext.
        var walker = TextElements.Enumerate(text);
        while (walker.MoveNext())
            starts.Add(walker.Start);

        Assert.Equal(expected, seen);
        int start = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(start, starts[i]);
            start += expected[i].Length;
        }
    }

    [Theory]
    [InlineData("e\u0301a", 0, 0)]
    [InlineData("e\u0301a", 1, 2)]
    [InlineData("e\u0301a", 2, 3)]
    [InlineData("e\u0301a", 9, 3)]
    [InlineData("\U0001F44Dx", 1, 2)]
    public void IndexAfter_never_cuts_inside_an_element(string text, int elements, int expected)
    {
        Assert.Equal(expected, TextElements.IndexAfter(text, elements));
    }
}
