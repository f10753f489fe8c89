/*
 * Gives a Text a preprocessor that counts its calls, and checks that the result is cached per
 * value, feeds the layout, and gives way to the raw value once the preprocessor is removed.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

[Collection("ProcessWide")]
public sealed class TextPreprocessorTests
{
    private sealed class Upper : ITextPreprocessor
    {
        public int Calls;
        public string PreprocessText(string source)
        {
            Calls++;
            return source.ToUpperInvariant();
        }
    }

    [Fact]
    public void The_preprocessor_runs_once_per_value_and_its_result_is_what_is_laid_out()
    {
        using var engine = EngineRuntime.CreateNew();
        var t = UiObjects.Create("label", null).AddComponent<Text>();
        t.WordWrap = false;
        var upper = new Upper();
        t.Value = "kuş <b>evi</b>";

        t.Preprocessor = upper;
        _ = t.GetLines();
        _ = t.GetLines();
        // A new font size forces a new layout but leaves the value alone, so the preprocessor must
        // not run again.
        t.FontSize = 30f;
        _ = t.GetLines();

        Assert.Equal(1, upper.Calls);
        Assert.Equal("KUŞ <B>EVI</B>", t.ShownValue);
        Assert.Equal("KUŞ EVI", t.GetLines().Single().Text);
        t.Value = "a";
        t.RefreshPreprocessing();
        Assert.Equal("A", t.ShownValue);
        Assert.Equal(2, upper.Calls);
        t.Preprocessor = null;
        Assert.Equal("a", t.ShownValue);
    }
}
