/*
 * Checks RecordJson.FromJsonOverwrite, which changes an existing record instead of creating one.
 * Customised gives values that differ from Probe's initialisers, so a reset would show, and
 * comparing the text written before and after a call shows whether anything changed. Nested
 * records are merged into the same object, while a list ends up with just the new contents.
 */
namespace Quillmere.Engine.Tests.Json;

public sealed class RecordJsonOverwriteTests
{
    private static Probe Customised() => new()
    {
        count = 70,
        label = "mine",
        loft = new LoftRef { name = "Roof", capacity = 99 },
        numbers = [8, 9],
    };

    [Fact]
    public void Overwrite_SetsListedFieldsOnly_AndMergesNestedRecordsInPlace()
    {
        Probe probe = Customised();
        LoftRef loft = probe.loft;

        RecordJson.FromJsonOverwrite("{\"count\":1,\"loft\":{\"capacity\":2},\"numbers\":[3]}", probe);

        Assert.Equal(1, probe.count);
        Assert.Equal("mine", probe.label);
        Assert.Same(loft, probe.loft);
        Assert.Equal("Roof", probe.loft.name);
        Assert.Equal(2, probe.loft.capacity);
        Assert.Equal([3], probe.numbers);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"count\":\"x\",\"label\":null,\"loft\":7,\"unknown\":{\"count\":1}}")]
    public void Overwrite_WithNothingApplicable_ChangesNothing(string json)
    {
        Probe probe = Customised();
        string before = RecordJson.ToJson(probe);

        RecordJson.FromJsonOverwrite(json, probe);

        Assert.Equal(before, RecordJson.ToJson(probe));
    }

    /// <summary>
    /// Both texts set count before the error is reached, so the whole text must be checked before
    /// the first field is assigned; otherwise count would be left at 1.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":1,\"label\":")]
    [InlineData("{\"count\":1,\"label\":\"x\"} trailing")]
    public void Overwrite_WithMalformedText_ThrowsBeforeTouchingTheTarget(string json)
    {
        Probe probe = Customised();
        string before = RecordJson.ToJson(probe);

        Assert.Throws<RecordJsonException>(() => RecordJson.FromJsonOverwrite(json, probe));

        Assert.Equal(before, RecordJson.ToJson(probe));
    }

    [Fact]
    public void Overwrite_ChangesABoxedStructInsideItsBox()
    {
        // Held as object so that the call and the assertion share one box. A Vector3 variable
        // would be boxed as a copy, and the change would be lost.
        object boxed = new Vector3 { x = 1, y = 2, z = 3 };
        RecordJson.FromJsonOverwrite("{\"y\":5}", boxed);
        Assert.Equal(new Vector3 { x = 1, y = 5, z = 3 }, (Vector3)boxed);
    }

    [Fact]
    public void Overwrite_RejectsTargetsThatAreNotRecords()
    {
        Assert.Throws<ArgumentException>(() => RecordJson.FromJsonOverwrite("{}", 5));
        Assert.Throws<ArgumentException>(() => RecordJson.FromJsonOverwrite("[]", new List<int>()));
    }
}
