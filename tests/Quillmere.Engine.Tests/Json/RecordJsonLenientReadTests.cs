/*
 * Checks how RecordJson.FromJson treats text that can be parsed but does not match the record. The
 * large theory reads one text into a fresh Probe, then Describe follows a field path by reflection
 * and returns the value as text to compare. A value that does not fit leaves the field at its
 * initialiser, so an expected 7 for count means it was skipped, and reading goes on with the next
 * key. The other tests cover top-level values, left-out members, construction and unsupported
 * types.
 */
using System.Collections;
using System.Globalization;

namespace Quillmere.Engine.Tests.Json;

public sealed class RecordJsonLenientReadTests
{
    // Probe initialisers: count 7, small 5, ratio 0.5, precise 2.5, flag True, label "init", plumage Checker,
    // band Club, loft {Home, 12}, numbers [1,2], big 9, version 3 (readonly).
    [Theory]
    // missing and unknown keys
    [InlineData("{}", "count", "7")]
    [InlineData("{\"label\":\"x\"}", "count", "7")]
    [InlineData("{\"zzz\":{\"a\":[1,{\"b\":[2,{}]}]},\"count\":3}", "count", "3")]
    [InlineData("{\"zzz\":[[],{\"count\":1}],\"count\":3,\"tail\":null}", "count", "3")]
    [InlineData("{\"Count\":3,\"LABEL\":\"x\"}", "count", "7")]
    [InlineData("{\"Count\":3,\"LABEL\":\"x\"}", "label", "init")]
    [InlineData("{\"c\\u006Funt\":4}", "count", "4")]
    [InlineData("{\"count\":1,\"count\":2}", "count", "2")]
    [InlineData("{\"version\":9}", "version", "3")]
    // enums
    [InlineData("{\"plumage\":99}", "plumage", "99")]
    [InlineData("{\"plumage\":-5}", "plumage", "-5")]
    [InlineData("{\"plumage\":\"Red\"}", "plumage", "Red")]
    [InlineData("{\"plumage\":\"3\"}", "plumage", "Red")]
    [InlineData("{\"plumage\":\"red\"}", "plumage", "Checker")]
    [InlineData("{\"plumage\":1.5}", "plumage", "Checker")]
    [InlineData("{\"plumage\":true}", "plumage", "Checker")]
    [InlineData("{\"band\":200}", "band", "200")]
    [InlineData("{\"band\":300}", "band", "Club")]
    [InlineData("{\"band\":-1}", "band", "Club")]
    // wrong kinds and ranges leave the field alone, and reading goes on
    [InlineData("{\"count\":\"12\"}", "count", "7")]
    [InlineData("{\"count\":1.5}", "count", "7")]
    [InlineData("{\"count\":1e2}", "count", "7")]
    [InlineData("{\"count\":3000000000}", "count", "7")]
    [InlineData("{\"count\":[1],\"label\":\"after\"}", "label", "after")]
    [InlineData("{\"count\":-2147483648}", "count", "-2147483648")]
    [InlineData("{\"small\":256}", "small", "5")]
    [InlineData("{\"small\":-1}", "small", "5")]
    [InlineData("{\"small\":255}", "small", "255")]
    [InlineData("{\"big\":18446744073709551615}", "big", "18446744073709551615")]
    [InlineData("{\"big\":-1}", "big", "9")]
    [InlineData("{\"label\":{\"a\":1}}", "label", "init")]
    [InlineData("{\"label\":5}", "label", "init")]
    [InlineData("{\"label\":null}", "label", "init")]
    [InlineData("{\"label\":\"\"}", "label", "")]
    [InlineData("{\"label\":\"\\uD800\",\"count\":1}", "label", "init")]
    [InlineData("{\"label\":\"\\uD800\",\"count\":1}", "count", "1")]
    [InlineData("{\"plumage\":\"\\uDC00\"}", "plumage", "Checker")]
    [InlineData("{\"loft\":5}", "loft.name", "Home")]
    [InlineData("{\"loft\":[1]}", "loft.name", "Home")]
    [InlineData("{\"loft\":null}", "loft.name", "Home")]
    [InlineData("{\"loft\":{\"capacity\":30}}", "loft.name", "Home")]
    [InlineData("{\"loft\":{\"capacity\":30}}", "loft.capacity", "30")]
    [InlineData("{\"numbers\":{\"a\":1}}", "numbers", "1,2")]
    [InlineData("{\"numbers\":\"1,2,3\"}", "numbers", "1,2")]
    [InlineData("{\"numbers\":[]}", "numbers", "")]
    [InlineData("{\"numbers\":[4,\"x\",null,1.5,6]}", "numbers", "4,0,0,0,6")]
    // booleans
    [InlineData("{\"flag\":false}", "flag", "False")]
    [InlineData("{\"flag\":0}", "flag", "False")]
    [InlineData("{\"flag\":2}", "flag", "True")]
    [InlineData("{\"flag\":\"false\"}", "flag", "True")]
    // floats, including non-finite in both string and bare form
    [InlineData("{\"ratio\":1}", "ratio", "1")]
    [InlineData("{\"ratio\":-1.25e-3}", "ratio", "-0.00125")]
    [InlineData("{\"ratio\":\"NaN\"}", "ratio", "NaN")]
    [InlineData("{\"ratio\":NaN}", "ratio", "NaN")]
    [InlineData("{\"ratio\":Infinity}", "ratio", "Infinity")]
    [InlineData("{\"ratio\" : -Infinity , \"count\":1}", "ratio", "-Infinity")]
    [InlineData("{\"numbers\":[1],\"ratio\":[NaN,Infinity]}", "ratio", "0.5")]
    [InlineData("{\"precise\":\"-Infinity\"}", "precise", "-Infinity")]
    [InlineData("{\"precise\":-Infinity}", "precise", "-Infinity")]
    [InlineData("{\"ratio\":1e40}", "ratio", "0.5")]
    [InlineData("{\"precise\":1e400}", "precise", "2.5")]
    [InlineData("{\"ratio\":\"abc\"}", "ratio", "0.5")]
    [InlineData("{\"ratio\":\"nan\"}", "ratio", "0.5")]
    [InlineData("{\"label\":\"NaN\"}", "label", "NaN")]
    [InlineData("{\"label\":NaN}", "label", "NaN")]
    [InlineData("{\"label\":\"x NaN, Infinity\"}", "label", "x NaN, Infinity")]
    public void LenientRead_AppliesWhatFitsAndKeepsTheRest(string json, string path, string expected)
    {
        // A number must fit the field's own type: 255 fits the byte small and 256 does not, 1e2 is
        // refused for an int although it equals 100, and 1e40 is beyond float. Enums take a number
        // within their underlying type, an exact name or a quoted number, so 99 stays 99 and "3"
        // becomes Red. List elements that do not fit become zero instead of being dropped, so
        // [4,"x",null,1.5,6] gives 4,0,0,0,6 and later elements keep their positions.
        Probe probe = RecordJson.FromJson<Probe>(json)!;
        // A bare NaN or Infinity is taken as if quoted, so ratio receives the number while label
        // receives the text NaN.
        Assert.Equal(expected, Describe(probe, path));
    }

    /// <summary>
    /// The word null is a valid text, with or without white space around it. A class gives null,
    /// whereas a struct cannot be null and gives its all-zero default, through both the generic and
    /// the typed call.
    /// </summary>
    [Fact]
    public void NullText_GivesNullForClassAndDefaultForStruct()
    {
        Assert.Null(RecordJson.FromJson<Probe>("null"));
        Assert.Null(RecordJson.FromJson<Probe>(" \n null \t"));
        Assert.Null(RecordJson.FromJson("null", typeof(Probe)));
        Assert.Equal(default, RecordJson.FromJson<Vector3>("null"));
        Assert.Equal(default(Vector3), RecordJson.FromJson("null", typeof(Vector3)));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("5")]
    [InlineData("\"text\"")]
    [InlineData("\uFEFF{}")]
    public void TopLevelOfTheWrongKind_GivesAFreshDefaultRecord(string json)
    {
        Probe probe = RecordJson.FromJson<Probe>(json)!;
        Assert.Equal(RecordJson.ToJson(new Probe()), RecordJson.ToJson(probe));
    }

    [Fact]
    public void KeysOfLeftOutMembers_AreSkippedLikeUnknownKeys()
    {
        // The keys before id name a dictionary, a NonSerialized field, a property, a delegate and
        // a readonly field, none of which is read. The trailing id proves that reading passes over
        // them, nested object included.
        BirdRecord bird = RecordJson.FromJson<BirdRecord>(
            "{\"counters\":{\"wins\":1},\"cachedHash\":5,\"Score\":3,\"onLanded\":null,\"schema\":8,\"id\":1}")!;

        Assert.Empty(bird.counters);
        Assert.Equal(0, bird.cachedHash);
        Assert.Equal(0, bird.Score);
        Assert.Equal(1, bird.schema);
        Assert.Equal(1, bird.id);
    }

    [Fact]
    public void Construction_RunsParameterlessConstructorsIncludingHiddenOnes()
    {
        // The private constructor is still run, and so is the struct's own, so a is 5 and 4;
        // default(StructWithInitialiser) would give 0.
        Assert.Equal(5, RecordJson.FromJson<HiddenConstructor>("{}")!.a);
        Assert.Equal(4, RecordJson.FromJson<StructWithInitialiser>("{\"b\":1}").a);

        // Without a parameterless constructor initialisers cannot run: unlisted fields are zero.
        NeedsArgument needs = RecordJson.FromJson<NeedsArgument>("{\"b\":2}")!;
        Assert.Equal(0, needs.a);
        Assert.Equal(2, needs.b);
    }

    [Fact]
    public void UnsupportedType_IsRejected()
    {
        Assert.Throws<ArgumentException>(() => RecordJson.FromJson("{}", typeof(Action)));
        Assert.Throws<ArgumentException>(() => RecordJson.FromJson<IComparable>("{}"));
    }

    /// <summary>
    /// Follows path one public field at a time, so loft.capacity takes loft from the probe and then
    /// capacity from that object. A name that is no public field fails with a null reference.
    /// Collections become comma-joined items, and an empty one gives an empty string.
    /// </summary>
    private static string Describe(object root, string path)
    {
        object? value = root;
        foreach (string name in path.Split('.'))
        {
            value = value!.GetType().GetField(name)!.GetValue(value);
        }

        // A string is itself a sequence of characters, so without the exclusion init would come
        // out as i,n,i,t.
        if (value is IEnumerable items and not string)
        {
            return string.Join(",", items.Cast<object>().Select(i => Convert.ToString(i, CultureInfo.InvariantCulture)));
        }

        // The invariant culture keeps the dot as decimal sign. An enum gives its name, or its
        // number if no member has that value.
        return Convert.ToString(value, CultureInfo.InvariantCulture)!;
    }
}
