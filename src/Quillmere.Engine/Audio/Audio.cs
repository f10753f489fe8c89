using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

/// <summary>
/// The audio system: the mixer, the back end that plays it, and the per-frame work that keeps every source's
/// time and publishes the voices to the mixer.
/// </summary>
/// <remarks>
/// Each frame, at EarlyUpdate, every playing voice advances by the frame's unscaled time × its pitch (a voice
/// started during the frame waits for the next one). At EndOfFrame the voices, with their gains already worked
/// out from the listener, go to <see cref="Mixer"/> in one snapshot. Scaled time never reaches audio: pausing
/// the game with <see cref="Time.TimeScale"/> does not pause sound.
/// </remarks>
public static class Audio
{
    // in registration order
    private static readonly List<AudioSource> sources = new();
    private static long lastRegistration;
    // A busy source (a clip or one-shots to play, or an end to wait for) keeps its state here, at its slot, from the
    // moment it turns busy until it falls quiet, so the frame's passes read a packed array and never the source
    // objects, scattered among their birds' other parts; a silent source is neither advanced nor published, so a
    // thousand quiet birds cost nothing. The slots go in the order the sources' first voices began: ids rise with
    // every start, so publishing slot by slot gives the frame's voices in id order as they are written (the
    // snapshot needs neither a sort nor a second copy), and both passes walk the array from one end to the other.
    // A source whose first voice is new moves to a slot at the end. A slot left behind (by that, or by a source gone
    // quiet) is cleared, so it keeps no clip and its Source is null; empty slots at the end are given back at once,
    // the others dropped when the array fills.
    internal static SourceState[] States = new SourceState[64];
    // Where each slot's source is, kept by its transform (only for the first busy source on it; others read the
    // transform): written as the transform's cache is refreshed or marked stale, while its lines are at hand, so
    // at the end of the frame the gains read this flat array instead of a cold transform per bird. As long as States.
    internal static HeardPosition[] Heard = new HeardPosition[64];
    // slots in use or left empty since the last drop
    private static int slotCount;
    private static int busyCount;
    // self-destroying sources that fell silent in this frame's advance, destroyed after it in registration order
    private static readonly List<AudioSource> doneSources = new(8);
    private static readonly Comparison<AudioSource> LaterRegistered = static (a, b) => b.registration.CompareTo(a.registration);
    // voices that reached their end stay in the snapshots a little longer: the device may pull less often than
    // frames come, and it must see the end to let the tail play out
    // sized up front: the first sound to end must not grow the list in the middle of play
    private static readonly List<(VoiceCommand voice, double until)> finished = new(32);
    private const double FinishedLingerSeconds = 0.25;
    private static EngineRuntime? installedOn;
    private static long lastVoiceId;
    private static float masterVolume = 1f;

    private static readonly Action AdvanceHook = AdvanceAll;
    private static readonly Action PublishHook = PublishAll;

    public static AudioMixer Mixer { get; } = new();

    public static IAudioBackend Backend { get; private set; } = NullAudioBackend.Instance;

    /// <summary>0..1, applied to every source.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Enabled sources (playing or not).</summary>
    public static int SourceCount => sources.Count;

    /// <summary>
    /// Swaps the output. The old back end is stopped first; a back end whose Start throws is logged and replaced by
    /// the silent one. Pass <see cref="NullAudioBackend.Instance"/> at shutdown.
    /// </summary>
    public static void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        var old = Backend;
        Backend = NullAudioBackend.Instance;
        try { old.Stop(); }
        catch (Exception e) { Logger.LogException(e, "Audio " + old.Name); }
        try
        {
            backend.Start(Mixer);
            Backend = backend;
        }
        catch (Exception e)
        {
            Logger.LogWarning($"Audio: the {backend.Name} back end did not start ({e.Message}); sound is off.");
        }
    }

    /// <summary>Registers the per-frame hooks on the runtime; calling it again for the same runtime does nothing.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (ReferenceEquals(installedOn, runtime)) return;
        installedOn = runtime;
        runtime.AddPhaseHook(EnginePhase.EarlyUpdate, AdvanceHook);
        runtime.AddPhaseHook(EnginePhase.EndOfFrame, PublishHook);
    }

    internal static long NextVoiceId() => ++lastVoiceId;

    /// <summary>Sources that are playing, hold one-shots or wait to destroy themselves (the ones each frame visits).</summary>
    internal static int BusySourceCount => busyCount;

    internal static void Register(AudioSource source)
    {
        Install(EngineRuntime.Current);
        if (source.registered) return;
        source.registered = true;
        source.registration = ++lastRegistration;
        sources.Add(source);
        if (source.NeedsFrameWork) MarkBusy(source);
    }

    internal static void Unregister(AudioSource source)
    {
        if (!source.registered) return;
        source.registered = false;
        sources.Remove(source);
        if (source.busy)
        {
            source.busy = false;
            busyCount--;
            ReleaseSlot(source);
        }
    }

    /// <summary>A registered source got something to do: its state moves into the packed array, at the end.</summary>
    internal static void MarkBusy(AudioSource source)
    {
        if (source.busy || !source.registered) return;
        source.busy = true;
        busyCount++;
        TakeSlot(source);
    }

    // the source's state moves into the packed array, and back when it falls quiet
    private static void TakeSlot(AudioSource source)
    {
        int slot = NewSlot();
        ref var own = ref source.OwnState;
        States[slot] = own;
        own = default;
        source.slot = slot;
        var transform = States[slot].Transform;
        if (transform is not null && transform.heardSlotAndOne == 0) transform.KeepHeardAt(slot + 1);
    }

    private static void ReleaseSlot(AudioSource source)
    {
        int slot = source.slot;
        source.slot = -1;
        var transform = States[slot].Transform;
        if (transform is not null && transform.heardSlotAndOne == slot + 1) transform.KeepHeardAt(0);
        Heard[slot] = default;
        source.OwnState = States[slot];
        States[slot] = default;
        while (slotCount > 0 && States[slotCount - 1].Source is null) slotCount--;
    }

    /// <summary>The source's first voice is a new one (the newest id of all): it publishes after every other source.</summary>
    internal static void VoiceStarted(AudioSource source)
    {
        if (!source.busy) MarkBusy(source);
        else if (source.slot != slotCount - 1)
        {
            // the new slot first: dropping the empty ones may move this source too
            int to = NewSlot();
            MoveSlot(source.slot, to);
        }
    }

    // the next slot at the end; a full array first drops its empty slots (the moves keep the order), and grows if
    // more than half of it is still held
    private static int NewSlot()
    {
        if (slotCount == States.Length)
        {
            int w = 0;
            for (int slot = 0; slot < slotCount; slot++)
            {
                if (States[slot].Source is null) continue;
                if (slot != w) MoveSlot(slot, w);
                w++;
            }
            slotCount = w;
            if (slotCount * 2 > States.Length)
            {
                Array.Resize(ref States, States.Length * 2);
                Array.Resize(ref Heard, States.Length);
            }
        }
        return slotCount++;
    }

    // to an empty slot, with the transform's copy of where it is
    private static void MoveSlot(int from, int to)
    {
        ref var state = ref States[to];
        state = States[from];
        States[from] = default;
        state.Source.slot = to;
        var transform = state.Transform;
        if (transform is not null && transform.heardSlotAndOne == from + 1)
        {
            transform.heardSlotAndOne = to + 1;
            Heard[to] = Heard[from];
        }
        Heard[from] = default;
    }

    /// <summary>A voice that reached its end this frame; it goes out once more so the mixer plays its tail.</summary>
    /// <remarks>Kept in id order, so publishing can merge them in among the sources' voices.</remarks>
    internal static void AddFinished(in VoiceCommand voice)
    {
        var span = CollectionsMarshal.AsSpan(finished);
        int lo = 0, hi = span.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (span[mid].voice.Id < voice.Id) lo = mid + 1;
            else hi = mid;
        }
        finished.Insert(lo, (voice, Time.UnscaledTimeAsDouble + FinishedLingerSeconds));
    }

    private static ListenerPose Ears()
    {
        var listener = AudioListener.Active;
        return listener is not null && !listener.IsDestroyed
            ? new ListenerPose(true, listener.Transform.Position, listener.Transform.Right)
            : default;
    }

    private static void AdvanceAll()
    {
        double dt = Time.UnscaledDeltaTime;
        int frame = Time.FrameCount;
        var ears = Ears();
        double now = Time.UnscaledTimeAsDouble;
        for (int i = finished.Count - 1; i >= 0; i--)
            if (finished[i].until <= now) finished.RemoveAt(i);
        // nothing here calls out of the audio system (a destroy only marks its object), so no slot moves meanwhile
        var states = States;
        for (int slot = slotCount - 1; slot >= 0; slot--)
        {
            if (slot >= PrefetchPartsAhead) PrefetchOneShots(slot - PrefetchPartsAhead);
            ref var state = ref states[slot];
            if (state.Source is null) continue;
            AudioSource.Advance(ref state, dt, frame, ears, masterVolume);
            // a self-destroying source that fell silent goes (and stays busy until it has)
            if (AudioSource.IsDoneAndWaiting(state))
            {
                doneSources.Add(state.Source);
                continue;
            }
            // gone quiet: it leaves the array and comes back when it plays again
            if (!state.NeedsFrameWork)
            {
                var source = state.Source;
                source.busy = false;
                busyCount--;
                ReleaseSlot(source);
            }
        }
        if (doneSources.Count > 0) DestroyDone();
    }

    // latest registered first, the order the sources were once advanced in: a source may sit on another's object
    private static void DestroyDone()
    {
        if (doneSources.Count > 1) doneSources.Sort(LaterRegistered);
        foreach (var source in doneSources) source.DestroyWhenDone();
        doneSources.Clear();
    }

    private static void PublishAll()
    {
        var ears = Ears();
        // A bird's gains read no transform (its transform keeps a copy of where it is in Heard), so the order of a
        // separate gains pass buys nothing: each block of states works out its gains just before it is published,
        // and the frame fetches the busy states once instead of twice.
        if (PublishBySorting) WorkOutGains(ears);
        var snapshot = Mixer.BeginPublish();
        if (PublishBySorting) PublishThenSort(snapshot);
        else PublishInSlotOrder(snapshot, ears);
        Mixer.EndPublish();
        try { Backend.Update(); }
        catch (Exception e) { Logger.LogException(e, "Audio " + Backend.Name); }
    }

    // The plain way's gains, in a pass of their own in registration order (the order the birds were made and their
    // transforms lie in memory).
    private static void WorkOutGains(in ListenerPose ears)
    {
        foreach (var source in sources)
            if (source.busy) AudioSource.WorkOutGains(ref States[source.slot], in Heard[source.slot], ears, masterVolume);
    }

    // the finished voices (already in id order) go in among the sources' as their ids come up; a frame whose
    // sources started in one order and then added voices out of it is left to the snapshot's sort
    private static void PublishInSlotOrder(MixSnapshot snapshot, in ListenerPose ears)
    {
        float master = masterVolume;
        var tails = CollectionsMarshal.AsSpan(finished);
        int tail = 0;
        var states = States;
        var heard = Heard;
        int n = slotCount;
        for (int start = 0; start < n; start += GainsBlock)
        {
            int end = Math.Min(start + GainsBlock, n);
            // the block's voices go to slots written a frame or more ago, long out of the caches: asked for now, they
            // arrive while its gains are worked out
            snapshot.PrefetchNext(end - start);
            for (int slot = start; slot < end; slot++)
            {
                if (slot + PrefetchStatesAhead < n) PrefetchStateAndHeard(slot + PrefetchStatesAhead);
                if (slot + PrefetchPartsAhead < n)
                {
                    PrefetchOneShots(slot + PrefetchPartsAhead);
                    // a transform without a current copy is read after all
                    if (ears.Exists) PrefetchTransform(slot + PrefetchPartsAhead);
                }
                ref var state = ref states[slot];
                if (state.Source is null) continue;
                AudioSource.WorkOutGains(ref state, in heard[slot], ears, master);
            }
            for (int slot = start; slot < end; slot++)
            {
                ref readonly var state = ref states[slot];
                if (state.Source is null) continue;
                if (tail < tails.Length && AudioSource.TryGetFirstVoiceId(state, out long first))
                    while (tail < tails.Length && tails[tail].voice.Id < first) snapshot.Add(tails[tail++].voice);
                AudioSource.Publish(state, snapshot);
            }
        }
        while (tail < tails.Length) snapshot.Add(tails[tail++].voice);
    }

    // A bird's gains wait on a square root and divisions: in a loop of their own the processor works on several
    // birds' at once, where between the voices' writes it reached about one. A block is still at hand in the
    // first-level cache when its voices are written.
    private const int GainsBlock = 32;

    /// <summary>Publishes the plain way instead: every busy source in registration order, then a sort. What the
    /// mixer gets is the same; kept to check the slots' order against.</summary>
    internal static bool PublishBySorting;

    private static void PublishThenSort(MixSnapshot snapshot)
    {
        foreach (var source in sources)
            if (source.busy) AudioSource.Publish(States[source.slot], snapshot);
        for (int i = 0; i < finished.Count; i++) snapshot.Add(finished[i].voice);
    }

    // Both passes walk the packed states (and the copies in Heard) from one end to the other. The advance leaves
    // that to the processor's own fetching; the publish, which comes after the birds' steps have pushed them out of
    // the caches, falls behind on it with a wing loop per flier, and asks for them a block's half ahead. What a state
    // points to lies elsewhere: a few slots ahead each pass asks for its one-shots if it has any, and for the gains
    // its transform when its copy is not current. Hints only: nothing here changes what is played.
    private const int PrefetchPartsAhead = 4, PrefetchStatesAhead = 16;

    // every line of the state, and every fourth slot the line of Heard that slot starts on (four to a line)
    private static unsafe void PrefetchStateAndHeard(int slot)
    {
        if (!Sse.IsSupported) return;
        byte* state = (byte*)Unsafe.AsPointer(ref States[slot]);
        Sse.Prefetch0(state);
        Sse.Prefetch0(state + 64);
        Sse.Prefetch0(state + (Unsafe.SizeOf<SourceState>() - 1));
        if ((slot & 3) == 0) Sse.Prefetch0(Unsafe.AsPointer(ref Heard[slot]));
    }

    private static void PrefetchOneShots(int slot)
    {
        ref readonly var state = ref States[slot];
        if (state.OneShotCount > 0) MemoryHint.Lines(state.OneShots, 0, 64);
    }

    // a transform that keeps its position in Heard is not read at all while that copy is current (an empty slot
    // has no transform)
    private static void PrefetchTransform(int slot)
    {
        if (Heard[slot].Current) return;
        States[slot].Transform?.PrefetchWorldPosition();
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics()
    {
        // the back end and the installed hooks outlive a reset: the host sets them up before the first scene
        foreach (var source in sources)
        {
            if (source.busy) ReleaseSlot(source);
            source.registered = source.busy = false;
        }
        sources.Clear();
        busyCount = 0;
        Array.Clear(States, 0, slotCount);
        Array.Clear(Heard, 0, slotCount);
        slotCount = 0;
        doneSources.Clear();
        finished.Clear();
        PublishBySorting = false;
        masterVolume = 1f;
        Mixer.Silence();
    }
}

internal readonly record struct ListenerPose(bool Exists, Vector3 Position, Vector3 Right);

/// <summary>A transform's world position as its cache last held it, and whether the cache still holds it.</summary>
internal struct HeardPosition(Vector3 position, bool current)
{
    public static readonly HeardPosition None;
    public Vector3 Position = position;
    public bool Current = current;
}
