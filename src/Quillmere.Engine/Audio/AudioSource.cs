namespace Quillmere.Engine;

public enum AudioRolloff
{
    /// <summary>Full volume up to MinDistance, halving with each doubling of distance, no quieter past MaxDistance.</summary>
    Logarithmic,
    /// <summary>Full volume up to MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays a clip, 2D (UI) or from its object's position in the world, plus any number of overlapping one-shots.
/// Disabling the source or its object stops the main clip and holds the one-shots until it is enabled again.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private struct OneShot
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

    private AudioClip? clip;
    private float volume = 1f, pitch = 1f, spatialBlend;
    private float minDistance = 1f, maxDistance = 50f;

    private bool playing, paused;
    private long voiceId;
    private double time, origin, pendingStart;
    private int startFrame;
    // oldest first; the count lives here so a source without one-shots never reaches into another object
    private OneShot[] oneShots = [];
    private int oneShotCount;
    private bool destroyWhenDone;
    // the owner's transform, kept at attach: the gains read its position every frame without going through the object
    private Transform? ownTransform;
    // kept by Audio: in its source list (with the order it was added in) and in its busy list
    internal bool registered, busy;
    internal long registration;
    internal int publishTurn;

    // for the memory hints of the per-frame passes only (a registered source is always attached)
    internal object? OneShotArray => oneShotCount > 0 ? oneShots : null;
    internal Transform? TransformForPrefetch => ownTransform;

    /// <summary>Something for the per-frame work to do: the main clip playing (paused too), one-shots, or a self-destroy to wait for.</summary>
    internal bool NeedsFrameWork => playing || oneShotCount > 0 || destroyWhenDone;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
            pendingStart = 0;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Playback rate, 0.1..3; takes effect at once on what is playing (and on its one-shots).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 3f) : 1f;
    }

    /// <summary>Silent but still playing: time keeps running.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = a 2D sound heard the same everywhere; 1 = a world sound, attenuated and panned from the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 50f;
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>The main clip is playing and not paused (one-shots do not count).</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => paused;

    /// <summary>One-shots still sounding (or held while the source is disabled).</summary>
    public int OneShotCount => oneShotCount;

    /// <summary>Seconds into the main clip. Setting it while playing seeks; while stopped it is where the next Play starts.</summary>
    public float Time
    {
        get => (float)(playing ? time : pendingStart);
        set
        {
            double len = clip?.LengthSeconds ?? 0;
            double t = float.IsFinite(value) && len > 0 ? Math.Clamp(value, 0, Math.BitDecrement(len)) : 0;
            if (!playing) { pendingStart = t; return; }
            time = origin = t;
            voiceId = Audio.NextVoiceId();
            startFrame = global::Quillmere.Engine.Time.FrameCount;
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
        if (clip is null || clip.SampleCount == 0) return;
        playing = true;
        paused = false;
        time = origin = pendingStart;
        pendingStart = 0;
        voiceId = Audio.NextVoiceId();
        startFrame = global::Quillmere.Engine.Time.FrameCount;
        Audio.VoiceStarted(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        paused = false;
        ClearOneShots();
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause() => paused = true;

    public void UnPause() => paused = false;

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
        bool firstVoice = !playing && oneShotCount == 0;
        if (oneShotCount >= MaxOneShots) RemoveOneShotAt(0);
        if (oneShotCount == oneShots.Length) Array.Resize(ref oneShots, Math.Max(4, oneShotCount * 2));
        oneShots[oneShotCount++] = new OneShot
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
        source.clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.destroyWhenDone = true;
        Audio.MarkBusy(source);
        // inside a scene build or a template the source is enabled only when the build ends: start it then
        if (source.IsActiveAndEnabled) source.Play();
        else source.PlayOnAwake = true;
        return source;
    }

    /// <summary>The distance factor alone (0..1) for this source's rolloff settings.</summary>
    public float GetDistanceGain(float distance)
    {
        float min = minDistance;
        float max = Math.Max(maxDistance, min);
        if (!(distance > min)) return 1f;
        switch (Rolloff)
        {
            case AudioRolloff.Linear:
                if (distance >= max || max <= min) return 0f;
                return 1f - (distance - min) / (max - min);
            default:
                return min / Math.Min(distance, max);
        }
    }

    private void StopMain()
    {
        playing = false;
        time = 0;
    }

    private void RemoveOneShotAt(int index)
    {
        oneShotCount--;
        if (index < oneShotCount) Array.Copy(oneShots, index + 1, oneShots, index, oneShotCount - index);
        oneShots[oneShotCount] = default;
    }

    private void ClearOneShots()
    {
        Array.Clear(oneShots, 0, oneShotCount);
        oneShotCount = 0;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        Audio.Register(this);
        if (PlayOnAwake && clip is not null) Play();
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
        ownTransform = owner.Transform;
    }

    // ---- per frame (main thread, called by Audio) ----

    internal void Advance(double dt, int frame, in ListenerPose ears, float master)
    {
        if (!paused)
        {
            double step = dt * pitch;
            if (playing && startFrame != frame && clip is not null)
            {
                time += step;
                double len = clip.LengthSeconds;
                if (time >= len)
                {
                    if (Loop) time %= len;
                    else
                    {
                        Gains(ears, master, out float l, out float r);
                        Audio.AddFinished(Command(voiceId, clip, len, origin, l, r, loop: false, finished: true));
                        StopMain();
                    }
                }
            }
            for (int i = oneShotCount - 1; i >= 0; i--)
            {
                ref var s = ref oneShots[i];
                if (s.StartFrame == frame) continue;
                s.Time += step;
                if (s.Time >= s.Clip.LengthSeconds)
                {
                    Gains(ears, master, out float l, out float r);
                    Audio.AddFinished(Command(s.Id, s.Clip, s.Clip.LengthSeconds, 0, l * s.VolumeScale, r * s.VolumeScale, loop: false, finished: true));
                    RemoveOneShotAt(i);
                }
            }
        }
        if (destroyWhenDone && !playing && oneShotCount == 0 && !IsDestroyed) Destroy(GameObject);
    }

    /// <summary>The id of the first voice <see cref="Publish"/> would add, if it adds any.</summary>
    internal bool TryGetFirstVoiceId(out long id)
    {
        if (playing && clip is not null) id = voiceId;
        else if (oneShotCount > 0) id = oneShots[0].Id;
        else
        {
            id = 0;
            return false;
        }
        return true;
    }

    internal void Publish(MixSnapshot snapshot, in ListenerPose ears, float master)
    {
        if (!playing && oneShotCount == 0) return;
        Gains(ears, master, out float left, out float right);
        if (playing && clip is not null)
            snapshot.Add(Command(voiceId, clip, time, origin, left, right, Loop, finished: false));
        for (int i = 0; i < oneShotCount; i++)
        {
            ref readonly var s = ref oneShots[i];
            snapshot.Add(Command(s.Id, s.Clip, s.Time, 0, left * s.VolumeScale, right * s.VolumeScale, loop: false, finished: false));
        }
    }

    private VoiceCommand Command(long id, AudioClip voiceClip, double at, double from, float left, float right, bool loop, bool finished) => new()
    {
        Id = id, Clip = voiceClip, Time = at, Origin = from, Pitch = pitch,
        GainLeft = left, GainRight = right,
        Loop = loop,
        Paused = paused, Finished = finished,
    };

    private void Gains(in ListenerPose ears, float master, out float left, out float right)
    {
        float gain = Mute ? 0f : volume * master;
        float pan = 0f;
        if (spatialBlend > 0f && gain > 0f)
        {
            float spatial = 0f;
            if (ears.Exists)
            {
                var offset = (ownTransform ?? Transform).Position - ears.Position;
                float distance = offset.Magnitude;
                spatial = GetDistanceGain(distance);
                if (distance > 1e-4f) pan = Vector3.Dot(offset / distance, ears.Right) * PanWidth * spatialBlend;
            }
            gain *= 1f + (spatial - 1f) * spatialBlend;
        }
        left = gain * Math.Min(1f, 1f - pan);
        right = gain * Math.Min(1f, 1f + pan);
    }
}
