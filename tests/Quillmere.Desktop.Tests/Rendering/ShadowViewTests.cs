using System.Numerics;
using Quillmere.Desktop.Rendering;

namespace Quillmere.Desktop.Tests.Rendering;

public sealed class ShadowViewTests
{
    private const float Fov = 60f, Aspect = 16f / 9f, Distance = 36f;
    private const int Resolution = 2048;

    /// <summary>Where a game-world point lands in the shadow map (x, y, depth in 0..1).</summary>
    private static Vector3 InMap(in ShadowView view, Vector3 p)
    {
        var t = Vector4.Transform(new Vector4(RenderMath.ToGl(p), 1f), view.TextureGl);
        return new Vector3(t.X, t.Y, t.Z) / t.W;
    }

    private static bool Inside(Vector3 t) => t.X is >= 0f and <= 1f && t.Y is >= 0f and <= 1f && t.Z is >= 0f and <= 1f;

    public static TheoryData<Vector3, Vector3> Views => new()
    {
        // camera forward, towards the sun
        { new Vector3(0f, -0.3f, 1f), new Vector3(-0.4f, 0.75f, -0.5f) },
        { new Vector3(0f, -0.3f, -1f), new Vector3(-0.4f, 0.75f, -0.5f) },
        { new Vector3(1f, -0.8f, 0.2f), new Vector3(0.6f, 0.3f, 0.2f) },
        { new Vector3(0f, -1f, 0.05f), new Vector3(0f, 1f, 0f) }, // looking down, sun overhead
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheMapCoversTheNearViewAndTheCastersUpSunOfIt(Vector3 forward, Vector3 toSun)
    {
        forward = Vector3.Normalize(forward);
        toSun = Vector3.Normalize(toSun);
        var camera = new Vector3(3f, 2.5f, -12f);
        var view = ShadowView.Fit(camera, forward, Fov, Aspect, Distance, toSun, Resolution);

        var right = Vector3.Normalize(Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, forward));
        var up = Vector3.Cross(forward, right);
        float tanY = MathF.Tan(Fov * 0.5f * MathF.PI / 180f), tanX = tanY * Aspect;
        foreach (float d in (float[])[0.1f, Distance * 0.5f, Distance])
        foreach (float sx in (float[])[-1f, 1f])
        foreach (float sy in (float[])[-1f, 1f])
        {
            var p = camera + forward * d + right * (sx * d * tanX) + up * (sy * d * tanY);
            Assert.True(view.Casts(new Vector4(p, 0f)), $"{p} of the view is outside the caster box");
            Assert.True(Inside(InMap(view, p)), $"{p} of the view falls off the map at {InMap(view, p)}");
        }

        var side = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        // a roof or a tree between the sun and the view still shades it; nothing beyond the box is drawn
        Assert.True(view.Casts(new Vector4(view.Center + toSun * (view.Radius + ShadowView.Reach * 0.9f), 0.5f)));
        Assert.False(view.Casts(new Vector4(view.Center - toSun * (view.Radius + 2f), 1f)));
        Assert.False(view.Casts(new Vector4(view.Center + side * (view.Radius * 1.5f), 1f)));
        // a big caster that only reaches into the box with its edge still counts
        Assert.True(view.Casts(new Vector4(view.Center - toSun * (view.Radius + 2f), 3f)));

        // nearer the sun is nearer in the map, so the farther point is the one in shadow
        Assert.True(InMap(view, view.Center + toSun * 5f).Z < InMap(view, view.Center).Z);
    }

    [Theory]
    [InlineData(0.37f, 0f, 0.11f)]
    [InlineData(-5.2f, 0.4f, 9.7f)]
    public void TheMapSlidesInWholeTexelsAsTheCameraMoves(float dx, float dy, float dz)
    {
        var forward = Vector3.Normalize(new Vector3(0.2f, -0.35f, 1f));
        var toSun = Vector3.Normalize(new Vector3(-0.4f, 0.75f, -0.5f));
        var a = ShadowView.Fit(new Vector3(0f, 2f, -12f), forward, Fov, Aspect, Distance, toSun, Resolution);
        var b = ShadowView.Fit(new Vector3(dx, 2f + dy, -12f + dz), forward, Fov, Aspect, Distance, toSun, Resolution);

        Assert.Equal(a.Radius, b.Radius, 4);
        var ground = new Vector3(1.3f, 0f, -4.1f);
        var shift = (InMap(b, ground) - InMap(a, ground)) * Resolution;
        Assert.True(MathF.Abs(shift.X) + MathF.Abs(shift.Y) > 0.5f, "the map did not follow the camera");
        Assert.Equal(MathF.Round(shift.X), shift.X, 2);
        Assert.Equal(MathF.Round(shift.Y), shift.Y, 2);
    }

    [Theory]
    // radius in shadow-map texels, metres from the camera, level on screen (-1 off screen); how it casts, at what level
    [InlineData(1f, 12f, -1, nameof(BatchedShadow.None), 0)] // a bird's foot: lost in the soft edge
    [InlineData(1f, 12f, 3, nameof(BatchedShadow.None), 0)] // even when the copy on screen would do
    [InlineData(1f, 3f, 0, nameof(BatchedShadow.OwnCopy), 3)] // but up close every part casts: the farmer's neck joins head and body
    [InlineData(2f, 10f, -1, nameof(BatchedShadow.OwnCopy), 2)] // a bird's body off screen: a coarse copy
    [InlineData(2f, 10f, 2, nameof(BatchedShadow.ViewCopy), 2)] // on screen at that level already: the same copy
    [InlineData(2f, Distance + 1f, 3, nameof(BatchedShadow.None), 0)] // beyond the distance the shadows have faded out
    [InlineData(20f, 4f, -1, nameof(BatchedShadow.OwnCopy), 0)] // the farmer's body up close: full detail
    [InlineData(20f, 20f, 3, nameof(BatchedShadow.ViewCopy), 3)] // never finer than the copy on screen
    public void BatchedPartsGoIntoTheMapAtTheDetailTheirSizeThereCallsFor(float texels, float fromCamera, int viewLevel, string expected, int expectedLevel)
    {
        var view = ShadowView.Fit(Vector3.Zero, Vector3.UnitZ, Fov, Aspect, Distance, Vector3.UnitY, Resolution);
        Assert.Equal(Enum.Parse<BatchedShadow>(expected), view.Batched(texels / view.PixelsPerUnit, fromCamera, viewLevel, out int level));
        Assert.Equal(expectedLevel, level);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)] // the ground and the paths
    [InlineData(true, true, false)] // glass lets the sun through
    public void OnlyOpaqueCastersInsideTheBoxAreDrawn(bool castShadows, bool transparent, bool expected)
    {
        var view = ShadowView.Fit(Vector3.Zero, Vector3.UnitZ, Fov, Aspect, Distance, Vector3.UnitY, Resolution);
        var inside = new Vector4(view.Center, 0.5f);
        Assert.Equal(expected, view.Casts(inside, castShadows, transparent));
        Assert.False(view.Casts(new Vector4(view.Center + Vector3.UnitX * (3f * view.Radius), 0.5f), castShadows, transparent));
    }
}
