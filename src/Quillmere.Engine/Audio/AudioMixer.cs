using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

/// <summary>One voice as the main thread sees it at the end of a frame: everything the mixer needs, nothing it must look up.</summary>
internal struct VoiceCommand
{
    /// <summary>Unique per play or seek; a new id is a new voice to the mixer.</summary>
    public long Id;
    public AudioClip Clip;
    /// <summary>The main thread's playback position, clip seconds.</summary>
    public double Time;
    /// <summary>Where this voice started (0 after Play, the target after a seek).</summary>
    public double Origin;
    public float Pitch;
    public float GainLeft, GainRight;
    public bool Loop;
    public bool Paused;
    /// <summary>Reached its end on the main thread this frame: the mixer lets it play out rather than cutting it.</summary>
    public bool Finished;
}

/// <summary>A frame's worth of voices, sorted by id so the mixer can merge it in one pass.</summary>
internal sealed class MixSnapshot
{
    public long Sequence;
    /// <summary>Bumped by a reset: the mixer drops everything it had, tails included.</summary>
    public long Epoch;
    public VoiceCommand[] Voices = new VoiceCommand[64];
    public int Count;
    // the sort's keys (ids less the smallest) and the voices' places, twice for the radix passes, and a second voice
    // array the sorted order is copied into
    private ulong[] keys = new ulong[64], keysB = new ulong[64];
    private int[] order = new int[64], orderB = new int[64];
    private VoiceCommand[] spare = new VoiceCommand[64];
    // how far each voice array may still hold voices (clip references); past that they are empty. Nothing is
    // cleared up front: a publish overwrites what it uses, and only what lies past the new count is cleared after it
    private int voicesFill, spareFill;
    private bool tookSpare;
    private readonly int[] digitCounts = new int[RadixBuckets];
    // the places the last full sort put the voices in: a frame mostly publishes the voices of the one before, in
    // the same order, and that order, checked to come out strictly rising, is the sort's answer (ids are unique)
    private int[] lastOrder = new int[64];
    private int lastOrderCount = -1;
    // set by Add when a voice comes in below the one before it: a frame added in order needs no look at all
    private bool outOfOrder;
    // the id of the voice at Count - 1, kept apart: reading it back from the array would wait for the line the
    // voice was just copied into to arrive, a thousand times a frame
    private long lastId;
    private const int RadixBits = 11, RadixBuckets = 1 << RadixBits;

    public void Add(in VoiceCommand voice) => Append(voice.Id) = voice;

    /// <summary>Adds a voice with this id and hands it back for the caller to fill in every other field: a
    /// publish writes each voice once where it goes, with no whole-struct copy.</summary>
    public ref VoiceCommand Append(long id)
    {
        if (Count == Voices.Length) Grow();
        if (Count == 0) outOfOrder = false;
        else if (id < lastId) outOfOrder = true;
        lastId = id;
        ref var voice = ref Voices[Count++];
        if (Count > voicesFill) voicesFill = Count;
        voice.Id = id;
        return ref voice;
    }

    /// <summary>Only a hint to the processor: starts loading the slots the next <paramref name="count"/> voices
    /// go to, whose clips <see cref="AudioSource.Publish"/> reads before it writes them.</summary>
    public unsafe void PrefetchNext(int count)
    {
        var voices = Voices;
        int from = Count, to = Math.Min(from + count, voices.Length);
        if (from >= to || !Sse.IsSupported) return;
        byte* first = (byte*)Unsafe.AsPointer(ref voices[from]);
        MemoryHint.Through(first, (byte*)Unsafe.AsPointer(ref voices[to - 1]) + (Unsafe.SizeOf<VoiceCommand>() - 1));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        // the sort's arrays grow with the voices, so a later sort never allocates
        int length = Voices.Length * 2;
        Array.Resize(ref Voices, length);
        keys = new ulong[length];
        keysB = new ulong[length];
        order = new int[length];
        orderB = new int[length];
        spare = new VoiceCommand[length];
        spareFill = 0;
        lastOrder = new int[length];
        lastOrderCount = -1;
    }

    /// <summary>Puts the voices in id order. Ids are unique, so any sort gives the same order: the keys are sorted
    /// with the voices' places (by digits when the ids lie close together, as a frame's do), then each voice moves
    /// once.</summary>
    public void SortById()
    {
        if (!outOfOrder) return;
        int n = Count;
        var voices = Voices;
        int i = 1;
        while (i < n && voices[i].Id >= voices[i - 1].Id) i++;
        if (i >= n) return;
        if (n == lastOrderCount && TryGatherInLastOrder(n)) return;
        long min = long.MaxValue, max = long.MinValue;
        for (int k = 0; k < n; k++)
        {
            long id = voices[k].Id;
            if (id < min) min = id;
            if (id > max) max = id;
        }
        for (int k = 0; k < n; k++)
        {
            keys[k] = (ulong)(voices[k].Id - min);
            order[k] = k;
        }
        ulong range = (ulong)(max - min);
        int passes = range < 1UL << RadixBits ? 1 : range < 1UL << (2 * RadixBits) ? 2 : range < 1UL << (3 * RadixBits) ? 3 : 0;
        if (n < 64 || passes == 0) keys.AsSpan(0, n).Sort(order.AsSpan(0, n));
        else RadixSort(n, passes);
        for (int k = 0; k < n; k++) spare[k] = voices[order[k]];
        Array.Copy(order, lastOrder, n);
        lastOrderCount = n;
        TakeSpare(n);
    }

    // the first n voices, gathered into the spare array in order, become the snapshot's
    private void TakeSpare(int n)
    {
        (Voices, spare) = (spare, Voices);
        (voicesFill, spareFill) = (Math.Max(spareFill, n), voicesFill);
        tookSpare = true;
        if (n > 0) lastId = Voices[n - 1].Id;
    }

    /// <summary>After a publish: drops the voices past the count, and those of the spare array unless it holds
    /// this frame's voices (in their order before the sort), so no clip is kept by an old frame.</summary>
    public void DropStale()
    {
        int n = Count;
        if (voicesFill > n)
        {
            Array.Clear(Voices, n, voicesFill - n);
            voicesFill = n;
        }
        int keep = tookSpare ? n : 0;
        if (spareFill > keep)
        {
            Array.Clear(spare, keep, spareFill - keep);
            spareFill = keep;
        }
        tookSpare = false;
    }

    private bool TryGatherInLastOrder(int n) => TryGatherInOrder(lastOrder.AsSpan(0, n));

    // gathers the voices at these places into the spare array and takes it, unless their ids stop rising
    private bool TryGatherInOrder(ReadOnlySpan<int> places)
    {
        var voices = Voices;
        var sorted = spare;
        long previous = long.MinValue;
        for (int k = 0; k < places.Length; k++)
        {
            ref readonly var v = ref voices[places[k]];
            if (v.Id <= previous && k > 0)
            {
                spareFill = Math.Max(spareFill, k);
                return false;
            }
            previous = v.Id;
            sorted[k] = v;
        }
        TakeSpare(places.Length);
        return true;
    }

    // least significant digit first, each pass stable; the sorted places end in `order`
    private void RadixSort(int n, int passes)
    {
        var counts = digitCounts;
        for (int pass = 0; pass < passes; pass++)
        {
            int shift = pass * RadixBits;
            Array.Clear(counts);
            for (int k = 0; k < n; k++) counts[(int)(keys[k] >> shift) & (RadixBuckets - 1)]++;
            int sum = 0;
            for (int b = 0; b < RadixBuckets; b++)
            {
                int c = counts[b];
                counts[b] = sum;
                sum += c;
            }
            for (int k = 0; k < n; k++)
            {
                int at = counts[(int)(keys[k] >> shift) & (RadixBuckets - 1)]++;
                keysB[at] = keys[k];
                orderB[at] = order[k];
            }
            (keys, keysB) = (keysB, keys);
            (order, orderB) = (orderB, order);
        }
    }
}

/// <summary>
/// The software mixer. The main thread publishes a snapshot of every voice once per frame; <see cref="Mix"/>
/// runs on the audio thread, picks up the newest snapshot without locking and renders stereo float frames.
/// </summary>
/// <remarks>
/// Time is owned by the main thread: it advances each voice by the frame's real time × pitch, which is what
/// <see cref="AudioSource.IsPlaying"/> and <see cref="AudioSource.Time"/> report with or without a device. The
/// mixer keeps its own sub-sample position per voice so playback is smooth between snapshots, starts a voice
/// where it began when it is new, and only snaps to the main thread's position when the two drift apart by
/// more than a quarter second (a stalled device, a long hitch).
/// </remarks>
public sealed class AudioMixer
{
    private struct ActiveVoice
    {
        public long Id;
        public AudioClip Clip;
        public double Position; // clip frames, fractional
        public float Pitch;
        public float GainLeft, GainRight, TargetLeft, TargetRight;
        public bool Loop, Paused;
        public bool Releasing; // gone from the snapshot: fading out
        public bool Orphan;    // ended on the main thread: play to the end, whatever later snapshots say
        public bool Ended;
    }

    // a new voice younger than this starts from its beginning; older ones join where the main thread is
    private const double JoinWindowSeconds = 0.25;
    private const double DriftLimitSeconds = 0.25;
    // gain changes glide over this long, so moving sources and stops do not click
    private const int RampsPerSecond = 200;

    // triple buffer: back is the main thread's, middle is shared, front is the audio thread's
    private MixSnapshot back = new(), middle = new(), front = new();
    private long publishedSequence, publishEpoch, mixEpoch;

    private ActiveVoice[] voices = new ActiveVoice[64];
    private ActiveVoice[] merged = new ActiveVoice[64];
    private int voiceCount;

    /// <summary>Voices the mixer is rendering or fading; read it from the audio thread or after Mix returns.</summary>
    public int VoiceCount => Volatile.Read(ref voiceCount);

    /// <summary>The last exception Mix swallowed (it renders silence instead of throwing into the device callback).</summary>
    public Exception? LastFault { get; private set; }

    // ---- main thread ----

    internal MixSnapshot BeginPublish()
    {
        var s = back;
        s.Count = 0; // the voices of the frame before last are overwritten, and what is left over is cleared at the end
        return s;
    }

    internal void EndPublish()
    {
        var s = back;
        s.SortById();
        s.DropStale();
        s.Sequence = ++publishedSequence;
        s.Epoch = publishEpoch;
        back = Interlocked.Exchange(ref middle, s);
    }

    /// <summary>The newest snapshot the audio thread has not taken yet (without a device: the last one published).</summary>
    internal MixSnapshot LastPublished => Volatile.Read(ref middle);

    /// <summary>From the next Mix on, nothing published before this call is heard, not even tails.</summary>
    internal void Silence()
    {
        publishEpoch++;
        BeginPublish();
        EndPublish();
    }

    // ---- audio thread ----

    /// <summary>
    /// Renders <paramref name="frames"/> interleaved stereo frames into <paramref name="stereoOut"/>, clamped to
    /// −1..1, and returns the frame count. Call from one thread at a time (the device's audio thread).
    /// </summary>
    public int Mix(Span<float> stereoOut, int frames, int outputFrequency)
    {
        if (frames <= 0) return 0;
        if (stereoOut.Length < frames * 2)
            throw new ArgumentException("AudioMixer: the buffer is shorter than frames × 2.", nameof(stereoOut));
        if (outputFrequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(outputFrequency), outputFrequency, "AudioMixer: the output frequency must be positive.");

        var output = stereoOut[..(frames * 2)];
        output.Clear();
        try
        {
            TakeSnapshot();
            int ramp = Math.Max(1, outputFrequency / RampsPerSecond);
            for (int i = 0; i < voiceCount; i++) Render(ref voices[i], output, frames, outputFrequency, ramp);
            RemoveFinished();
            for (int i = 0; i < output.Length; i++)
            {
                float v = output[i];
                output[i] = v > 1f ? 1f : v < -1f ? -1f : v;
            }
        }
        catch (Exception e)
        {
            output.Clear();
            LastFault = e;
        }
        return frames;
    }

    private void TakeSnapshot()
    {
        var latest = Volatile.Read(ref middle);
        if (latest.Sequence <= front.Sequence) return;
        // only the main thread writes middle, and only with something newer, so what comes back is the newest
        front = Interlocked.Exchange(ref middle, front);
        Merge(front);
    }

    private void Merge(MixSnapshot snapshot)
    {
        if (snapshot.Epoch != mixEpoch)
        {
            mixEpoch = snapshot.Epoch;
            Array.Clear(voices, 0, voiceCount);
            Volatile.Write(ref voiceCount, 0);
        }
        int need = voiceCount + snapshot.Count;
        if (merged.Length < need) merged = new ActiveVoice[Math.Max(need, merged.Length * 2)];

        var cmds = snapshot.Voices;
        int i = 0, j = 0, k = 0;
        while (i < voiceCount || j < snapshot.Count)
        {
            if (j >= snapshot.Count || (i < voiceCount && voices[i].Id < cmds[j].Id))
            {
                ref var v = ref voices[i++];
                if (v.Ended) continue;
                if (!v.Orphan && !v.Releasing)
                {
                    // stopped, seeked away from or silenced: fade rather than click
                    v.Releasing = true;
                    v.TargetLeft = v.TargetRight = 0f;
                }
                merged[k++] = v;
            }
            else if (i >= voiceCount || cmds[j].Id < voices[i].Id)
            {
                ref readonly var c = ref cmds[j++];
                if (c.Clip is null || c.Clip.SampleCount == 0) continue;
                merged[k++] = Begin(c);
            }
            else
            {
                ref var v = ref voices[i++];
                ref readonly var c = ref cmds[j++];
                Follow(ref v, c);
                merged[k++] = v;
            }
        }
        Array.Clear(voices, 0, voiceCount);
        (voices, merged) = (merged, voices);
        Volatile.Write(ref voiceCount, k);
    }

    private static ActiveVoice Begin(in VoiceCommand c)
    {
        var clip = c.Clip;
        bool young = c.Time - c.Origin < JoinWindowSeconds;
        double seconds = young ? c.Origin : c.Time;
        double pos = Math.Clamp(seconds * clip.Frequency, 0, clip.SampleCount - 1e-6);
        // a clip heard from its first frame brings its own attack; anything else fades in
        bool fromTop = young && c.Origin <= 0 && !c.Paused;
        return new ActiveVoice
        {
            Id = c.Id,
            Clip = clip,
            Position = pos,
            Pitch = c.Pitch,
            TargetLeft = c.Paused ? 0f : c.GainLeft,
            TargetRight = c.Paused ? 0f : c.GainRight,
            GainLeft = fromTop ? c.GainLeft : 0f,
            GainRight = fromTop ? c.GainRight : 0f,
            Loop = c.Loop,
            Paused = c.Paused,
            Orphan = c.Finished,
        };
    }

    private static void Follow(ref ActiveVoice v, in VoiceCommand c)
    {
        v.Pitch = c.Pitch;
        v.Loop = c.Loop;
        v.Paused = c.Paused;
        v.TargetLeft = c.Paused ? 0f : c.GainLeft;
        v.TargetRight = c.Paused ? 0f : c.GainRight;
        if (v.Ended) return;
        if (c.Finished)
        {
            // the main thread is done with it; the mixer, a little behind, finishes from where it is
            v.Orphan = true;
            return;
        }

        int n = v.Clip.SampleCount;
        double main = c.Time * v.Clip.Frequency;
        double drift = v.Position - main;
        if (v.Loop)
        {
            drift %= n;
            if (drift > n * 0.5) drift -= n;
            else if (drift < -n * 0.5) drift += n;
        }
        if (Math.Abs(drift) > DriftLimitSeconds * v.Clip.Frequency)
            v.Position = Math.Clamp(main, 0, n - 1e-6);
    }

    private static void Render(ref ActiveVoice v, Span<float> output, int frames, int outputFrequency, int ramp)
    {
        if (v.Ended) return;
        var clip = v.Clip;
        int n = clip.SampleCount;
        bool silent = v.GainLeft == 0f && v.GainRight == 0f && v.TargetLeft == 0f && v.TargetRight == 0f;
        if (silent && (v.Paused || v.Releasing)) return; // frozen in place, or done fading

        double step = clip.Frequency * (double)v.Pitch / outputFrequency;
        if (silent)
        {
            // inaudible (far away, muted): keep time, skip the arithmetic
            Advance(ref v, step * frames, n);
            return;
        }

        var s = clip.Samples;
        bool loop = v.Loop;
        double pos = v.Position;
        float gl = v.GainLeft, gr = v.GainRight, tl = v.TargetLeft, tr = v.TargetRight;
        int rampLeft = gl != tl || gr != tr ? ramp : 0;
        float dl = rampLeft > 0 ? (tl - gl) / ramp : 0f;
        float dr = rampLeft > 0 ? (tr - gr) / ramp : 0f;
        bool stereo = clip.Channels == 2;

        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            bool wrap = i1 >= n;
            if (rampLeft > 0)
            {
                gl += dl;
                gr += dr;
                if (--rampLeft == 0) { gl = tl; gr = tr; }
            }
            if (stereo)
            {
                float al = s[2 * i0], ar = s[2 * i0 + 1];
                float bl = wrap ? (loop ? s[0] : 0f) : s[2 * i1];
                float br = wrap ? (loop ? s[1] : 0f) : s[2 * i1 + 1];
                output[2 * f] += (al + (bl - al) * frac) * gl;
                output[2 * f + 1] += (ar + (br - ar) * frac) * gr;
            }
            else
            {
                float a = s[i0];
                float b = wrap ? (loop ? s[0] : 0f) : s[i1];
                float x = a + (b - a) * frac;
                output[2 * f] += x * gl;
                output[2 * f + 1] += x * gr;
            }
            pos += step;
            if (pos >= n)
            {
                if (!loop) { v.Ended = true; break; }
                // keep the fraction: dropping it would shift the phase at every wrap
                pos -= n;
                if (pos >= n) pos %= n;
            }
        }
        v.Position = pos;
        v.GainLeft = rampLeft > 0 ? gl : tl;
        v.GainRight = rampLeft > 0 ? gr : tr;
    }

    private static void Advance(ref ActiveVoice v, double frames, int n)
    {
        double pos = v.Position + frames;
        if (pos >= n)
        {
            if (!v.Loop) { v.Ended = true; return; }
            pos %= n;
        }
        v.Position = pos;
    }

    private void RemoveFinished()
    {
        int w = 0;
        for (int r = 0; r < voiceCount; r++)
        {
            ref var v = ref voices[r];
            bool gone = (v.Ended && (v.Orphan || v.Releasing))
                || (v.Releasing && v.GainLeft == 0f && v.GainRight == 0f);
            if (gone) continue;
            if (w != r) voices[w] = v;
            w++;
        }
        if (w != voiceCount)
        {
            Array.Clear(voices, w, voiceCount - w);
            Volatile.Write(ref voiceCount, w);
        }
    }
}
