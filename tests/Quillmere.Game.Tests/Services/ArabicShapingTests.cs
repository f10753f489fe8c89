/*
 * Tests QMArabicShaping, which replaces Arabic letters with their joined forms and leaves other
 * text alone. Fixed examples pin the joining rules, then the Arabic texts found in the game's
 * source are shaped and checked against both Arabic fonts. A last test makes the native library
 * fail and expects the unshaped text with one warning. That test swaps the static openFont hook,
 * so it must restore it, and the class shares the collection that runs tests one at a time.
 */
using System.Text.RegularExpressions;
using Quillmere.Engine;
using Quillmere.Game.Services;
using HB = HarfBuzzSharp;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class ArabicShapingTests
{
    /// <summary>
    /// Traced for the third row: the four letters take the initial, medial, medial and final form.
    /// A letter that joins on neither side, like the last one of the first row, keeps its ordinary
    /// code point.
    /// </summary>
    [Theory]
    [InlineData("سلام", "\uFEB3\uFEFC\u0645")] // lam and alef become one ligature
    [InlineData("لا", "\uFEFB")]
    [InlineData("محمد", "\uFEE3\uFEA4\uFEE4\uFEAA")]
    [InlineData("تذكرة", "\uFE97\uFEAC\uFEDB\uFEAE\u0629")] // after a letter that does not join on, a fresh start
    [InlineData("می\u200Cخواهم", "\uFEE3\uFBFD\u200C\uFEA7\uFEEE\u0627\uFEEB\uFEE2")] // the non-joiner is kept and breaks the joining
    [InlineData("شدّة", "\uFEB7\uFEAA\u0651\u0629")] // the shadda follows its base
    [InlineData("(نص)", "(\uFEE7\uFEBA)")]
    [InlineData("عربي 123", "\uFECB\uFEAE\uFE91\uFEF2 123")]
    [InlineData("مرحبا Blue Bar طائر", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E Blue Bar \uFEC3\uFE8E\uFE8B\uFEAE")]
    [InlineData("مح<color=red>م</color>د", "\uFEE3\uFEA4<color=red>\uFEE4</color>\uFEAA")] // a tag inside a word does not break the joining
    [InlineData("<b>نسبة</b> 50%", "<b>\uFEE7\uFEB4\uFE92\uFE94</b> 50%")]
    [InlineData("Posta Güvercini", "Posta Güvercini")]
    public void Arabic_runs_come_back_joined_in_logical_order(string input, string expected)
    {
        Assert.True(QMArabicShaping.TryShape(input, out string shaped, out int unmapped));

        Assert.Equal(expected, shaped);
        Assert.Equal(0, unmapped);
    }

    // Every quoted text in the game's code that holds an Arabic letter.
    private static List<string> GameArabicTexts()
    {
        // Climbs from the test's output folder to the first parent that contains the game's
        // source, so the test needs the source tree on disk.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Quillmere.Game"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // An escape is matched as a pair, so an escaped quote does not end the literal.
        var literal = new Regex("\"(?:[^\"\\\\\\n]|\\\\.)*\"");
        // Sorted and free of repeats, so failures are listed in the same order on each run.
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(dir!.FullName, "src", "Quillmere.Game"), "*.cs", SearchOption.AllDirectories))
        {
            // The build's intermediate folder is not source written for the game.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                string text = Regex.Replace(m.Value[1..^1], "\\\\u([0-9A-Fa-f]{4})", x => ((char)Convert.ToInt32(x.Groups[1].Value, 16)).ToString());
                if (QMArabicShaping.ContainsArabic(text)) set.Add(text);
            }
        }
        return set.ToList();
    }

    [Fact]
    public void Every_Arabic_text_of_the_game_shapes_into_code_points_both_Arabic_faces_draw()
    {
        var texts = GameArabicTexts();
        // Guards the scan itself: if it found nothing, the loop below would pass without testing
        // anything.
        Assert.True(texts.Count > 50, "found only " + texts.Count + " Arabic texts");
        using var bold = Face(FontFiles.NotoSansArabicBold);
        using var regular = Face(FontFiles.NotoSansArabic);
        // Problems are collected instead of asserted one by one, so a single run names every text
        // and code point at fault.
        var missing = new List<string>();
        foreach (string text in texts)
        {
            Assert.True(QMArabicShaping.TryShape(text, out string shaped, out int unmapped));
            if (unmapped > 0) missing.Add(text + ": " + unmapped + " unmapped glyph(s)");
            foreach (char c in shaped)
            {
                if (!QMArabicShaping.IsArabicLetter(c)) continue;
                // A shaped letter must be in both faces and in the default code point set; lacking
                // any of the three counts as missing.
                if (!bold.TryGetGlyph(c, out _) || !regular.TryGetGlyph(c, out _) || !FontCodepoints.IsInDefault(c))
                    missing.Add(text + ": U+" + ((int)c).ToString("X4"));
            }
        }
        Assert.Empty(missing);
    }

    private static HB.Font Face(string file)
    {
        var blob = HB.Blob.FromFile(FontFiles.Locate(file)!);
        return new HB.Font(new HB.Face(blob, 0));
    }

    [Fact]
    public void Without_the_native_library_the_text_stays_unshaped_and_that_is_told_once()
    {
        var log = new CapturingLogSink();
        Logger.AddSink(log);
        var real = QMArabicShaping.openFont;
        try
        {
            // Clears what earlier tests loaded, so the next call has to go through openFont and
            // meets the failing one.
            QMArabicShaping.ResetForTests();
            QMArabicShaping.openFont = _ => throw new DllNotFoundException("libHarfBuzzSharp");

            Assert.False(QMArabicShaping.TryShape("سلام", out string first));
            // A second failing call, to show that the text again comes back unchanged and no
            // second warning is logged.
            Assert.False(QMArabicShaping.TryShape("محمد", out string second));

            Assert.Equal(("سلام", "محمد"), (first, second));
            var warning = Assert.Single(log.Entries);
            Assert.StartsWith("QMArabicShaping: the shaping library could not be loaded (DllNotFoundException", warning.Message, StringComparison.Ordinal);
            Assert.NotNull(QMArabicShaping.Failure);
        }
        finally
        {
            // The hook goes back first and the reset follows, so the remembered failure is dropped
            // and the next call opens the real font.
            QMArabicShaping.openFont = real;
            QMArabicShaping.ResetForTests();
            Logger.RemoveSink(log);
        }
        // Proves that shaping works again after the failure, which later tests in this process
        // depend on.
        Assert.True(QMArabicShaping.TryShape("لا", out string again));
        Assert.Equal("\uFEFB", again);
    }
}
