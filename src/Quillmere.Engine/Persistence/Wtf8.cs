using System.Buffers;
using System.Text.Unicode;

namespace Quillmere.Engine;

/// <summary>
/// UTF-8 that also carries unpaired surrogates (a text cut in the middle of an emoji), each as the
/// three-byte form of its code unit, so every .NET string comes back exactly. A valid string gives the
/// same bytes as UTF-8; bytes that are neither read as U+FFFD.
/// </summary>
internal static class Wtf8
{
    public static byte[] Encode(string text)
    {
        // worst case three bytes a unit, in a pooled buffer: only the exact result is a new array
        byte[] bytes = ArrayPool<byte>.Shared.Rent(checked(text.Length * 3));
        try
        {
            ReadOnlySpan<char> rest = text;
            int length = 0;
            while (true)
            {
                var status = Utf8.FromUtf16(rest, bytes.AsSpan(length), out int read, out int written, replaceInvalidSequences: false);
                length += written;
                if (status == OperationStatus.Done) break;
                // an unpaired surrogate: write its code unit as three bytes and go on after it
                char unit = rest[read];
                bytes[length++] = (byte)(0xE0 | (unit >> 12));
                bytes[length++] = (byte)(0x80 | ((unit >> 6) & 0x3F));
                bytes[length++] = (byte)(0x80 | (unit & 0x3F));
                rest = rest[(read + 1)..];
            }
            return bytes.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        var chars = new char[bytes.Length];
        int length = 0;
        while (true)
        {
            var status = Utf8.ToUtf16(bytes, chars.AsSpan(length), out int read, out int written, replaceInvalidSequences: false);
            length += written;
            if (status == OperationStatus.Done) break;
            bytes = bytes[read..];
            if (bytes.Length >= 3 && bytes[0] == 0xED && (bytes[1] & 0xE0) == 0xA0 && (bytes[2] & 0xC0) == 0x80)
            {
                chars[length++] = (char)(0xD000 | ((bytes[1] & 0x3F) << 6) | (bytes[2] & 0x3F));
                bytes = bytes[3..];
            }
            else
            {
                chars[length++] = '\uFFFD';
                bytes = bytes[1..];
            }
        }
        return new string(chars, 0, length);
    }
}
