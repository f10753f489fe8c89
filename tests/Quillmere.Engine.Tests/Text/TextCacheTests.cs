namespace Quillmere.Engine.Tests;

public class TextCacheTests
{
    [Fact]
    public void A_key_asked_again_gets_the_same_text_and_past_the_bound_texts_are_made_each_time()
    {
        int made = 0;
        var cache = new TextCache<int>(2, k => { made++; return "t" + k; });
        string first = cache.Get(1);
        Assert.Same(first, cache.Get(1));
        Assert.Equal("t2", cache.Get(2));
        Assert.Equal(2, made);

        // the bound is full: a third key is right every time but kept never
        string third = cache.Get(3);
        Assert.Equal("t3", third);
        Assert.NotSame(third, cache.Get(3));
        Assert.Equal(4, made);
        Assert.Same(first, cache.Get(1));
    }
}
