/*
 * Checks the text RecordJson.ToJson produces, mostly by comparing it with a literal and then
 * reading it back with FromJson. Fields appear in declaration order with those of the base class
 * first, so the literals also depend on the layout of the test records. Values that must survive
 * exactly, such as floats, 64-bit integers, enums and Unicode text, have their own tests. Others
 * cover null fields, links to the same type, cycles, rejected types and parallel use.
 */
using System.Globalization;

namespace Quillmere.Engine.Tests.Json;

public sealed class RecordJsonWriteTests
{
    private const string TurkishArabic = "Gökçe Şahin İğde ılık حمامة الزاجل 🕊";

    /// <summary>
    /// Inherited id and name come first. Enums appear as numbers, here 2 for both Checker and Race,
    /// and schema ends the text because readonly fields are written. The dictionary, cachedHash,
    /// onLanded, anything, Score, the constant and the static field are absent.
    /// </summary>
    private const string FullBirdJson =
        "{\"id\":42,\"name\":\"" + TurkishArabic + "\",\"plumage\":2,\"band\":2," +
        "\"loft\":{\"name\":\"Kuzey Çatı\",\"capacity\":40}," +
        "\"notes\":[\"ilk yarış\",null,\"fast\"]," +
        "\"visits\":[{\"name\":\"Ege\",\"capacity\":8},null]," +
        "\"position\":{\"x\":1.5,\"y\":-0.25,\"z\":0.1}," +
        "\"rotation\":{\"x\":0,\"y\":0.70710677,\"z\":0,\"w\":0.70710677}," +
        "\"hatchedUtcTicks\":638712345678901234,\"seed\":18446744073709551615," +
        "\"speed\":17.3,\"weight\":0.30000000000000004,\"tagged\":true,\"eggs\":[3,1],\"schema\":1}";

    /// <summary>
    /// Gives left-out members values other than their defaults, so that one slipping into the text
    /// would break the comparison. Each call builds a new record, which lets parallel iterations
    /// change their own.
    /// </summary>
    private static BirdRecord FullBird() => new()
    {
        id = 42,
        name = TurkishArabic,
        plumage = Plumage.Checker,
        band = LegBand.Race,
        loft = new LoftRef { name = "Kuzey Çatı", capacity = 40 },
        notes = ["ilk yarış", null, "fast"],
        visits = [new LoftRef { name = "Ege", capacity = 8 }, null],
        position = new Vector3 { x = 1.5f, y = -0.25f, z = 0.1f },
        rotation = new Quaternion { y = 0.70710677f, w = 0.70710677f },
        hatchedUtcTicks = 638712345678901234,
        seed = ulong.MaxValue,
        speed = 17.3f,
        weight = 0.1 + 0.2,
        tagged = true,
        eggs = [3, 1],
        cachedHash = 99,
        counters = { ["wins"] = 3 },
        onLanded = () => { },
        anything = 5,
        Score = 10,
    };

    [Fact]
    public void FullRecord_WritesExactTextInDeclarationOrder_AndReadsBackEqual()
    {
        string json = RecordJson.ToJson(FullBird());
        Assert.Equal(FullBirdJson, json);

        BirdRecord back = RecordJson.FromJson<BirdRecord>(json)!;
        Assert.Equal(42, back.id);
        Assert.Equal(TurkishArabic, back.name);
        Assert.Equal(Plumage.Checker, back.plumage);
        Assert.Equal(LegBand.Race, back.band);
        Assert.Equal("Kuzey Çatı", back.loft!.name);
        Assert.Equal(40, back.loft.capacity);
        Assert.Equal(["ilk yarış", null, "fast"], back.notes!);
        Assert.Equal(2, back.visits!.Count);
        Assert.Equal("Ege", back.visits[0]!.name);
        Assert.Null(back.visits[1]);
        Assert.Equal(new Vector3 { x = 1.5f, y = -0.25f, z = 0.1f }, back.position);
        Assert.Equal(new Quaternion { y = 0.70710677f, w = 0.70710677f }, back.rotation);
        Assert.Equal(638712345678901234, back.hatchedUtcTicks);
        Assert.Equal(ulong.MaxValue, back.seed);
        Assert.Equal(17.3f, back.speed);
        Assert.Equal(0.1 + 0.2, back.weight);
        Assert.True(back.tagged);
        Assert.Equal([3, 1], back.eggs!);

        // Left out on write, so the fresh instance's values stand.
        Assert.Equal(0, back.cachedHash);
        Assert.Empty(back.counters);
        Assert.Null(back.onLanded);
        Assert.Equal(0, back.Score);

        // Writing the copy again also covers fields without an assertion above, such as schema.
        Assert.Equal(json, RecordJson.ToJson(back));
    }

    [Fact]
    public void EngineMathStructs_WriteTheirLowerCaseFields()
    {
        var holder = new MathHolder
        {
            v2 = new Vector2(1f, -2f),
            v4 = new Vector4(0.5f, 0f, 3f, 4f),
            tint = new Color(0.25f, 0.5f, 0.75f, 1f),
            band = new Color32(255, 0, 128, 7),
        };
        // Whole floats are written without a decimal part, so 1f and a byte look alike in the
        // text; the field's type decides how they are read.
        const string expected =
            "{\"v2\":{\"x\":1,\"y\":-2},\"v4\":{\"x\":0.5,\"y\":0,\"z\":3,\"w\":4}," +
            "\"tint\":{\"r\":0.25,\"g\":0.5,\"b\":0.75,\"a\":1},\"band\":{\"r\":255,\"g\":0,\"b\":128,\"a\":7}}";

        Assert.Equal(expected, RecordJson.ToJson(holder));

        MathHolder back = RecordJson.FromJson<MathHolder>(expected)!;
        Assert.Equal(holder.v2, back.v2);
        Assert.Equal(holder.v4, back.v4);
        Assert.Equal(holder.tint, back.tint);
        Assert.Equal(holder.band, back.band);
    }

    /// <summary>
    /// The line break is a single \n whatever the platform, and an empty list stays on one line as
    /// []. The second assertion reads the indented text and writes it compactly, which shows that
    /// the white space carries no data.
    /// </summary>
    [Fact]
    public void Pretty_IndentsTwoSpacesWithLineFeeds()
    {
        var containers = new Containers { ints = [1, 2], colours = [Plumage.Red] };
        string expected =
            "{\n" +
            "  \"ints\": [\n" +
            "    1,\n" +
            "    2\n" +
            "  ],\n" +
            "  \"colours\": [\n" +
            "    3\n" +
            "  ],\n" +
            "  \"nested\": [],\n" +
            "  \"points\": [],\n" +
            "  \"names\": []\n" +
            "}";
        Assert.Equal(expected, RecordJson.ToJson(containers, pretty: true));
        Assert.Equal(RecordJson.ToJson(containers), RecordJson.ToJson(RecordJson.FromJson<Containers>(expected)));
    }

    /// <summary>
    /// A null field is written as its type's empty form: "" for a string, [] for a list, and a new
    /// LoftRef with Home and 12 for a record. The null is therefore lost on reading, unlike a null
    /// element inside a list, which stays null.
    /// </summary>
    [Fact]
    public void NullFields_WriteEmptyStringDefaultRecordAndEmptyList()
    {
        var bird = new BirdRecord { name = null, loft = null, notes = null, visits = null, eggs = null };
        string json = RecordJson.ToJson(bird);

        Assert.Contains("\"name\":\"\",", json, StringComparison.Ordinal);
        Assert.Contains("\"loft\":{\"name\":\"Home\",\"capacity\":12},", json, StringComparison.Ordinal);
        Assert.Contains("\"notes\":[],\"visits\":[],", json, StringComparison.Ordinal);
        Assert.Contains("\"eggs\":[],", json, StringComparison.Ordinal);

        BirdRecord back = RecordJson.FromJson<BirdRecord>(json)!;
        Assert.Equal("", back.name);
        Assert.Equal("Home", back.loft!.name);
        Assert.Empty(back.notes!);
        Assert.Empty(back.eggs!);
    }

    /// <summary>
    /// Filling a null next with a default Node would call for another Node inside it, without end,
    /// so a link to the record's own type is written as null.
    /// </summary>
    [Fact]
    public void SelfReferencingRecord_NullLinkStaysNullAcrossRoundTrips()
    {
        var chain = new Node { value = 1, next = new Node { value = 2 } };
        const string expected = "{\"value\":1,\"next\":{\"value\":2,\"next\":null}}";

        Assert.Equal(expected, RecordJson.ToJson(chain));
        Assert.Equal(expected, RecordJson.ToJson(RecordJson.FromJson<Node>(expected)));
    }

    [Fact]
    public void ReferenceCycle_ThrowsInvalidOperation_AndLaterWritesStillWork()
    {
        var loop = new Node { value = 1 };
        loop.next = loop;

        // A cycle has no finite text, so the writer must stop by itself. The second write checks
        // that nothing of the failed one, such as partial text, carries over.
        Assert.Throws<InvalidOperationException>(() => RecordJson.ToJson(loop));
        Assert.Equal("{\"value\":3,\"next\":null}", RecordJson.ToJson(new Node { value = 3 }));
    }

    /// <summary>
    /// Includes negative zero, the smallest subnormal and smallest normal values, and the limits of
    /// both types. 9007199254740993 is 2^53 + 1, which a double cannot hold, so the literal itself
    /// becomes 9007199254740992.
    /// </summary>
    public static TheoryData<float, double> FiniteNumbers => new()
    {
        { 0.1f, 0.1 },
        { 1f / 3f, 1.0 / 3.0 },
        { -0f, -0.0 },
        { float.Epsilon, double.Epsilon },
        { float.MaxValue, double.MaxValue },
        { float.MinValue, double.MinValue },
        { 1.17549435E-38f, 2.2250738585072014E-308 },
        { 1e20f, 1e300 },
        { 16777216f, 9007199254740993.0 },
        { 123456.79f, System.Math.PI },
    };

    [Theory]
    [MemberData(nameof(FiniteNumbers))]
    public void FiniteFloats_WriteShortestFormAndReadBackBitExact(float f, double d)
    {
        string json = RecordJson.ToJson(new Numbers { f = f, d = d });

        string expected = "{\"f\":" + f.ToString("R", CultureInfo.InvariantCulture)
            + ",\"d\":" + d.ToString("R", CultureInfo.InvariantCulture) + "}";
        Assert.Equal(expected, json);

        Numbers back = RecordJson.FromJson<Numbers>(json)!;
        // Bits are compared because 0 and -0 count as equal by value, which would hide a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.f));
        Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(back.d));
    }

    /// <summary>
    /// JSON numbers cannot express these values, so they are written as quoted words. Assert.Equal
    /// accepts NaN here because it compares with Equals, under which NaN equals itself.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, double.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, double.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, double.NegativeInfinity, "-Infinity")]
    public void NonFiniteFloats_WriteAsStringsAndReadBack(float f, double d, string token)
    {
        string json = RecordJson.ToJson(new Numbers { f = f, d = d });
        Assert.Equal("{\"f\":\"" + token + "\",\"d\":\"" + token + "\"}", json);

        Numbers back = RecordJson.FromJson<Numbers>(json)!;
        Assert.Equal(f, back.f);
        Assert.Equal(d, back.d);
    }

    /// <summary>
    /// These values must not pass through a double: 9007199254740993 would come back as
    /// 9007199254740992. ulong.MaxValue also exceeds the signed range.
    /// </summary>
    [Theory]
    [InlineData(638712345678901234L, 638712345678901234UL)]
    [InlineData(long.MaxValue, ulong.MaxValue)]
    [InlineData(long.MinValue, 0UL)]
    [InlineData(-1L, 9007199254740993UL)]
    public void SixtyFourBitIntegers_AreExact(long ticks, ulong stamp)
    {
        string json = RecordJson.ToJson(new Ticks { ticks = ticks, stamp = stamp });
        Assert.Equal(
            "{\"ticks\":" + ticks.ToString(CultureInfo.InvariantCulture) + ",\"stamp\":" + stamp.ToString(CultureInfo.InvariantCulture) + "}",
            json);

        Ticks back = RecordJson.FromJson<Ticks>(json)!;
        Assert.Equal(ticks, back.ticks);
        Assert.Equal(stamp, back.stamp);
    }

    /// <summary>
    /// The underlying type decides the conversion: High is 2^63 and needs an unsigned one, while
    /// Down is -3 and must keep its sign.
    /// </summary>
    [Fact]
    public void Enums_WriteUnderlyingIntegerOfAnyWidth()
    {
        var widths = new EnumWidths { wide = WideId.Far, top = TopBit.High, tilt = Tilt.Down };
        string json = RecordJson.ToJson(widths);
        Assert.Equal("{\"wide\":9223372036854775807,\"top\":9223372036854775808,\"tilt\":-3}", json);

        EnumWidths back = RecordJson.FromJson<EnumWidths>(json)!;
        Assert.Equal(WideId.Far, back.wide);
        Assert.Equal(TopBit.High, back.top);
        Assert.Equal(Tilt.Down, back.tilt);
    }

    [Fact]
    public void ListsAndArrays_OfAnySupportedElement_RoundTrip()
    {
        // Plumage has no name for 9, and it still survives as a number. In nested, null and the
        // empty list are distinct, and both must come back as they were.
        var containers = new Containers
        {
            ints = [5, -6],
            colours = [Plumage.Red, (Plumage)9],
            nested = [[1], null, []],
            points = [new Vector3 { x = 1, y = 2, z = 3 }],
            names = ["a", null],
        };
        const string expected =
            "{\"ints\":[5,-6],\"colours\":[3,9],\"nested\":[[1],null,[]]," +
            "\"points\":[{\"x\":1,\"y\":2,\"z\":3}],\"names\":[\"a\",null]}";

        Assert.Equal(expected, RecordJson.ToJson(containers));

        Containers back = RecordJson.FromJson<Containers>(expected)!;
        Assert.Equal([5, -6], back.ints);
        Assert.Equal([Plumage.Red, (Plumage)9], back.colours);
        Assert.Equal(3, back.nested.Count);
        Assert.Equal([1], back.nested[0]!);
        Assert.Null(back.nested[1]);
        Assert.Empty(back.nested[2]!);
        Assert.Equal(new Vector3 { x = 1, y = 2, z = 3 }, Assert.Single(back.points));
        Assert.Equal(new string?[] { "a", null }, back.names);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("C:\\lofts", "C:\\\\lofts")]
    [InlineData("a\nb\tc\rd\be\f", "a\\nb\\tc\\rd\\be\\f")]
    [InlineData("\u0001\u001F", "\\u0001\\u001F")]
    [InlineData("ğüşİçĞÜŞıÖö", "ğüşİçĞÜŞıÖö")]
    [InlineData("حمام الزاجل", "حمام الزاجل")]
    [InlineData("🕊🐦 <b>&'", "🕊🐦 <b>&'")]
    [InlineData("\u2028\u00A0\u007F", "\u2028\u00A0\u007F")]
    public void Strings_EscapeOnlyWhatJsonRequires(string text, string written)
    {
        string json = RecordJson.ToJson(new TextHolder { text = text });
        Assert.Equal("{\"text\":\"" + written + "\"}", json);
        Assert.Equal(text, RecordJson.FromJson<TextHolder>(json)!.text);
    }

    /// <summary>
    /// Half of a surrogate pair has no valid UTF-8 form, so U+FFFD takes its place and the text
    /// read back differs from the one written.
    /// </summary>
    [Fact]
    public void LoneSurrogate_IsReplacedNotThrown()
    {
        string json = RecordJson.ToJson(new TextHolder { text = "a\uD800b" });
        Assert.Equal("a\uFFFDb", RecordJson.FromJson<TextHolder>(json)!.text);
    }

    /// <summary>
    /// Null gives the empty text, which FromJson would reject as malformed, rather than the word
    /// null. DateTime is refused even though it is a struct.
    /// </summary>
    [Fact]
    public void TopLevel_NullIsEmptyText_StructsWork_UnsupportedTypesAreRejected()
    {
        Assert.Equal("", RecordJson.ToJson(null));
        Assert.Equal("{\"x\":1,\"y\":2,\"z\":3}", RecordJson.ToJson(new Vector3 { x = 1, y = 2, z = 3 }));
        Assert.Throws<ArgumentException>(() => RecordJson.ToJson(new Dictionary<string, int>()));
        Assert.Throws<ArgumentException>(() => RecordJson.ToJson(DateTime.UtcNow));
    }

    [Fact]
    public void ManyThreads_ShareMetadataAndWriters()
    {
        // Each iteration has its own bird, so RecordJson is what the threads share. Even values of
        // i write the indented form and odd ones the compact form, and both must read back to a
        // record with the same compact text. Interlocked is needed because iterations may run at
        // once; Parallel.For returns after they have finished, so the final count is complete.
        var failures = 0;
        Parallel.For(0, 200, i =>
        {
            BirdRecord bird = FullBird();
            bird.id = i;
            string json = RecordJson.ToJson(bird, pretty: i % 2 == 0);
            if (RecordJson.FromJson<BirdRecord>(json)!.id != i || RecordJson.ToJson(RecordJson.FromJson<BirdRecord>(json)) != RecordJson.ToJson(bird))
            {
                Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
    }
}
