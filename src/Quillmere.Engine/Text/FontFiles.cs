namespace Quillmere.Engine;

/// <summary>Where the shipped fonts live, relative to the game's root folder.</summary>
public static class FontFiles
{
    public const string DejaVuSans = "assets/fonts/DejaVuSans.ttf";
    public const string DejaVuSansBold = "assets/fonts/DejaVuSans-Bold.ttf";
    public const string NotoSansArabic = "assets/fonts/NotoSansArabic-Regular.ttf";
    public const string NotoSansArabicBold = "assets/fonts/NotoSansArabic-Bold.ttf";

    /// <summary>
    /// Full path of an existing file, or null. Looks next to the executable first (a shipped build),
    /// then in the current folder and each parent, then in the executable's parents, so tests and
    /// <c>dotnet run</c> from the source tree find the repository's copy.
    /// </summary>
    public static string? Locate(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        if (Path.IsPathRooted(relativePath))
            return File.Exists(relativePath) ? Path.GetFullPath(relativePath) : null;

        string normalized = relativePath.Replace('/', Path.DirectorySeparatorChar);
        return SearchUpwards(AppContext.BaseDirectory, normalized, parents: false)
            ?? SearchUpwards(Directory.GetCurrentDirectory(), normalized, parents: true)
            ?? SearchUpwards(AppContext.BaseDirectory, normalized, parents: true);
    }

    private static string? SearchUpwards(string? start, string relativePath, bool parents)
    {
        if (string.IsNullOrEmpty(start)) return null;
        DirectoryInfo? dir;
        try { dir = new DirectoryInfo(start); }
        catch (ArgumentException) { return null; }

        while (dir is not null)
        {
            string candidate = Path.Combine(dir.FullName, relativePath);
            if (File.Exists(candidate)) return candidate;
            if (!parents) return null;
            dir = dir.Parent;
        }
        return null;
    }
}
