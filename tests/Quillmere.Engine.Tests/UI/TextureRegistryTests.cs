/*
 * Checks that Texture2D.TryGet finds a texture by id while it lives, and that the lookup itself
 * does not keep it alive.
 */
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests;

public sealed class TextureRegistryTests
{
    [Fact]
    public void FindsLiveTexturesByIdUntilDisposed()
    {
        var a = new Texture2D(2, 2);
        var b = new Texture2D(1, 1);

        Assert.True(Texture2D.TryGet(a.Id, out var foundA));
        Assert.Same(a, foundA);
        Assert.True(Texture2D.TryGet(b.Id, out var foundB));
        Assert.Same(b, foundB);

        a.Dispose();

        Assert.False(Texture2D.TryGet(a.Id, out var gone));
        Assert.Null(gone);
        Assert.True(Texture2D.TryGet(b.Id, out _));
        Assert.False(Texture2D.TryGet(0, out _)); // 0 is plain white, never a texture
        // The lookup holds no strong reference, so without this b could be collected before the
        // last checks on it.
        GC.KeepAlive(b);
    }

    [Fact]
    public void DoesNotKeepTexturesAlive()
    {
        int id = MakeAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(Texture2D.TryGet(id, out _));
    }

    /// <summary>
    /// Kept out of line so that no reference to the texture lingers in the caller's frame when the
    /// collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int MakeAndDrop() => new Texture2D(4, 4).Id;
}
