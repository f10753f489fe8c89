using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillmere.Engine;

/// <summary>
/// Plays clips on the bones under this object. States are made with AddClip (a whole clip or a cut by frame
/// range) and played with Play or CrossFade. With PlayAutomatically on, the engine advances and samples the
/// enabled states every frame after Update and before LateUpdate; with it off, nothing moves until Sample.
/// <para>
/// Mixing: the states of one layer are averaged by weight. If their weights add up to less than 1 the bones
/// keep the rest of the pose they already had (they are not pulled towards a rest pose). Layers are mixed
/// from low to high, each over the result of the ones below by its total weight (at most 1).
/// </para>
/// </summary>
public sealed class Animation : Behaviour
{
    // What every sample reads comes first: the runtime lays out references in the order they are declared, so
    // these share one line of the model's memory; the rest is read when states change or bones are bound.
    // The list's only state when it has one, as most models have: sampling it needs no trip to the list. Null
    // while a change to the mix waits to be looked at.
    private AnimationState? soloState;
    private Transform?[] bones = new Transform?[16];
    // Every bone this model binds tells this watch of each write to its local pose, so a sample can leave out
    // the tracks that hold still when the bones still hold what the last sample gave them: the same cut at
    // full weight with no write by anyone else since. A bone another model binds first makes this one write all.
    // The watch also keeps the model's sampling marks, so a sample finds them on the line it reads anyway.
    private readonly PoseWatch watch = new();

    private readonly List<AnimationState> states = new();
    private readonly Dictionary<string, AnimationState> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, ClipBinding> clipBindings = new();
    private AnimationState[] byLayer = [];
    // the enabled states with weight, in layer order; most models play one of many states
    private AnimationState[] mixing = new AnimationState[4];
    private int mixingCount;
    // the states that are not at rest (see AnimationState.live and .timed): switching, stopping, fading and
    // ticking visit these, so their cost does not grow with the states a model has but does not play
    private AnimationState[] liveStates = new AnimationState[4];
    private AnimationState[] timedStates = new AnimationState[4];
    private int liveCount, timedCount;

    // bones found so far, by path; a path with no bone maps to -1 so it is not searched again
    private readonly Dictionary<string, int> slotByPath = new(StringComparer.Ordinal);
    private Mix[] mixes = new Mix[16];
    private int[] touched = new int[16];
    private int boneCount, touchedCount, mixStamp;

    internal int systemSlot = -1;

    /// <summary>The clip Play() with no name plays.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>When on, the engine advances and samples the enabled states every frame.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Kept for the host's culling; the engine itself animates regardless.</summary>
    public bool AnimateWhenOffscreen { get; set; } = true;

    /// <summary>States in the order they were added.</summary>
    public IReadOnlyList<AnimationState> States => states;

    public AnimationState? this[string name] => name is not null && byName.TryGetValue(name, out var s) ? s : null;

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>A state over the whole clip. A state of the same name is replaced.</summary>
    public AnimationState? AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        if (!clip.IsLegacy) return null;
        return Put(new AnimationState(this, newName, clip, 0, clip.FrameCount, false, wholeClip: true));
    }

    /// <summary>
    /// A state over frames <paramref name="firstFrame"/>..<paramref name="lastFrame"/> of the clip. With
    /// <paramref name="addLoopFrame"/> the state is one frame longer and that frame leads back to the first pose,
    /// so a looping cut closes smoothly. Null when the range is outside the clip or the clip is not a legacy one.
    /// </summary>
    public AnimationState? AddClip(AnimationClip clip, string newName, int firstFrame, int lastFrame, bool addLoopFrame = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        if (!clip.IsLegacy) return null;
        if (firstFrame < 0 || lastFrame < firstFrame || lastFrame > clip.FrameCount) return null;
        return Put(new AnimationState(this, newName, clip, firstFrame, lastFrame, addLoopFrame, wholeClip: false));
    }

    /// <summary>
    /// Room for <paramref name="count"/> states in all, made now: a caller about to add many states has the lists
    /// grow before them instead of between them, so the states it adds next lie side by side in memory.
    /// </summary>
    public void EnsureStateCapacity(int count)
    {
        states.EnsureCapacity(count);
        byName.EnsureCapacity(count);
        if (liveStates.Length < count) Array.Resize(ref liveStates, count);
        if (timedStates.Length < count) Array.Resize(ref timedStates, count);
        if (mixing.Length < count) Array.Resize(ref mixing, count);
    }

    private AnimationState Put(AnimationState state)
    {
        if (byName.TryGetValue(state.Name, out var old))
        {
            states[states.IndexOf(old)] = state;
            Forget(old);
        }
        else
            states.Add(state);
        byName[state.Name] = state;
        MarkLayersChanged();
        MarkMixChanged();
        // room for every state on every list, so playing never grows one
        int room = states.Count;
        if (liveStates.Length < room) Array.Resize(ref liveStates, Math.Max(room, liveStates.Length * 2));
        if (timedStates.Length < room) Array.Resize(ref timedStates, Math.Max(room, timedStates.Length * 2));
        if (mixing.Length < room) Array.Resize(ref mixing, Math.Max(room, mixing.Length * 2));
        Wake(state); // a new state has weight 1
        return state;
    }

    // ---- playing ----

    /// <summary>Plays the default clip, adding a state for it if needed.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Clip is null) return false;
        var s = this[Clip.Name];
        if (s is null || s.Clip != Clip) s = AddClip(Clip, Clip.Name);
        return s is not null && Play(s, mode);
    }

    /// <summary>
    /// Stops the other states of the layer (or all, with StopAll) and plays this one at full weight from its start
    /// (its end when its speed is negative), unless it is already playing and loops. False when no state has that name.
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        return s is not null && Play(s, mode);
    }

    private bool Play(AnimationState s, PlayMode mode)
    {
        // the states at rest are stopped already
        for (int i = 0; i < liveCount; i++)
        {
            var o = liveStates[i];
            if (o != s && (mode == PlayMode.StopAll || o.Layer == s.Layer)) o.StopNow();
        }
        for (int i = 0; i < timedCount; i++)
        {
            var o = timedStates[i];
            if (o != s && (mode == PlayMode.StopAll || o.Layer == s.Layer)) o.StopNow();
        }
        PruneTimed();
        bool keepTime = s.enabled && s.IsLooping;
        s.weight = 1f;
        s.fading = false;
        if (!keepTime) s.Restart(Time.FrameCount);
        return true;
    }

    /// <summary>
    /// Fades this state in to weight 1 and the other playing states of its layer (or all, with StopAll) out to 0
    /// over <paramref name="fadeLength"/> seconds of scaled time; those then stop. A state that is not playing
    /// starts from its beginning at weight 0. False when no state has that name.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        if (s is null) return false;
        if (!(fadeLength > 0f) || !float.IsFinite(fadeLength)) return Play(s, mode);
        int frame = Time.FrameCount;
        for (int i = 0; i < liveCount; i++)
        {
            var o = liveStates[i];
            if (o == s || !o.enabled || (mode != PlayMode.StopAll && o.Layer != s.Layer)) continue;
            o.BeginFade(0f, fadeLength, stopAtZero: true, frame);
            if (!o.fading && o.stopWhenFaded) o.StopNow();
        }
        if (!s.enabled)
        {
            s.weight = 0f;
            s.Restart(frame);
        }
        s.BeginFade(1f, fadeLength, stopAtZero: false, frame);
        return true;
    }

    /// <summary>Stops every state: disabled, time 0. Bones keep the pose they have.</summary>
    public void Stop()
    {
        for (int i = 0; i < liveCount; i++) liveStates[i].StopNow();
        for (int i = 0; i < timedCount; i++) timedStates[i].StopNow();
        PruneTimed();
    }

    /// <summary>
    /// Turns every state off at weight 0 and cancels their fades; their times stay. The same as setting Enabled
    /// false and Weight 0 on each state, at the cost of the states that were on rather than of them all.
    /// </summary>
    public void DisableAllStates()
    {
        for (int i = 0; i < liveCount; i++)
        {
            var s = liveStates[i];
            s.Enabled = false;
            s.Weight = 0f;
        }
        PruneLive();
    }

    public void Stop(string name) => this[name]?.StopNow();

    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    public bool IsPlayingAny
    {
        get
        {
            for (int i = 0; i < liveCount; i++)
                if (liveStates[i].enabled) return true;
            return false;
        }
    }

    /// <summary>Writes the enabled states' poses at their current times into the bones, now. Nothing advances.</summary>
    public void Sample() => Evaluate();

    /// <summary>
    /// Only a hint to the processor, for a caller that knows a <see cref="Sample"/> is coming: starts loading the
    /// lines of this model a sample reads first (its destroyed flag, which a caller tests before sampling, and its
    /// solo state, bone list and watch). Reads nothing.
    /// </summary>
    public unsafe void PrefetchSampleStart()
    {
        if (!Sse.IsSupported) return;
        Sse.Prefetch0((byte*)AddressOf(this) + 20);
        Sse.Prefetch0(Unsafe.AsPointer(ref soloState));
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref Unsafe.AsRef(in watch)) + 7);
    }

    /// <summary>
    /// Only a hint, once the line <see cref="PrefetchSampleStart"/> asked for has had time to arrive: starts loading
    /// the watch and the bone list a sample reads next. Reads that line only.
    /// </summary>
    public unsafe void PrefetchSampleLists()
    {
        if (!Sse.IsSupported) return;
        // the watch's fields run from byte 8 to 27, across two lines when it lies near a line's end
        Sse.Prefetch0((byte*)AddressOf(watch) + 8);
        Sse.Prefetch0((byte*)AddressOf(watch) + 27);
        Sse.Prefetch0((byte*)AddressOf(bones) + 16);
        Sse.Prefetch0((byte*)AddressOf(bones) + 80);
    }

    /// <summary>Binds every state's bones now, so the first play of a rarely used state allocates nothing later.</summary>
    public void PrepareBindings()
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            var b = Bind(s);
            var plan = s.Clip.Plan;
            if (b.Plan != plan) b.Fit(plan);
            PlanFor(s, b, plan, s.SegmentNow(plan));
        }
    }

    /// <summary>Looks the bones up again on the next sample; call after adding, removing or renaming bones.</summary>
    public void Rebind()
    {
        ReleaseBones();
        slotByPath.Clear();
        Array.Clear(bones, 0, boneCount);
        boneCount = 0;
        watch.StillPlan = null;
        watch.SharedBones = false;
        clipBindings.Clear();
        for (int i = 0; i < states.Count; i++) states[i].binding = null;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        AnimationSystem.Install(EngineRuntime.Current);
        AnimationSystem.Register(this);
    }

    protected internal override void OnDisable() => AnimationSystem.Unregister(this);

    // a model built anew on these bones may then skip still tracks too
    protected internal override void OnDestroy() => ReleaseBones();

    private void ReleaseBones()
    {
        for (int i = 0; i < boneCount; i++)
            if (bones[i] is { } bone && bone.poseWatch == watch) bone.poseWatch = null;
        // released bones no longer tell the watch when they are destroyed
        watch.BoneLost = true;
    }

    // a change drops the solo state too, so a sample that finds one knows the mix is current without another read
    internal void MarkLayersChanged()
    {
        watch.LayersChanged = true;
        soloState = null;
    }

    internal void MarkMixChanged()
    {
        watch.MixChanged = true;
        soloState = null;
    }

    internal void Wake(AnimationState s)
    {
        if (s.live || s.replaced) return;
        if (liveCount == liveStates.Length) Array.Resize(ref liveStates, liveCount * 2);
        liveStates[liveCount++] = s;
        s.live = true;
    }

    internal void WakeTimed(AnimationState s)
    {
        if (s.timed || s.replaced) return;
        if (timedCount == timedStates.Length) Array.Resize(ref timedStates, timedCount * 2);
        timedStates[timedCount++] = s;
        s.timed = true;
    }

    private void PruneLive()
    {
        int n = 0;
        for (int i = 0; i < liveCount; i++)
        {
            var s = liveStates[i];
            if (s.AtRestLive) s.live = false;
            else liveStates[n++] = s;
        }
        Array.Clear(liveStates, n, liveCount - n);
        liveCount = n;
    }

    private void PruneTimed()
    {
        int n = 0;
        for (int i = 0; i < timedCount; i++)
        {
            var s = timedStates[i];
            if (s.AtRestTimed) s.timed = false;
            else timedStates[n++] = s;
        }
        Array.Clear(timedStates, n, timedCount - n);
        timedCount = n;
    }

    // a replaced state is no longer this model's: it leaves the lists and its setters no longer add it
    private void Forget(AnimationState s)
    {
        s.replaced = true;
        s.live = s.timed = false;
        int n = 0;
        for (int i = 0; i < liveCount; i++)
            if (liveStates[i] != s) liveStates[n++] = liveStates[i];
        Array.Clear(liveStates, n, liveCount - n);
        liveCount = n;
        n = 0;
        for (int i = 0; i < timedCount; i++)
            if (timedStates[i] != s) timedStates[n++] = timedStates[i];
        Array.Clear(timedStates, n, timedCount - n);
        timedCount = n;
    }

    /// <summary>One automatic frame: fades, then time, then the pose; play-once states that reached their end stop after it.</summary>
    internal void Tick(float dt, int frame)
    {
        bool anyEnded = false;
        // every enabled state is live; nothing here adds to that list
        for (int i = 0; i < liveCount; i++)
        {
            var s = liveStates[i];
            if (!s.enabled) continue;
            if (s.fading && s.fadeFrame != frame && s.StepFade(dt))
            {
                s.StopNow();
                continue;
            }
            if (s.holdFrame != frame && s.Advance(dt))
            {
                s.reachedEnd = true;
                anyEnded = true;
            }
        }

        Evaluate();

        if (!anyEnded) return;
        for (int i = 0; i < liveCount; i++)
        {
            var s = liveStates[i];
            if (!s.reachedEnd) continue;
            // the end pose stays on the bones and the time stays at the end
            s.reachedEnd = false;
            s.enabled = false;
            s.fading = false;
        }
    }

    // ---- evaluation ----

    private void Evaluate()
    {
        // set only while the mix is current (see MarkMixChanged)
        if (soloState is { } current)
        {
            ApplySingle(current, solo: true);
            return;
        }
        if (watch.LayersChanged || watch.MixChanged) FindMixing();
        if (soloState is { } only)
        {
            ApplySingle(only, solo: true);
            return;
        }
        var order = mixing;
        int n = mixingCount;
        int i = 0;
        while (i < n)
        {
            int layer = order[i].Layer;
            int end = i + 1;
            while (end < n && order[end].Layer == layer) end++;
            if (end - i == 1) ApplySingle(order[i], solo: n == 1);
            else ApplyMixed(order, i, end);
            i = end;
        }
    }

    private void FindMixing()
    {
        if (watch.LayersChanged) SortLayers();
        PruneLive();
        int n = 0;
        for (int i = 0; i < liveCount; i++)
        {
            var s = liveStates[i];
            if (!s.enabled || !(s.weight > 0f)) continue;
            // into layer order (the order states were added in within a layer)
            int j = n++;
            while (j > 0 && mixing[j - 1].rank > s.rank)
            {
                mixing[j] = mixing[j - 1];
                j--;
            }
            mixing[j] = s;
        }
        Array.Clear(mixing, n, mixingCount > n ? mixingCount - n : 0);
        mixingCount = n;
        soloState = n == 1 ? mixing[0] : null;
        watch.MixChanged = false;
    }

    // One state on its layer: write straight into the bones, in the clip's curve order.
    private void ApplySingle(AnimationState s, bool solo)
    {
        PrefetchPose(s);
        if (solo && TryApplyKept(s)) return;
        var b = Bind(s);
        var plan = s.Clip.Plan;
        var at = s.ClipTimeNow();
        var segment = Locate(s, b, plan, at);
        var sp = PlanFor(s, b, plan, segment);
        float w = MathF.Min(s.weight, 1f);
        bool full = w >= 1f;
        // at full weight a still track writes the same key every time; the bones hold it while nobody else wrote
        bool keepStill = solo && full && !watch.SharedBones && sp.Distinct && watch.StillPlan == sp && watch.Writes == watch.StillWrites;
        // while every bone tells this watch of its end, none is destroyed and the flag on its first line stays unread
        bool checkBones = watch.SharedBones || watch.BoneLost;
        var entries = keepStill ? sp.Moving : sp.All;
        if (keepStill && sp.Keys is { } keys && !(at.Mix > 0f))
        {
            ref readonly var r = ref b.Reads[sp.KeysGroup];
            int row = r.Index - sp.KeysFirst;
            if ((uint)row < (uint)sp.KeysRows)
            {
                WriteMoving(entries, keys, row * entries.Length, r.U, checkBones);
                watch.StillPlan = sp;
                watch.StillWrites = watch.Writes;
                return;
            }
        }
        for (int e = 0; e < entries.Length; e++)
        {
            ref readonly var t = ref entries[e];
            var bone = bones[t.Slot];
            if (bone is null || (checkBones && bone.IsDestroyed)) continue;
            switch (t.Kind)
            {
                case SamplePlan.Position:
                {
                    var v = t.Still ? t.Value : Read(t.Vectors!, t.Group, b, at.Mix);
                    bone.SetAnimatedPosition(full ? v : Vector3.LerpUnclamped(bone.LocalPosition, v, w));
                    break;
                }
                case SamplePlan.Rotation:
                {
                    var q = t.Still ? t.Turn : Read(t.Rotations!, t.Arcs!, t.Group, b, at.Mix);
                    bone.SetAnimatedRotation(full ? q : Quaternion.SlerpUnclamped(bone.LocalRotation, q, w));
                    break;
                }
                default:
                {
                    var v = t.Still ? t.Value : Read(t.Vectors!, t.Group, b, at.Mix);
                    bone.SetAnimatedScale(full ? v : Vector3.LerpUnclamped(bone.LocalScale, v, w));
                    break;
                }
            }
        }
        if (solo && full && !watch.SharedBones && sp.Distinct)
        {
            watch.StillPlan = sp;
            watch.StillWrites = watch.Writes;
        }
        else watch.StillPlan = null;
    }

    // The common sample: this state alone at full weight, its track list the one the bones hold the still tracks
    // of, its time on a row of the cut's keys. Only the moving tracks' key-time list is searched; the binding and
    // its key reads stay unread. The list is still the model's: it was made for the clip's plan of now (its
    // segment's), and the slots it was made for change only with the clip's layout, which makes a new plan, or
    // with a rebind, which forgets the list the bones hold.
    private bool TryApplyKept(AnimationState s)
    {
        var plan = s.Clip.Plan;
        var sp = s.samplePlan;
        var w = watch;
        if (sp is null || sp.Keys is not { } keys || w.StillPlan != sp || w.Writes != w.StillWrites || w.SharedBones) return false;
        if (!(MathF.Min(s.weight, 1f) >= 1f)) return false;
        var at = s.ClipTimeNow();
        if (at.Mix > 0f || sp.Segment != s.SegmentNow(plan)) return false;
        int row = plan.Groups[sp.KeysGroup].Locate(at.Time, ref s.keyCursor, out float u) - sp.KeysFirst;
        if ((uint)row >= (uint)sp.KeysRows) return false;
        var entries = sp.Moving;
        WriteMoving(entries, keys, row * entries.Length, u, w.BoneLost);
        w.StillWrites = w.Writes;
        return true;
    }

    // The moving tracks at full weight from the cut's own copy of their keys, one row per key: what the plain
    // formula reads for each track, side by side, so a sample reads a few neighbouring lines instead of two per track.
    private void WriteMoving(SamplePlan.Entry[] entries, SamplePlan.Key[] keys, int at, float u, bool checkBones)
    {
        var list = bones;
        for (int e = 0; e < entries.Length; e++)
        {
            ref readonly var t = ref entries[e];
            var bone = list[t.Slot];
            if (bone is null || (checkBones && bone.IsDestroyed)) continue;
            ref readonly var k = ref keys[at + e];
            switch (t.Kind)
            {
                case SamplePlan.Rotation:
                    bone.SetAnimatedRotation(u > 0f ? ClipPlan.Slerp(k.Near, in k.Arc, u) : k.Near);
                    break;
                case SamplePlan.Position:
                    bone.SetAnimatedPosition(u > 0f ? Vector3.LerpUnclamped(k.NearVector, k.FarVector, u) : k.NearVector);
                    break;
                default:
                    bone.SetAnimatedScale(u > 0f ? Vector3.LerpUnclamped(k.NearVector, k.FarVector, u) : k.NearVector);
                    break;
            }
        }
    }

    // With a thousand models the bones, the bone list and the watch are rarely in cache when a sample starts, and
    // each waited for in turn; asking for them all first lets the loads overlap with the set-up.
    private unsafe void PrefetchPose(AnimationState s)
    {
        if (!Sse.IsSupported) return;
        // addresses straight from the references: asking waits for nothing
        var list = bones;
        Sse.Prefetch0((byte*)AddressOf(watch) + 8);
        Sse.Prefetch0((byte*)AddressOf(watch) + 27);
        Sse.Prefetch0((byte*)AddressOf(list) + 16);
        // the bones this sample will most likely write: those of the list the last one wrote
        var last = s.samplePlan;
        if (last is null)
        {
            bool all = watch.SharedBones || watch.BoneLost;
            int n = Math.Min(boneCount, list.Length);
            for (int i = 0; i < n; i++) list[i]?.PrefetchLocalPose(all);
            return;
        }
        // its moving bones first, which every sample of the list writes: asking for them waits for no line of the watch
        var moving = last.MovingBones;
        for (int i = 0; i < moving.Length; i++)
            if ((uint)moving[i] < (uint)list.Length) list[moving[i]]?.PrefetchLocalPose(false);
        // then, once the watch is in, its destroyed flags and the still tracks' bones if they are written too
        bool flag = watch.SharedBones || watch.BoneLost;
        bool kept = last == watch.StillPlan;
        if (kept && !flag) return;
        var slots = kept ? moving : last.AllBones;
        for (int i = 0; i < slots.Length; i++)
            if ((uint)slots[i] < (uint)list.Length) list[slots[i]]?.PrefetchLocalPose(flag);
    }

    private static unsafe void* AddressOf(object? o) => (void*)Unsafe.As<object?, nint>(ref o);

    private static SamplePlan PlanFor(AnimationState s, ClipBinding b, ClipPlan plan, ClipSegment segment)
    {
        var sp = s.samplePlan;
        if (sp is null || sp.Segment != segment || s.samplePlanSlots != b.Slots)
        {
            // models with the same bones in the same slots share one list, so a flock reads one copy
            s.samplePlan = sp = segment.SharedPlan(b.Slots) ?? segment.Keep(new SamplePlan(s.Clip.Curves, plan, segment, b.Slots));
            s.samplePlanSlots = b.Slots;
        }
        return sp;
    }

    // Several states on one layer: weighted sums per bone, then one write per bone.
    private void ApplyMixed(AnimationState[] order, int from, int to)
    {
        watch.StillPlan = null;
        int stamp = ++mixStamp;
        touchedCount = 0;
        for (int i = from; i < to; i++)
        {
            var s = order[i];
            if (!s.enabled || !(s.weight > 0f)) continue;
            var b = Bind(s);
            var plan = s.Clip.Plan;
            var at = s.ClipTimeNow();
            var sp = PlanFor(s, b, plan, Locate(s, b, plan, at));
            float w = s.weight;
            var entries = sp.All;
            for (int e = 0; e < entries.Length; e++)
            {
                ref readonly var t = ref entries[e];
                int slot = t.Slot;
                var bone = bones[slot];
                if (bone is null || bone.IsDestroyed) continue;
                ref var m = ref mixes[slot];
                if (m.Stamp != stamp)
                {
                    m = default;
                    m.Stamp = stamp;
                    touched[touchedCount++] = slot;
                }
                switch (t.Kind)
                {
                    case SamplePlan.Position:
                        m.Position += (t.Still ? t.Value : Read(t.Vectors!, t.Group, b, at.Mix)) * w;
                        m.PositionWeight += w;
                        break;
                    case SamplePlan.Rotation:
                    {
                        var q = t.Still ? t.Turn : Read(t.Rotations!, t.Arcs!, t.Group, b, at.Mix);
                        // sum on one hemisphere so q and -q do not cancel
                        if (m.RotationWeight > 0f && Quaternion.Dot(m.Rotation, q) < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
                        m.Rotation = new Quaternion(m.Rotation.x + q.x * w, m.Rotation.y + q.y * w, m.Rotation.z + q.z * w, m.Rotation.w + q.w * w);
                        m.RotationWeight += w;
                        break;
                    }
                    default:
                        m.Scale += (t.Still ? t.Value : Read(t.Vectors!, t.Group, b, at.Mix)) * w;
                        m.ScaleWeight += w;
                        break;
                }
            }
        }

        for (int t = 0; t < touchedCount; t++)
        {
            int slot = touched[t];
            var bone = bones[slot]!;
            ref var m = ref mixes[slot];
            if (m.PositionWeight > 0f)
            {
                var v = m.Position / m.PositionWeight;
                float w = m.PositionWeight;
                bone.SetAnimatedPosition(w >= 1f ? v : Vector3.LerpUnclamped(bone.LocalPosition, v, w));
            }
            if (m.RotationWeight > 0f)
            {
                var q = Quaternion.Normalize(m.Rotation);
                float w = m.RotationWeight;
                bone.SetAnimatedRotation(w >= 1f ? q : Quaternion.SlerpUnclamped(bone.LocalRotation, q, w));
            }
            if (m.ScaleWeight > 0f)
            {
                var v = m.Scale / m.ScaleWeight;
                float w = m.ScaleWeight;
                bone.SetAnimatedScale(w >= 1f ? v : Vector3.LerpUnclamped(bone.LocalScale, v, w));
            }
        }
    }

    // Finds the keys of every key-time list of the clip once for this state's time(s); returns which tracks hold still.
    private static ClipSegment Locate(AnimationState s, ClipBinding b, ClipPlan plan, in ClipTime at)
    {
        if (b.Plan != plan) b.Fit(plan);
        var groups = plan.Groups;
        var reads = b.Reads;
        for (int g = 0; g < groups.Length; g++)
        {
            ref var r = ref reads[g];
            r.Index = groups[g].Locate(at.Time, ref r.Cursor, out r.U);
            if (at.Mix > 0f) r.OtherIndex = groups[g].Locate(at.OtherTime, ref r.OtherCursor, out r.OtherU);
        }
        return s.SegmentNow(plan);
    }

    // The plain formula: linear between neighbouring keys, then towards the other time by the closing mix.
    private static Vector3 Read(KeyTrack<Vector3> track, int group, ClipBinding b, float mix)
    {
        var v = track.Values;
        ref var r = ref b.Reads[group];
        var a = Lerp(v, r.Index, r.U);
        return mix > 0f ? Vector3.LerpUnclamped(a, Lerp(v, r.OtherIndex, r.OtherU), mix) : a;
    }

    private static Quaternion Read(KeyTrack<Quaternion> track, ClipPlan.Arc[] arcs, int group, ClipBinding b, float mix)
    {
        var v = track.Values;
        ref var r = ref b.Reads[group];
        var a = Slerp(v, arcs, r.Index, r.U);
        return mix > 0f ? Quaternion.SlerpUnclamped(a, Slerp(v, arcs, r.OtherIndex, r.OtherU), mix) : a;
    }

    private static Vector3 Lerp(Vector3[] v, int i, float u) => u > 0f ? Vector3.LerpUnclamped(v[i], v[i + 1], u) : v[i];

    private static Quaternion Slerp(Quaternion[] v, ClipPlan.Arc[] arcs, int i, float u) => u > 0f ? ClipPlan.Slerp(v[i], arcs[i], u) : v[i];

    private void SortLayers()
    {
        if (byLayer.Length != states.Count) byLayer = new AnimationState[states.Count];
        // insertion sort: stable, so a layer keeps the order states were added in
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            int j = i;
            while (j > 0 && byLayer[j - 1].Layer > s.Layer)
            {
                byLayer[j] = byLayer[j - 1];
                j--;
            }
            byLayer[j] = s;
        }
        for (int i = 0; i < byLayer.Length; i++) byLayer[i].rank = i;
        watch.LayersChanged = false;
    }

    private ClipBinding Bind(AnimationState s)
    {
        var clip = s.Clip;
        var b = s.binding;
        if (b is not null && b.Version == clip.LayoutVersion) return b;
        if (!clipBindings.TryGetValue(clip, out b))
        {
            b = new ClipBinding();
            clipBindings.Add(clip, b);
        }
        if (b.Version != clip.LayoutVersion)
        {
            var curves = clip.Curves;
            var slots = new int[curves.Count];
            for (int k = 0; k < curves.Count; k++) slots[k] = SlotFor(curves[k].Path);
            b.Slots = slots;
            b.Version = clip.LayoutVersion;
        }
        s.binding = b;
        return b;
    }

    private int SlotFor(string path)
    {
        if (slotByPath.TryGetValue(path, out int slot)) return slot;
        var bone = AnimationClip.Resolve(Transform, path);
        if (bone is null)
        {
            slotByPath.Add(path, -1);
            return -1;
        }
        if (boneCount == bones.Length)
        {
            Array.Resize(ref bones, boneCount * 2);
            Array.Resize(ref mixes, boneCount * 2);
            Array.Resize(ref touched, boneCount * 2);
        }
        slot = boneCount++;
        bones[slot] = bone;
        if (bone.poseWatch is null) bone.poseWatch = watch;
        else if (bone.poseWatch != watch) watch.SharedBones = true;
        if (bone.IsDestroyed) watch.BoneLost = true;
        mixes[slot] = default;
        slotByPath.Add(path, slot);
        return slot;
    }

    /// <summary>Bone slots of one clip's curves on this model; shared by every state cut from that clip.</summary>
    internal sealed class ClipBinding
    {
        public int Version = -1;
        public int[] Slots = [];

        // per key-time list of the clip's plan, side by side so a sample touches one line of memory
        public ClipPlan? Plan;
        public KeyRead[] Reads = [];

        public void Fit(ClipPlan plan)
        {
            if (Reads.Length != plan.Groups.Length) Reads = new KeyRead[plan.Groups.Length];
            Plan = plan;
        }
    }

    /// <summary>Where the last search of one key-time list ended, and this sample's key and blend (for both times of a closing mix).</summary>
    internal struct KeyRead
    {
        public int Cursor, Index, OtherCursor, OtherIndex;
        public float U, OtherU;
    }

    /// <summary>
    /// One cut's tracks on this model's bones, in curve order: every track, and the ones that move in the cut.
    /// A still track carries its key's value.
    /// </summary>
    internal sealed class SamplePlan
    {
        public const byte Position = 0, Rotation = 1, Scale = 2;

        public readonly ClipSegment Segment;
        // the slots it was built for; models whose slots hold the same numbers share it
        public readonly int[] Slots;
        public readonly Entry[] All, Moving;
        // the slots each list writes, once each
        public readonly int[] AllBones, MovingBones;
        // no two tracks write the same part of one bone, so leaving out still ones cannot reorder a write
        public readonly bool Distinct;
        // the moving tracks' keys, rows of Moving.Length from key KeysFirst of list KeysGroup on; null when they use several lists
        public readonly Key[]? Keys;
        public readonly int KeysGroup, KeysFirst, KeysRows;

        public SamplePlan(List<BoneCurve> curves, ClipPlan plan, ClipSegment segment, int[] slots)
        {
            Segment = segment;
            Slots = slots;
            var still = segment.StillKey;
            var all = new List<Entry>();
            var seen = new HashSet<int>();
            bool distinct = true;
            for (int k = 0; k < slots.Length && k < curves.Count; k++)
            {
                int slot = slots[k];
                if (slot < 0) continue;
                var c = curves[k];
                var cp = plan.Curves[k];
                if (c.Position is { } p) Add(new Entry { Slot = slot, Kind = Position, Vectors = p, Group = cp.PositionGroup }, still[k * 3], p.Values);
                if (c.Rotation is { } r)
                {
                    var e = new Entry { Slot = slot, Kind = Rotation, Rotations = r, Arcs = cp.Arcs, Group = cp.RotationGroup };
                    int key = still[k * 3 + 1];
                    if (key >= 0)
                    {
                        e.Still = true;
                        e.Turn = r.Values[key];
                    }
                    all.Add(e);
                    distinct &= seen.Add(slot * 3 + Rotation);
                }
                if (c.Scale is { } sc) Add(new Entry { Slot = slot, Kind = Scale, Vectors = sc, Group = cp.ScaleGroup }, still[k * 3 + 2], sc.Values);
            }
            All = [.. all];
            var moving = new List<Entry>();
            foreach (var e in all)
                if (!e.Still) moving.Add(e);
            Moving = [.. moving];
            Distinct = distinct;
            AllBones = BonesOf(All);
            MovingBones = BonesOf(Moving);
            Keys = KeysOf(Moving, plan, segment, out KeysGroup, out KeysFirst, out KeysRows);

            void Add(Entry e, int key, Vector3[] values)
            {
                if (key >= 0)
                {
                    e.Still = true;
                    e.Value = values[key];
                }
                all.Add(e);
                distinct &= seen.Add(e.Slot * 3 + e.Kind);
            }
        }

        // The keys a sample of the cut can read for the moving tracks, when they all share one key-time list: row k
        // holds, per track, key first + k and what blends it towards the next one.
        private static Key[]? KeysOf(Entry[] moving, ClipPlan plan, ClipSegment segment, out int group, out int first, out int rows)
        {
            group = -1;
            first = rows = 0;
            if (moving.Length == 0) return null;
            int g = moving[0].Group;
            foreach (var e in moving)
                if (e.Group != g) return null;
            if (g < 0) return null;
            var times = plan.Groups[g].Times;
            int cursor = 0;
            int lo = plan.Groups[g].Locate(segment.From, ref cursor, out _);
            int hi = Math.Min(plan.Groups[g].Locate(segment.To, ref cursor, out _) + 1, times.Length - 1);
            if (hi < lo) return null;
            var keys = new Key[(hi - lo + 1) * moving.Length];
            for (int k = lo; k <= hi; k++)
            {
                for (int j = 0; j < moving.Length; j++)
                {
                    ref readonly var e = ref moving[j];
                    ref var key = ref keys[(k - lo) * moving.Length + j];
                    if (e.Kind == Rotation)
                    {
                        key.Near = e.Rotations!.Values[k];
                        if (k < e.Arcs!.Length) key.Arc = e.Arcs[k];
                    }
                    else
                    {
                        var v = e.Vectors!.Values;
                        key.Near = new Quaternion(v[k].x, v[k].y, v[k].z, 0f);
                        if (k + 1 < e.Vectors.Count) key.Arc.Far = new Quaternion(v[k + 1].x, v[k + 1].y, v[k + 1].z, 0f);
                    }
                }
            }
            group = g;
            first = lo;
            rows = hi - lo + 1;
            return keys;
        }

        private static int[] BonesOf(Entry[] entries)
        {
            var slots = new List<int>();
            foreach (var e in entries)
                if (!slots.Contains(e.Slot)) slots.Add(e.Slot);
            return [.. slots];
        }

        // one track's key in a row of the cut's own copy: a rotation's with the arc to the next, or a vector's and the next
        internal struct Key
        {
            public Quaternion Near;
            public ClipPlan.Arc Arc;

            public readonly Vector3 NearVector => new(Near.x, Near.y, Near.z);
            public readonly Vector3 FarVector => new(Arc.Far.x, Arc.Far.y, Arc.Far.z);
        }

        internal struct Entry
        {
            public int Slot, Group;
            public byte Kind;
            public bool Still;
            public Vector3 Value;
            public Quaternion Turn;
            public KeyTrack<Vector3>? Vectors;
            public KeyTrack<Quaternion>? Rotations;
            public ClipPlan.Arc[]? Arcs;
        }
    }

    private struct Mix
    {
        public int Stamp;
        public Vector3 Position;
        public float PositionWeight;
        public Quaternion Rotation;
        public float RotationWeight;
        public Vector3 Scale;
        public float ScaleWeight;
    }
}
