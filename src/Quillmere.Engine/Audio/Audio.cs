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
    private static readonly List<AudioSource> sources = new();
    // the sources with something to do each frame (a clip or one-shots to play, or an end to wait for), by their
    // slots, in the order of `sources`: a silent source is neither advanced nor published, so a thousand quiet
    // birds cost nothing
    private static readonly List<int> busy = new(64);
    private static long lastRegistration;
    // A busy source's state lives here, at its slot, from the moment it turns busy until it falls quiet, so the
    // frame's passes read a packed array and never the source objects, scattered among their birds' other parts.
    // Slots of quiet sources are reused; a freed slot is cleared so it keeps no clip.
    internal static SourceState[] States = new SourceState[64];
    // Where each slot's source is, kept by its transform (only for the first busy source on it; others read the
    // transform): written as the transform's cache is refreshed or marked stale, while its lines are at hand, so
    // at the end of the frame the gains read this flat array instead of a cold transform per bird. As long as States.
    internal static HeardPosition[] Heard = new HeardPosition[64];
    private static int[] freeSlots = new int[64];
    private static int slotCount, freeCount;
    // The busy sources' slots once more, in the order their first voices began. Ids rise with every start, so
    // publishing turn by turn gives the frame's voices in id order as they are written: the snapshot needs neither
    // a sort nor a second copy. A source keeps the index of its turn; a source whose first voice is new takes a
    // turn at the end. A turn left behind (by that, or by a source gone quiet) is emptied (-1), and empty turns
    // are dropped when the array fills.
    private static int[] turnSlots = new int[64];
    private static int turnCount;
    // voices that reached their end stay in the snapshots a little longer: the device may pull less often than
    // frames come, and it must see the end to let the tail play out
    // sized up front: the first sound to end must not grow the list in the middle of play
    private static readonly List<(VoiceCommand voice, double until)> finished = new(32);
    private const double FinishedLingerSeconds = 0.25;
    private static EngineRuntime? installedOn;
    private static long lastVoiceId;
    private static float masterVolume = 1f;

    private static readonly Predicate<int> IsQuiet = static slot => slot < 0;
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
    internal static int BusySourceCount => busy.Count;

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
            busy.Remove(source.slot);
            LeaveTurn(source);
            ReleaseSlot(source);
        }
    }

    /// <summary>A registered source got something to do: it joins the busy list at its place in registration order.</summary>
    internal static void MarkBusy(AudioSource source)
    {
        if (source.busy || !source.registered) return;
        source.busy = true;
        int lo = 0, hi = busy.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (States[busy[mid]].Source.registration < source.registration) lo = mid + 1;
            else hi = mid;
        }
        TakeSlot(source);
        busy.Insert(lo, source.slot);
        QueueForPublish(source);
    }

    // the source's state moves into the packed array, and back when it falls quiet
    private static void TakeSlot(AudioSource source)
    {
        int slot;
        if (freeCount > 0) slot = freeSlots[--freeCount];
        else
        {
            if (slotCount == States.Length)
            {
                Array.Resize(ref States, States.Length * 2);
                Array.Resize(ref Heard, States.Length);
            }
            slot = slotCount++;
        }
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
        if (freeCount == freeSlots.Length) Array.Resize(ref freeSlots, freeSlots.Length * 2);
        freeSlots[freeCount++] = slot;
    }

    /// <summary>The source's first voice is a new one (the newest id of all): it publishes after every other source.</summary>
    internal static void VoiceStarted(AudioSource source)
    {
        if (!source.busy) MarkBusy(source);
        else QueueForPublish(source);
    }

    private static void QueueForPublish(AudioSource source)
    {
        LeaveTurn(source);
        if (turnCount == turnSlots.Length)
        {
            DropStaleTurns();
            if (turnCount * 2 > turnSlots.Length) Array.Resize(ref turnSlots, turnSlots.Length * 2);
        }
        source.publishTurn = turnCount;
        turnSlots[turnCount++] = source.slot;
    }

    // while the source still holds its slot: a turn only ever names the slot of a busy source
    private static void LeaveTurn(AudioSource source)
    {
        int t = source.publishTurn;
        if ((uint)t < (uint)turnCount && turnSlots[t] == source.slot) turnSlots[t] = -1;
    }

    private static void DropStaleTurns()
    {
        int w = 0;
        for (int i = 0; i < turnCount; i++)
        {
            int slot = turnSlots[i];
            if (slot < 0) continue;
            States[slot].Source.publishTurn = w;
            turnSlots[w++] = slot;
        }
        turnCount = w;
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
        bool quiet = false;
        for (int i = busy.Count - 1; i >= 0; i--)
        {
            if (i >= busy.Count) continue;
            if (i >= PrefetchStateAhead) PrefetchState(busy[i - PrefetchStateAhead]);
            if (i >= PrefetchPartsAhead) PrefetchOneShots(busy[i - PrefetchPartsAhead]);
            ref var state = ref States[busy[i]];
            AudioSource.Advance(ref state, dt, frame, ears, masterVolume);
            // a self-destroying source that fell silent goes (and stays busy until it has)
            if (AudioSource.IsDoneAndWaiting(state))
            {
                state.Source.DestroyWhenDone();
                continue;
            }
            // gone quiet: it leaves the list below and comes back when it plays again
            if (!state.NeedsFrameWork)
            {
                var source = state.Source;
                source.busy = false;
                LeaveTurn(source);
                ReleaseSlot(source);
                busy[i] = -1;
                quiet = true;
            }
        }
        if (quiet) busy.RemoveAll(IsQuiet);
    }

    private static void PublishAll()
    {
        var ears = Ears();
        // A bird's gains read no transform (its transform keeps a copy of where it is in Heard), so the order of a
        // separate gains pass buys nothing: each state works out its gains as its turn publishes it, and the frame
        // reads the busy states once instead of twice.
        if (PublishBySorting) WorkOutGains(ears);
        var snapshot = Mixer.BeginPublish();
        if (PublishBySorting) PublishThenSort(snapshot);
        else PublishByTurns(snapshot, ears);
        Mixer.EndPublish();
        try { Backend.Update(); }
        catch (Exception e) { Logger.LogException(e, "Audio " + Backend.Name); }
    }

    // The plain way's gains, in a pass of their own in registration order (the order the birds were made and their
    // transforms lie in memory).
    private static void WorkOutGains(in ListenerPose ears)
    {
        var slots = CollectionsMarshal.AsSpan(busy);
        var states = States;
        var heard = Heard;
        int n = slots.Length;
        for (int i = 0; i < n; i++)
        {
            // twice as far ahead as the other passes: each transform is a walk to a page of its own
            if (i + 2 * PrefetchStateAhead < n) PrefetchStateAndHeard(slots[i + 2 * PrefetchStateAhead]);
            if (i + PrefetchStateAhead < n) PrefetchTransform(slots[i + PrefetchStateAhead]);
            int slot = slots[i];
            AudioSource.WorkOutGains(ref states[slot], in heard[slot], ears, masterVolume);
        }
    }

    // the finished voices (already in id order) go in among the sources' as their ids come up; a frame whose
    // sources started in one order and then added voices out of it is left to the snapshot's sort
    private static void PublishByTurns(MixSnapshot snapshot, in ListenerPose ears)
    {
        float master = masterVolume;
        var tails = CollectionsMarshal.AsSpan(finished);
        int tail = 0;
        var slots = turnSlots;
        var states = States;
        var heard = Heard;
        int n = turnCount;
        for (int t = 0; t < n; t++)
        {
            if (t + PrefetchStateAhead < n) PrefetchStateAndHeard(slots[t + PrefetchStateAhead]);
            if (t + PrefetchPartsAhead < n)
            {
                PrefetchOneShots(slots[t + PrefetchPartsAhead]);
                // a transform without a current copy is read after all
                if (ears.Exists) PrefetchTransform(slots[t + PrefetchPartsAhead]);
            }
            int slot = slots[t];
            if (slot < 0) continue;
            ref var state = ref states[slot];
            AudioSource.WorkOutGains(ref state, in heard[slot], ears, master);
            if (tail < tails.Length && AudioSource.TryGetFirstVoiceId(state, out long first))
                while (tail < tails.Length && tails[tail].voice.Id < first) snapshot.Add(tails[tail++].voice);
            AudioSource.Publish(state, snapshot);
        }
        while (tail < tails.Length) snapshot.Add(tails[tail++].voice);
    }

    /// <summary>Publishes the plain way instead: every busy source in registration order, then a sort. What the
    /// mixer gets is the same; kept to check the turns against.</summary>
    internal static bool PublishBySorting;

    private static void PublishThenSort(MixSnapshot snapshot)
    {
        for (int i = 0; i < busy.Count; i++) AudioSource.Publish(States[busy[i]], snapshot);
        for (int i = 0; i < finished.Count; i++) snapshot.Add(finished[i].voice);
    }

    // With a thousand birds each keeping a voice, the packed states of a frame's pass still lie out of cache, in
    // no order the processor can guess. Each pass asks for a state a few places ahead, and nearer its turn for
    // what that state points to (its one-shots if it has any; for the gains, its transform), following the
    // pointers only once their own line was asked for. Hints only: nothing here changes what is played.
    private const int PrefetchStateAhead = 8, PrefetchPartsAhead = 4;

    private static unsafe void PrefetchState(int slot)
    {
        if (!Sse.IsSupported || slot < 0) return;
        byte* at = (byte*)Unsafe.AsPointer(ref States[slot]);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
        Sse.Prefetch0(at + (Unsafe.SizeOf<SourceState>() - 1));
    }

    private static void PrefetchOneShots(int slot)
    {
        if (slot < 0) return;
        ref readonly var state = ref States[slot];
        if (state.OneShotCount > 0) MemoryHint.Lines(state.OneShots, 0, 64);
    }

    private static unsafe void PrefetchStateAndHeard(int slot)
    {
        PrefetchState(slot);
        if (Sse.IsSupported && slot >= 0) Sse.Prefetch0(Unsafe.AsPointer(ref Heard[slot]));
    }

    // a transform that keeps its position in Heard is not read at all while that copy is current
    private static void PrefetchTransform(int slot)
    {
        if (slot < 0 || Heard[slot].Current) return;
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
        busy.Clear();
        turnCount = 0;
        Array.Clear(States, 0, slotCount);
        Array.Clear(Heard, 0, slotCount);
        slotCount = freeCount = 0;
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
