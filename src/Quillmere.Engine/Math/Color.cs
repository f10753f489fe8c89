/*
 * Represents colours in two forms: Color with float channels for arithmetic, and Color32 with byte
 * channels for compact storage and hex text. Implicit conversions join them; the one to Color32
 * loses information by clamping and rounding. Hex parsing and formatting are done in Color32
 * around its packed Rgba value, and the Color versions convert and delegate to it. The conversions
 * only rescale channels and apply no gamma curve.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>Linear-space RGBA colour, components nominally 0..1 (HDR values above 1 are allowed).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Sequential layout makes the declaration order the memory order, so reordering these fields
    /// changes what a raw copy contains.
    /// </summary>
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f)
    {
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Green and blue equal 235/255 and 4/255, so ToHex gives FFEB04 rather than FFFF00.
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0..3.");
            }
        }
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha is left out; a result above 1 means an HDR colour that Color32 would clip.
    /// </summary>
    public readonly float MaxColorComponent => MathF.Max(r, MathF.Max(g, b));

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); alpha defaults to opaque.</summary>
    public static bool TryParseHtml(string? html, out Color color)
    {
        bool ok = Color32.TryParseHex(html, out Color32 c);
        // On success the bytes are divided by 255 through the implicit conversion; on failure the
        // caller gets transparent black.
        color = ok ? c : Clear;
        return ok;
    }

    /// <summary>Same as TryParseHtml, throwing FormatException on bad input.</summary>
    public static Color FromHex(string html) =>
        TryParseHtml(html, out Color c) ? c : throw new FormatException("Expected a colour like #RRGGBB or #RRGGBBAA, got '" + html + "'.");

    /// <summary>"RRGGBB" or "RRGGBBAA", upper case, no '#'.</summary>
    public readonly string ToHex(bool includeAlpha = false) => ((Color32)this).ToHex(includeAlpha);

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Alpha is scaled as well, so White * 0.5f is half transparent; follow with WithAlpha to keep
    /// the opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);

    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);

    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    public static bool operator ==(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    public static bool operator !=(Color a, Color b) => !(a == b);

    /// <summary>
    /// Channels pass through unclamped, so HDR and negative values are kept, unlike in the
    /// conversion to Color32.
    /// </summary>
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, which == does not, so a colour holding NaN can
    /// still be found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        "RGBA(" + r.ToString("F3", CultureInfo.InvariantCulture) + ", " + g.ToString("F3", CultureInfo.InvariantCulture) + ", "
        + b.ToString("F3", CultureInfo.InvariantCulture) + ", " + a.ToString("F3", CultureInfo.InvariantCulture) + ")";
}

/// <summary>8-bit-per-channel RGBA colour, the pixel format of textures and UI vertices.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Memory order is r, g, b, a. On a little-endian machine the Rgba integer is stored the other
    /// way round, so the two cannot be swapped as raw bytes.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color32(byte r, byte g, byte b) : this(r, g, b, 255)
    {
    }

    public static Color32 White => new(255, 255, 255, 255);
    public static Color32 Black => new(0, 0, 0, 255);
    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public readonly uint Rgba => (uint)r << 24 | (uint)g << 16 | (uint)b << 8 | a;

    /// <summary>
    /// Undoes Rgba; each cast keeps the low 8 bits, so 0x11223344 gives r 0x11, g 0x22, b 0x33 and
    /// a 0x44.
    /// </summary>
    public static Color32 FromRgba(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Mathf.Clamp01(t);
        // Byte differences are computed as int, so fading downwards works: 200 to 100 at 0.25
        // gives 175. The casts drop the fraction: 0 to 255 at 0.5 gives 127, where converting a
        // Color of 0.5 gives 128.
        return new Color32(
            (byte)(a.r + (b.r - a.r) * t),
            (byte)(a.g + (b.g - a.g) * t),
            (byte)(a.b + (b.b - a.b) * t),
            (byte)(a.a + (b.a - a.a) * t));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); alpha defaults to 255.</summary>
    public static bool TryParseHex(string? hex, out Color32 color)
    {
        color = Clear;
        if (hex is null)
        {
            return false;
        }

        // Outer whitespace is dropped before the '#' is looked for; blanks further inside count
        // towards the length and make the parse fail.
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }

        if (s.Length != 6 && s.Length != 8)
        {
            return false;
        }

        // This style accepts no sign, blanks or 0x prefix, and eight hex digits just fit in a
        // uint, so overflow cannot occur.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        // Six digits are shifted up to make room for an opaque alpha: FF8000 becomes 0xFF8000FF.
        color = s.Length == 6 ? FromRgba(v << 8 | 0xFF) : FromRgba(v);
        return true;
    }

    /// <summary>"RRGGBB" or "RRGGBBAA", upper case, no '#'.</summary>
    public readonly string ToHex(bool includeAlpha = false) =>
        includeAlpha
            ? Rgba.ToString("X8", CultureInfo.InvariantCulture)
            : (Rgba >> 8).ToString("X6", CultureInfo.InvariantCulture);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Clamps to 0..1 and rounds to the nearest step.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// The cast truncates, so adding 0.5 first makes it round: 0.5 gives 128.0 and then 128, while
    /// 1 gives 255.5 and then 255, still within a byte.
    /// </summary>
    private static byte ToByte(float f) => (byte)(Mathf.Clamp01(f) * 255f + 0.5f);

    public static bool operator ==(Color32 a, Color32 b) => a.Rgba == b.Rgba;

    public static bool operator !=(Color32 a, Color32 b) => a.Rgba != b.Rgba;

    public readonly bool Equals(Color32 other) => Rgba == other.Rgba;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <summary>
    /// The packed value holds all four channels, so unequal colours get different hash codes; the
    /// int is negative when r is 128 or more.
    /// </summary>
    public override readonly int GetHashCode() => (int)Rgba;

    public override readonly string ToString() =>
        "RGBA(" + r.ToString(CultureInfo.InvariantCulture) + ", " + g.ToString(CultureInfo.InvariantCulture) + ", "
        + b.ToString(CultureInfo.InvariantCulture) + ", " + a.ToString(CultureInfo.InvariantCulture) + ")";
}
