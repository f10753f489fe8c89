using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

public enum AudioRolloff
{
    /// <summary>Full volume up to MinDistance, halving with each doubling of distance, no quieter past MaxDistance.</summary>
    Logarithmic,
    /// <summary>Full volume up to MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>What a source plays and how it sounds: all the per-frame passes read and write of it.</summary>
/// <remarks>A busy source keeps it in <see cref="Audio"/>'s packed array, so a frame's passes over a thousand
/// birds read a few lines each from one place instead of each source object; a quiet one keeps it itself.</remarks>
internal struct SourceState
{
    public AudioClip? Clip;
    public AudioSource.OneShot[] OneShots; // oldest first
    public Transform? Transform; // the owner's, kept at attach: the gains read its position every frame
    public AudioSource Source;
    public long VoiceId;
    public double Time, Origin;
    public float Volume, Pitch, SpatialBlend, MinDistance, MaxDistance;
    // what the listener hears of it this frame: worked out just before the voices are published
    public float GainLeft, GainRight;
    public int StartFrame, OneShotCount;
    public AudioRolloff Rolloff;
    public bool Playing, Paused, Loop, Mute, DestroyWhenDone;

    /// <summary>Something for the per-frame work to do: the main clip playing (paused too), one-shots, or a self-destroy to wait for.</summary>
    public readonly bool NeedsFrameWork => Playing || OneShotCount > 0 || DestroyWhenDone;
}

/// <summary>
/// Plays a clip, 2D (UI) or from its object's position in the world, plus any number of overlapping one-shots.
/// Disabling the source or its object stops the main clip and holds the one-shots until it is enabled again.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal struct OneShot
    {
        public long Id;
        public AudioClip Clip;
        public double Time;
        public float VolumeScale;
        public int StartFrame;
    }

    // how far a fully sideways source leans to one ear; the other still hears a little
    private const float PanWidth = 0.75f;
    // a runaway caller should not pile up voices without bound
    private const int MaxOneShots = 32;

    private SourceState own;
    private double pendingStart;
    // kept by Audio: in its source list (with the order it was added in), and while busy with its state in the
    // packed array at `slot` (-1: in `own`)
    internal bool registered, busy;
    internal long registration;
    internal int slot = -1;

    public AudioSource()
    {
        own.OneShots = [];
        own.Source = this;
        own.Volume = 1f;
        own.Pitch = 1f;
        own.MinDistance = 1f;
        own.MaxDistance = 50f;
    }

    private ref SourceState S => ref slot >= 0 ? ref Audio.States[slot] : ref own;

    // Audio moves the state between `own` and its packed array as the source turns busy and quiet
    internal ref SourceState OwnState => ref own;

    internal bool NeedsFrameWork => S.NeedsFrameWork;

    /// <summary>
    /// Where the play state (what <see cref="IsPlaying"/>, <see cref="Clip"/>, <see cref="Loop"/> and
    /// <see cref="Volume"/> read) lies now, for <see cref="PlayStateHint.Prefetch"/> a little later. While the source
    /// plays, that state lies apart from the source, in the audio system's packed array.
    /// </summary>
    public PlayStateHint StateHint
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(slot + 1);
    }

    /// <summary>Only a hint to the processor: starts loading what a step that finds the source quiet, or playing from
    /// the packed array, reads of it: the destroyed flag and the slot (its own state is read only while quiet and asked about).</summary>
    public unsafe void PrefetchDestroyedFlagAndSlot()
    {
        if (!Sse.IsSupported) return;
        PrefetchDestroyedFlag();
        Sse.Prefetch0(Unsafe.AsPointer(ref slot));
    }

    /// <summary>Only a hint to the processor: the packed play state of a busy source, as it lay when taken. A slot
    /// handed on since (or a grown array) only fetches other memory; the default names nothing.</summary>
    public readonly struct PlayStateHint
    {
        private readonly int slotAndOne;

        internal PlayStateHint(int slotAndOne) => this.slotAndOne = slotAndOne;

        /// <summary>Starts loading every line of the state.</summary>
        public unsafe void Prefetch()
        {
            var states = Audio.States;
            int at = slotAndOne - 1;
            if (!Sse.IsSupported || (uint)at >= (uint)states.Length) return;
            byte* p = (byte*)Unsafe.AsPointer(ref states[at]);
            Sse.Prefetch0(p);
            Sse.Prefetch0(p + 64);
            Sse.Prefetch0(p + (Unsafe.SizeOf<SourceState>() - 1));
        }
    }

    public AudioClip? Clip
    {
        get => S.Clip;
        set
        {
            if (ReferenceEquals(S.Clip, value)) return;
            StopMain();
            S.Clip = value;
            pendingStart = 0;
        }
    }

    public bool Loop
    {
        get => S.Loop;
        set => S.Loop = value;
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => S.Volume;
        set => S.Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Playback rate, 0.1..3; takes effect at once on what is playing (and on its one-shots).</summary>
    public float Pitch
    {
        get => S.Pitch;
        set => S.Pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 3f) : 1f;
    }

    /// <summary>Silent but still playing: time keeps running.</summary>
    public bool Mute
    {
        get => S.Mute;
        set => S.Mute = value;
    }

    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = a 2D sound heard the same everywhere; 1 = a world sound, attenuated and panned from the listener.</summary>
    public float SpatialBlend
    {
        get => S.SpatialBlend;
        set => S.SpatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float MinDistance
    {
        get => S.MinDistance;
        set => S.MinDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
    }

    public float MaxDistance
    {
        get => S.MaxDistance;
        set => S.MaxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 50f;
    }

    public AudioRolloff Rolloff
    {
        get => S.Rolloff;
        set => S.Rolloff = value;
    }

    /// <summary>The main clip is playing and not paused (one-shots do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            ref var s = ref S;
            return s.Playing && !s.Paused;
        }
    }

    public bool IsPaused => S.Paused;

    /// <summary>One-shots still sounding (or held while the source is disabled).</summary>
    public int OneShotCount => S.OneShotCount;

    /// <summary>Seconds into the main clip. Setting it while playing seeks; while stopped it is where the next Play starts.</summary>
    public float Time
    {
        get => (float)(S.Playing ? S.Time : pendingStart);
        set
        {
            double len = S.Clip?.LengthSeconds ?? 0;
            double t = float.IsFinite(value) && len > 0 ? Math.Clamp(value, 0, Math.BitDecrement(len)) : 0;
            if (!S.Playing) { pendingStart = t; return; }
            ref var s = ref S;
            s.Time = s.Origin = t;
            s.VoiceId = Audio.NextVoiceId();
            s.StartFrame = global::Quillmere.Engine.Time.FrameCount;
            Audio.VoiceStarted(this);
        }
    }

    /// <summary>Starts the clip from the beginning (or from a Time set while stopped); ignored while disabled.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Logger.LogWarning($"AudioSource: {Name} is disabled and cannot play.");
            return;
        }
        ref var s = ref S;
        if (s.Clip is null || s.Clip.SampleCount == 0) return;
        s.Playing = true;
        s.Paused = false;
        s.Time = s.Origin = pendingStart;
        pendingStart = 0;
        s.VoiceId = Audio.NextVoiceId();
        s.StartFrame = global::Quillmere.Engine.Time.FrameCount;
        Audio.VoiceStarted(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        S.Paused = false;
        ClearOneShots();
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause() => S.Paused = true;

    public void UnPause() => S.Paused = false;

    /// <summary>Plays a clip over whatever is playing, at Volume × volumeScale; the main clip goes on.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
        {
            Logger.LogWarning($"AudioSource: {Name} is disabled and cannot play a one-shot.");
            return;
        }
        if (clip.SampleCount == 0) return;
        ref var s = ref S;
        bool firstVoice = !s.Playing && s.OneShotCount == 0;
        if (s.OneShotCount >= MaxOneShots) RemoveOneShotAt(ref s, 0);
        if (s.OneShotCount == s.OneShots.Length) Array.Resize(ref s.OneShots, Math.Max(4, s.OneShotCount * 2));
        s.OneShots[s.OneShotCount++] = new OneShot
        {
            Id = Audio.NextVoiceId(),
            Clip = clip,
            VolumeScale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f,
            StartFrame = global::Quillmere.Engine.Time.FrameCount,
        };
        if (firstVoice) Audio.VoiceStarted(this);
        else Audio.MarkBusy(this);
    }

    /// <summary>Plays a clip once from a point in the world on a temporary object that is destroyed when the clip ends.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.S.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.S.DestroyWhenDone = true;
        Audio.MarkBusy(source);
        // inside a scene build or a template the source is enabled only when the build ends: start it then
        if (source.IsActiveAndEnabled) source.Play();
        else source.PlayOnAwake = true;
        return source;
    }

    /// <summary>The distance factor alone (0..1) for this source's rolloff settings.</summary>
    public float GetDistanceGain(float distance) => DistanceGain(in S, distance);

    private static float DistanceGain(in SourceState s, float distance)
    {
        float min = s.MinDistance;
        float max = Math.Max(s.MaxDistance, min);
        if (!(distance > min)) return 1f;
        switch (s.Rolloff)
        {
            case AudioRolloff.Linear:
                if (distance >= max || max <= min) return 0f;
                return 1f - (distance - min) / (max - min);
            default:
                return min / Math.Min(distance, max);
        }
    }

    private void StopMain() => StopMain(ref S);

    private static void StopMain(ref SourceState s)
    {
        s.Playing = false;
        s.Time = 0;
    }

    private static void RemoveOneShotAt(ref SourceState s, int index)
    {
        s.OneShotCount--;
        if (index < s.OneShotCount) Array.Copy(s.OneShots, index + 1, s.OneShots, index, s.OneShotCount - index);
        s.OneShots[s.OneShotCount] = default;
    }

    private void ClearOneShots()
    {
        ref var s = ref S;
        Array.Clear(s.OneShots, 0, s.OneShotCount);
        s.OneShotCount = 0;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        Audio.Register(this);
        if (PlayOnAwake && S.Clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        StopMain();
        Audio.Unregister(this);
    }

    protected internal override void OnDestroy() => ClearOneShots();

    internal override void Attach(GameObject owner)
    {
        base.Attach(owner);
        S.Transform = owner.Transform;
    }

    // ---- per frame (main thread, called by Audio, on the packed state: the source object is not read) ----

    internal static void Advance(ref SourceState s, double dt, int frame, in ListenerPose ears, float master)
    {
        if (!s.Paused)
        {
            double step = dt * s.Pitch;
            if (s.Playing && s.StartFrame != frame && s.Clip is not null)
            {
                s.Time += step;
                double len = s.Clip.LengthSeconds;
                if (s.Time >= len)
                {
                    if (s.Loop) s.Time %= len;
                    else EndMain(ref s, len, ears, master);
                }
            }
            for (int i = s.OneShotCount - 1; i >= 0; i--)
            {
                ref var o = ref s.OneShots[i];
                if (o.StartFrame == frame) continue;
                o.Time += step;
                if (o.Time >= o.Clip.LengthSeconds) EndOneShot(ref s, i, ears, master);
            }
        }
    }

    // The ends are out of line: the finished voice they make holds a clip, and a loop over every busy source that
    // carried it would clear it on every turn.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void EndMain(ref SourceState s, double len, in ListenerPose ears, float master)
    {
        Gains(in s, in HeardPosition.None, ears, master, out float l, out float r);
        Audio.AddFinished(Command(in s, s.VoiceId, s.Clip!, len, s.Origin, l, r, loop: false, finished: true));
        StopMain(ref s);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void EndOneShot(ref SourceState s, int i, in ListenerPose ears, float master)
    {
        ref var o = ref s.OneShots[i];
        Gains(in s, in HeardPosition.None, ears, master, out float l, out float r);
        Audio.AddFinished(Command(in s, o.Id, o.Clip, o.Clip.LengthSeconds, 0, l * o.VolumeScale, r * o.VolumeScale, loop: false, finished: true));
        RemoveOneShotAt(ref s, i);
    }

    /// <summary>After <see cref="Advance"/>: a self-destroying source that has fallen silent goes.</summary>
    internal static bool IsDoneAndWaiting(in SourceState s) => s.DestroyWhenDone && !s.Playing && s.OneShotCount == 0;

    internal void DestroyWhenDone()
    {
        if (!IsDestroyed) Destroy(GameObject);
    }

    /// <summary>The id of the first voice <see cref="Publish"/> would add, if it adds any.</summary>
    internal static bool TryGetFirstVoiceId(in SourceState s, out long id)
    {
        if (s.Playing && s.Clip is not null) id = s.VoiceId;
        else if (s.OneShotCount > 0) id = s.OneShots[0].Id;
        else
        {
            id = 0;
            return false;
        }
        return true;
    }

    /// <summary>Before <see cref="Publish"/>, in a pass of its own: the gains, from the listener and where the source is.</summary>
    internal static void WorkOutGains(ref SourceState s, in HeardPosition heard, in ListenerPose ears, float master)
    {
        if (!s.Playing && s.OneShotCount == 0) return;
        Gains(in s, in heard, ears, master, out float left, out float right);
        s.GainLeft = left;
        s.GainRight = right;
    }

    internal static void Publish(in SourceState s, MixSnapshot snapshot)
    {
        if (!s.Playing && s.OneShotCount == 0) return;
        float left = s.GainLeft, right = s.GainRight;
        if (s.Playing && s.Clip is not null)
            Sounding(ref snapshot.Append(s.VoiceId), in s, s.Clip, s.Time, s.Origin, left, right, s.Loop);
        for (int i = 0; i < s.OneShotCount; i++)
        {
            ref readonly var o = ref s.OneShots[i];
            Sounding(ref snapshot.Append(o.Id), in s, o.Clip, o.Time, 0, left * o.VolumeScale, right * o.VolumeScale, loop: false);
        }
    }

    // every field but the id, as Command gives them for a voice that is not finished
    private static void Sounding(ref VoiceCommand v, in SourceState s, AudioClip voiceClip, double at, double from, float left, float right, bool loop)
    {
        // where a voice goes, the snapshot mostly holds its clip already (it held this voice two frames ago): the same
        // reference stored again would only run the collector's write barrier
        if (!ReferenceEquals(v.Clip, voiceClip)) v.Clip = voiceClip;
        v.Time = at;
        v.Origin = from;
        v.Pitch = s.Pitch;
        v.GainLeft = left;
        v.GainRight = right;
        v.Loop = loop;
        v.Paused = s.Paused;
        v.Finished = false;
    }

    private static VoiceCommand Command(in SourceState s, long id, AudioClip voiceClip, double at, double from, float left, float right, bool loop, bool finished) => new()
    {
        Id = id, Clip = voiceClip, Time = at, Origin = from, Pitch = s.Pitch,
        GainLeft = left, GainRight = right,
        Loop = loop,
        Paused = s.Paused, Finished = finished,
    };

    // heard: the transform's own copy of where it is, when it keeps one and it is current (the transform is not read)
    private static void Gains(in SourceState s, in HeardPosition heard, in ListenerPose ears, float master, out float left, out float right)
    {
        float gain = s.Mute ? 0f : s.Volume * master;
        float pan = 0f;
        if (s.SpatialBlend > 0f && gain > 0f)
        {
            float spatial = 0f;
            if (ears.Exists)
            {
                var offset = (heard.Current ? heard.Position : (s.Transform ?? s.Source.Transform).Position) - ears.Position;
                float distance = offset.Magnitude;
                spatial = DistanceGain(in s, distance);
                if (distance > 1e-4f) pan = Vector3.Dot(offset / distance, ears.Right) * PanWidth * s.SpatialBlend;
            }
            gain *= 1f + (spatial - 1f) * s.SpatialBlend;
        }
        left = gain * Math.Min(1f, 1f - pan);
        right = gain * Math.Min(1f, 1f + pan);
    }
}
