/*
 * Checks reading colours from hex text, converting between the float Color and the byte Color32,
 * and blending. Parsed and clamped colours are compared as Color32, so the expected values are
 * whole bytes and float rounding does not matter. The byte round trip is tested over the full
 * range of a channel.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Math;

public class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("1A2B3C", 0x1A, 0x2B, 0x3C, 255)]
    [InlineData(" #000000 ", 0, 0, 0, 255)]
    public void TryParseHtml_reads_rgb_and_rgba(string html, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(html, out Color c));
        Assert.Equal(new Color32(r, g, b, a), (Color32)c);
        Assert.Equal(new Color32(r, g, b, a), (Color32)Color.FromHex(html));
    }

    /// <summary>
    /// "#+F0000" has the right length, so it is refused for its sign, which a lenient number parser
    /// would accept.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FF00000")]
    [InlineData("#+F0000")]
    [InlineData(null)]
    public void TryParseHtml_rejects_malformed(string? html)
    {
        Assert.False(Color.TryParseHtml(html, out Color c));
        // A failed parse still sets the out value, to Clear.
        Assert.Equal(Color.Clear, c);
        Assert.Throws<FormatException>(() => Color.FromHex(html!));
    }

    [Fact]
    public void Color32_round_trips_every_byte_and_clamps()
    {
        for (int i = 0; i < 256; i++)
        {
            // The channels run in different directions and speeds, so swapped channels would show.
            var c32 = new Color32((byte)i, (byte)(255 - i), (byte)i, (byte)(i / 2));
            Color c = c32;
            Assert.Equal(c32, (Color32)c);
        }

        // 2 clamps to 255, -1 clamps to 0, and 0.5 * 255 = 127.5 rounds up to 128. Alpha left out
        // means opaque.
        Assert.Equal(new Color32(255, 0, 128, 255), (Color32)new Color(2f, -1f, 0.5f));
        Assert.Equal("FF8000", ((Color32)new Color(1f, 0.5f, 0f)).ToHex());
        Assert.Equal("FF800040", new Color32(255, 128, 0, 64).ToHex(includeAlpha: true));
    }

    [Fact]
    public void Lerp_and_multiply()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // t is clamped, so 3 acts as 1 here and -1 acts as 0 below.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.Red * new Color(0.5f, 1f, 1f, 0.5f));
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.Red * 0.5f);
        Assert.Equal(1f, new Color(0.1f, 0.2f, 0.3f).a);
        Assert.Equal(new Color32(0, 0, 0, 0), Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(200, 100, 50, 255), -1f));
    }
}
