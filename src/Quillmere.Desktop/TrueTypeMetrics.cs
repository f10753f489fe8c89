using System.Buffers.Binary;

namespace Quillmere.Desktop;

/// <summary>
/// The vertical metrics raylib sizes a font by (hhea ascender/descender) and its units per em. raylib maps
/// ascender - descender to the requested pixel size, so two fonts asked for the same size come out with
/// different em sizes; we use these to give every face the same em and a shared baseline.
/// </summary>
internal readonly record struct TrueTypeMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>Em size as a fraction of raylib's pixel size.</summary>
    public float EmPerPixelSize => UnitsPerEm / (float)(Ascender - Descender);

    public static TrueTypeMetrics? Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static TrueTypeMetrics? Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int upem = 0, asc = 0, desc = 0, gap = 0;
        bool head = false, hhea = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > data.Length) return null;
            var tag = data.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8) && offset + 20 <= data.Length)
            {
                upem = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 18)..]);
                head = true;
            }
            else if (tag.SequenceEqual("hhea"u8) && offset + 10 <= data.Length)
            {
                asc = BinaryPrimitives.ReadInt16BigEndian(data[(offset + 4)..]);
                desc = BinaryPrimitives.ReadInt16BigEndian(data[(offset + 6)..]);
                gap = BinaryPrimitives.ReadInt16BigEndian(data[(offset + 8)..]);
                hhea = true;
            }
        }
        if (!head || !hhea || upem <= 0 || asc - desc <= 0) return null;
        return new TrueTypeMetrics(upem, asc, desc, gap);
    }
}
