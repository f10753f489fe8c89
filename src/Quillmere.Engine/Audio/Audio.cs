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
    // the sources with something to do each frame (a clip or one-shots to play, or an end to wait for), in the
    // order of `sources`: a silent source is neither advanced nor published, so a thousand quiet birds cost nothing
    private static readonly List<AudioSource> busy = new(64);
    private static long lastRegistration;
    // voices that reached their end stay in the snapshots a little longer: the device may pull less often than
    // frames come, and it must see the end to let the tail play out
    // sized up front: the first sound to end must not grow the list in the middle of play
    private static readonly List<(VoiceCommand voice, double until)> finished = new(32);
    private const double FinishedLingerSeconds = 0.25;
    private static EngineRuntime? installedOn;
    private static long lastVoiceId;
    private static float masterVolume = 1f;

    private static readonly Predicate<AudioSource> IsQuiet = static s => !s.busy;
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
            busy.Remove(source);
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
            if (busy[mid].registration < source.registration) lo = mid + 1;
            else hi = mid;
        }
        busy.Insert(lo, source);
    }

    /// <summary>A voice that reached its end this frame; it goes out once more so the mixer plays its tail.</summary>
    internal static void AddFinished(in VoiceCommand voice) => finished.Add((voice, Time.UnscaledTimeAsDouble + FinishedLingerSeconds));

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
            if (i >= PrefetchSourceAhead) PrefetchSource(busy[i - PrefetchSourceAhead]);
            if (i >= PrefetchPartsAhead) PrefetchOneShots(busy[i - PrefetchPartsAhead]);
            var source = busy[i];
            source.Advance(dt, frame, ears, masterVolume);
            // gone quiet: it leaves the list below and comes back when it plays again
            if (!source.NeedsFrameWork)
            {
                source.busy = false;
                quiet = true;
            }
        }
        if (quiet) busy.RemoveAll(IsQuiet);
    }

    private static void PublishAll()
    {
        var ears = Ears();
        var snapshot = Mixer.BeginPublish();
        for (int i = 0; i < busy.Count; i++)
        {
            int n = busy.Count;
            if (i + PrefetchSourceAhead < n) PrefetchSource(busy[i + PrefetchSourceAhead]);
            if (i + PrefetchPartsAhead < n) PrefetchOwner(busy[i + PrefetchPartsAhead]);
            if (i + PrefetchTransformAhead < n) PrefetchTransform(busy[i + PrefetchTransformAhead]);
            busy[i].Publish(snapshot, ears, masterVolume);
        }
        for (int i = 0; i < finished.Count; i++) snapshot.Add(finished[i].voice);
        Mixer.EndPublish();
        try { Backend.Update(); }
        catch (Exception e) { Logger.LogException(e, "Audio " + Backend.Name); }
    }

    // With a thousand birds each keeping a voice, the frame's two passes over the busy sources find them out of
    // cache. Each pass asks for a source a few places ahead, and nearer its turn for what that source points to
    // (its one-shot list; for publishing, its object and then its transform, read for the gains), following
    // the pointers only once their own line was asked for. Hints only: nothing here changes what is played.
    private const int PrefetchSourceAhead = 8, PrefetchPartsAhead = 4, PrefetchTransformAhead = 2;

    private static void PrefetchSource(AudioSource source) => MemoryHint.Lines(source, 0, 224);

    private static void PrefetchOneShots(AudioSource source) => MemoryHint.Lines(source.OneShotList, 0, 64);

    private static void PrefetchOwner(AudioSource source)
    {
        MemoryHint.Lines(source.OneShotList, 0, 64);
        MemoryHint.Lines(source.OwnerForPrefetch, 0, 64);
    }

    private static void PrefetchTransform(AudioSource source) => MemoryHint.Lines(source.OwnerForPrefetch.Transform, 0, 192);

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics()
    {
        // the back end and the installed hooks outlive a reset: the host sets them up before the first scene
        foreach (var source in sources) source.registered = source.busy = false;
        sources.Clear();
        busy.Clear();
        finished.Clear();
        masterVolume = 1f;
        Mixer.Silence();
    }
}

internal readonly record struct ListenerPose(bool Exists, Vector3 Position, Vector3 Right);
