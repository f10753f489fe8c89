/*
 * Checks that FontFiles.Locate turns a relative font path into the path of an existing file, or
 * into null when there is none. Shipped fonts are also opened to compare their first four bytes
 * with the TrueType signature. The search test changes the current folder of the whole process, so
 * its class sits in the ProcessWide collection, whose tests do not run in parallel with each
 * other.
 */
namespace Quillmere.Engine.Tests;

public class FontFilesTests
{
    [Theory]
    [InlineData(FontFiles.DejaVuSans)]
    [InlineData(FontFiles.DejaVuSansBold)]
    [InlineData(FontFiles.NotoSansArabic)]
    [InlineData(FontFiles.NotoSansArabicBold)]
    public void Shipped_fonts_are_found_and_are_truetype(string relativePath)
    {
        string? path = FontFiles.Locate(relativePath);
        Assert.NotNull(path);

        Span<byte> head = stackalloc byte[4];
        // ReadExactly throws when the file holds fewer than four bytes, so a cut-off font fails
        // too.
        using (var file = File.OpenRead(path))
            file.ReadExactly(head);
        Assert.True(head.SequenceEqual(new byte[] { 0, 1, 0, 0 }), $"{relativePath} is not a TrueType file");
    }

    [Theory]
    [InlineData("assets/fonts/NoSuchFont.ttf")]
    [InlineData("/definitely/not/here.ttf")]
    public void Missing_files_give_null(string relativePath)
    {
        Assert.Null(FontFiles.Locate(relativePath));
    }
}

[Collection("ProcessWide")]
public class FontFilesSearchTests
{
    [Fact]
    public void Locate_walks_up_from_the_current_folder()
    {
        string root = Path.Combine(Path.GetTempPath(), "quill-fonts-" + Guid.NewGuid().ToString("N"));
        string deep = Path.Combine(root, "a", "b");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(root, "assets", "fonts"));
        string font = Path.Combine(root, "assets", "fonts", "Walk.ttf");
        File.WriteAllBytes(font, [0, 1, 0, 0]);
        string before = Directory.GetCurrentDirectory();
        try
        {
            // The start is root/a/b, so the search has to climb two levels before
            // assets/fonts/Walk.ttf exists.
            Directory.SetCurrentDirectory(deep);
            Assert.Equal(Path.GetFullPath(font), FontFiles.Locate("assets/fonts/Walk.ttf"));
        }
        finally
        {
            // Leave the folder before deleting it: some platforms refuse to delete a process's
            // current folder.
            Directory.SetCurrentDirectory(before);
            Directory.Delete(root, recursive: true);
        }
    }
}
