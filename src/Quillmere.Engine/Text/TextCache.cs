namespace Quillmere.Engine;

/// <summary>
/// Texts made once per key and handed back after, so a text asked for again and again makes no new string. Past
/// its bound (keys of every kind) a text is made as it comes and not kept.
/// </summary>
public sealed class TextCache<TKey>(int bound, Func<TKey, string> make) where TKey : notnull
{
    private readonly Dictionary<TKey, string> texts = new();

    public string Get(TKey key)
    {
        if (texts.TryGetValue(key, out var text)) return text;
        text = make(key);
        if (texts.Count < bound) texts.Add(key, text);
        return text;
    }
}
