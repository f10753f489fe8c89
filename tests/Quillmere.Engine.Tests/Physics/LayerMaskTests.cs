namespace Quillmere.Engine.Tests.Physics;

public sealed class LayerMaskTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("Zemin1", 8)]
    [InlineData("KusEngel", 9)]
    [InlineData("Bird", 11)]
    [InlineData("Trigger", 15)]
    [InlineData("bird", -1)] // names are case-sensitive
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    [InlineData("   ", -1)]
    [InlineData(null, -1)]
    public void NameToLayerFindsExactNames(string? name, int layer) => Assert.Equal(layer, LayerMask.NameToLayer(name));

    [Theory]
    [InlineData(0, "Default")]
    [InlineData(14, "Vehicle")]
    [InlineData(3, "")]
    [InlineData(31, "")]
    [InlineData(-1, "")]
    [InlineData(32, "")]
    public void LayerToNameIsEmptyForUnnamedLayers(int layer, string name) => Assert.Equal(name, LayerMask.LayerToName(layer));

    [Fact]
    public void GetMaskIgnoresUnknownNames()
    {
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Zemin1", "KusEngel", "NoSuchLayer"));
        Assert.Equal(0, LayerMask.GetMask("NoSuchLayer"));
        Assert.Equal(0, LayerMask.GetMask());
        Assert.Equal(~(1 << 2), Engine.Physics.DefaultRaycastLayers);
    }

    [Fact]
    public void DefineNamesAndClearsALayerButRefusesDuplicates()
    {
        try
        {
            LayerMask.Define(20, "Perch");
            Assert.Equal(20, LayerMask.NameToLayer("Perch"));
            Assert.Equal(1 << 20, LayerMask.GetMask("Perch"));
            Assert.Throws<ArgumentException>(() => LayerMask.Define(21, "Perch"));
            Assert.Throws<ArgumentException>(() => LayerMask.Define(21, "Bird"));
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(32, "Far"));
        }
        finally
        {
            LayerMask.Define(20, "");
        }
        Assert.Equal(-1, LayerMask.NameToLayer("Perch"));
    }
}
