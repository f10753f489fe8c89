/*
 * Pins the Wtf8 codec in both directions: valid text must match UTF-8 exactly, and a lone
 * surrogate must survive the round trip.
 */
using System.Text;

namespace Quillmere.Engine.Tests;

public sealed class Wtf8Tests
{
    [Theory]
    [InlineData("")]
    [InlineData("Kuş ğüşİ \0 تذكرة 🕊")]
    public void A_valid_text_is_plain_utf8(string text)
    {
        Assert.Equal(Encoding.UTF8.GetBytes(text), Wtf8.Encode(text));
        Assert.Equal(text, Wtf8.Decode(Wtf8.Encode(text)));
    }

    // unpaired surrogates do not survive the test runner's serialisation, so the texts are built here
    public static TheoryData<string, byte[]> Unpaired => new()
    {
        { "\uD83D", [0xED, 0xA0, 0xBD] },
        { "a\uDFFFb", [0x61, 0xED, 0xBF, 0xBF, 0x62] },
    };

    [Theory]
    [MemberData(nameof(Unpaired), DisableDiscoveryEnumeration = true)]
    public void An_unpaired_surrogate_is_kept_as_its_three_byte_form(string text, byte[] bytes)
    {
        // Guards the test data: had the surrogate been replaced on its way in, the round trip
        // would prove nothing.
        Assert.False(text.Contains('\uFFFD'));
        Assert.Equal(bytes, Wtf8.Encode(text));
        Assert.Equal(text, Wtf8.Decode(bytes));
    }

    /// <summary>
    /// 0xFF yields one U+FFFD, 0x41 is A, and the cut-off 0xED 0xA0 yields one per byte.
    /// </summary>
    [Fact]
    public void Bytes_that_are_no_text_read_as_replacement_characters() =>
        Assert.Equal("\uFFFDA\uFFFD\uFFFD", Wtf8.Decode([0xFF, 0x41, 0xED, 0xA0]));
}
