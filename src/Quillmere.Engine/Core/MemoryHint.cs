using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

/// <summary>
/// Asks the processor to bring an object's memory into cache ahead of use. Only a hint: nothing is read into
/// the program, a stale address after the collector moved the object costs nothing, and without the
/// instruction it does nothing.
/// </summary>
public static class MemoryHint
{
    /// <summary>The 64-byte lines of <paramref name="o"/> from byte <paramref name="from"/> up to <paramref name="to"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Lines(object? o, int from, int to)
    {
        if (o is null || !Sse.IsSupported) return;
        byte* start = *(byte**)Unsafe.AsPointer(ref o);
        for (int offset = from; offset < to; offset += 64) Sse.Prefetch0(start + offset);
    }

    /// <summary>Every 64-byte line from the one holding <paramref name="first"/> to the one holding <paramref name="last"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Through(byte* first, byte* last)
    {
        if (!Sse.IsSupported) return;
        for (; first < last; first += 64) Sse.Prefetch0(first);
        Sse.Prefetch0(last);
    }
}
