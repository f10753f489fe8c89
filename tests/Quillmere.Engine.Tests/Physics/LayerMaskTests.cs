/*
 * Pins down how layer names map to numbers and masks, both ways, and which names may change. The
 * names are state shared by the whole process, so the constructor sets Ground, Obstacle and
 * Trigger before each test case and Dispose drops them again. The collection keeps these cases
 * from running beside others of the same collection, which could read or replace the names
 * meanwhile.
 */
namespace Quillmere.Engine.Tests.Physics;

[Collection("ProcessWide")]
public sealed class LayerMaskTests : IDisposable
{
    public LayerMaskTests() => LayerMask.SetNames((8, "Ground"), (9, "Obstacle"), (15, "Trigger"));

    /// <summary>
    /// With no arguments only the engine's own names are left, so a later test finds neither Ground
    /// nor Perch.
    /// </summary>
    public void Dispose() => LayerMask.SetNames();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Ground", 8)]
    [InlineData("Obstacle", 9)]
    [InlineData("Trigger", 15)]
    [InlineData("ground", -1)] // names are case-sensitive
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    [InlineData("   ", -1)]
    [InlineData(null, -1)]
    public void NameToLayerFindsExactNames(string? name, int layer) => Assert.Equal(layer, LayerMask.NameToLayer(name));

    [Theory]
    [InlineData(0, "Default")]
    [InlineData(15, "Trigger")]
    [InlineData(3, "")]
    [InlineData(14, "")]
    [InlineData(31, "")]
    [InlineData(-1, "")]
    [InlineData(32, "")]
    public void LayerToNameIsEmptyForUnnamedLayers(int layer, string name) => Assert.Equal(name, LayerMask.LayerToName(layer));

    [Fact]
    public void GetMaskIgnoresUnknownNames()
    {
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Ground", "Obstacle", "NoSuchLayer"));
        Assert.Equal(0, LayerMask.GetMask("NoSuchLayer"));
        Assert.Equal(0, LayerMask.GetMask());
        // Layer 2 is Ignore Raycast, so the default ray mask has every bit set but that one.
        Assert.Equal(~(1 << 2), Engine.Physics.DefaultRaycastLayers);
    }

    [Fact]
    public void SetNamesReplacesEveryNameButTheEnginesOwn()
    {
        LayerMask.SetNames((20, "Perch"));
        Assert.Equal(20, LayerMask.NameToLayer("Perch"));
        Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
    }

    [Theory]
    [InlineData(20, "Perch", 21, "Perch")] // a name names one layer
    [InlineData(20, "Perch", 21, "UI")]    // nor may it take an engine layer's name
    [InlineData(20, "Perch", 5, "Menu")]   // nor rename an engine layer
    public void SetNamesRefusesClashesAndKeepsTheNamesItHad(int layer1, string name1, int layer2, string name2)
    {
        // The first pair is acceptable by itself. The call must still store nothing of it when the
        // second pair throws, which the last assertion checks through name1.
        Assert.Throws<ArgumentException>(() => LayerMask.SetNames((layer1, name1), (layer2, name2)));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetNames((32, "Far")));
        Assert.Equal(8, LayerMask.NameToLayer("Ground"));
        Assert.Equal(-1, LayerMask.NameToLayer(name1));
    }

    [Fact]
    public void DefineNamesAndClearsALayerButRefusesDuplicates()
    {
        LayerMask.Define(20, "Perch");
        Assert.Equal(20, LayerMask.NameToLayer("Perch"));
        Assert.Equal(1 << 20, LayerMask.GetMask("Perch"));
        // Layer 21 is free; it is the name, already held by layer 20 or 15, that makes these two
        // calls throw.
        Assert.Throws<ArgumentException>(() => LayerMask.Define(21, "Perch"));
        Assert.Throws<ArgumentException>(() => LayerMask.Define(21, "Trigger"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(32, "Far"));
        // An empty name clears the layer, after which its old name finds nothing.
        LayerMask.Define(20, "");
        Assert.Equal(-1, LayerMask.NameToLayer("Perch"));
    }
}
