/*
 * Checks that text which is not valid JSON raises RecordJsonException from the generic, typed and
 * overwriting reads, and that the exception tells where parsing stopped. Positions count UTF-8
 * bytes from zero, both in the whole text and within the line. One table feeds the theory, and a
 * separate test covers nesting depth.
 */
namespace Quillmere.Engine.Tests.Json;

public sealed class RecordJsonMalformedTests
{
    /// <summary>
    /// Bytes and characters differ outside ASCII: in the last row each ç takes two bytes, so x is
    /// at byte 16 though it is character 14.
    /// </summary>
    public static TheoryData<string, long, long, long> MalformedTexts => new()
    {
        // text, byte position, line, byte in line
        { "", 0, 0, 0 },
        { "   ", 3, 0, 3 },
        { "{", 1, 0, 1 },
        { "{\"count\":", 9, 0, 9 },
        { "{\"count\":1", 10, 0, 10 },
        { "{\"label\":\"open", 14, 0, 14 },
        { "{\"count\":1}x", 11, 0, 11 },
        { "{\"count\":1}{}", 11, 0, 11 },
        { "{count:1}", 1, 0, 1 },
        { "{\"count\":tru}", 12, 0, 12 },
        { "{\"count\":1,}", 11, 0, 11 },
        { "{\"numbers\":[1 2]}", 14, 0, 14 },
        { "{\"label\":\"a\\x\"}", 12, 0, 12 },
        { "// note\n{}", 0, 0, 0 },
        { "NaNx", 0, 0, 0 },
        { "{\"ratio\":NaN x}", 13, 0, 13 },
        { "{\"ratio\":NaN,\"count\":tru}", 24, 0, 24 },
        { "{\n  \"count\": 1,\n  oops\n}", 18, 2, 2 },
        { "{\"label\":\"çç\",x}", 16, 0, 16 },
    };

    [Theory]
    [MemberData(nameof(MalformedTexts))]
    public void MalformedText_ThrowsRecordJsonExceptionWithPosition(string json, long position, long line, long inLine)
    {
        var ex = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Probe>(json));
        Assert.Equal(position, ex.BytePosition);
        Assert.Equal(line, ex.LineNumber);
        Assert.Equal(inLine, ex.BytePositionInLine);
        Assert.Contains("byte " + position, ex.Message, StringComparison.Ordinal);

        // Vector3 has none of the keys used above, so syntax is checked even where values would be
        // skipped.
        Assert.Throws<RecordJsonException>(() => RecordJson.FromJson(json, typeof(Vector3)));
        Assert.Throws<RecordJsonException>(() => RecordJson.FromJsonOverwrite(json, new Probe()));
    }

    [Fact]
    public void TooDeepNesting_IsMalformedNotAStackOverflow()
    {
        // The brackets sit under a key Probe lacks, so the depth limit must hold for skipped
        // values too.
        string json = new string('[', 10_000) + new string(']', 10_000);
        Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Probe>("{\"zzz\":" + json + "}"));
    }
}
