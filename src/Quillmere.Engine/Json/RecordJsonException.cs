namespace Quillmere.Engine;

/// <summary>
/// Thrown by <see cref="RecordJson"/> when the text is not well-formed JSON (truncated, trailing garbage,
/// bad token). Values of the wrong kind never throw; they are skipped. Positions are zero-based and count
/// UTF-8 bytes of the text as given.
/// </summary>
public sealed class RecordJsonException : Exception
{
    public RecordJsonException(string message, long bytePosition, long lineNumber, long bytePositionInLine, Exception? innerException)
        : base(message, innerException)
    {
        BytePosition = bytePosition;
        LineNumber = lineNumber;
        BytePositionInLine = bytePositionInLine;
    }

    /// <summary>Zero-based UTF-8 byte offset of the fault from the start of the text.</summary>
    public long BytePosition { get; }

    /// <summary>Zero-based line of the fault (lines end at '\n').</summary>
    public long LineNumber { get; }

    /// <summary>Zero-based UTF-8 byte offset of the fault within its line.</summary>
    public long BytePositionInLine { get; }
}
