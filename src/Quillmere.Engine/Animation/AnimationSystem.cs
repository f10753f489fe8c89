using System.Runtime.CompilerServices;

namespace Quillmere.Engine;

/// <summary>
/// Drives every enabled <see cref="Animation"/> that plays automatically, once per frame in the PreLateUpdate
/// phase: after Update, so this frame's Play calls count, and before LateUpdate, so rigs that adjust bones
/// there start from the clip pose.
/// </summary>
public static class AnimationSystem
{
    private static readonly List<Animation> enabled = new();
    private static readonly ConditionalWeakTable<EngineRuntime, object> installed = new();
    private static readonly object Marker = new();

    /// <summary>Hooks the system into a runtime. Safe to call more than once; the first enabled Animation calls it.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (installed.TryGetValue(runtime, out _)) return;
        installed.Add(runtime, Marker);
        runtime.AddPhaseHook(EnginePhase.PreLateUpdate, () => Tick(runtime));
    }

    /// <summary>Enabled Animation components, whether or not they play automatically.</summary>
    public static int EnabledCount => enabled.Count;

    internal static void Register(Animation animation)
    {
        if (animation.systemSlot >= 0) return;
        animation.systemSlot = enabled.Count;
        enabled.Add(animation);
    }

    internal static void Unregister(Animation animation)
    {
        int slot = animation.systemSlot;
        if (slot < 0) return;
        int last = enabled.Count - 1;
        var moved = enabled[last];
        enabled[slot] = moved;
        moved.systemSlot = slot;
        enabled.RemoveAt(last);
        animation.systemSlot = -1;
    }

    private static void Tick(EngineRuntime runtime)
    {
        // a runtime that is no longer current must not drive the current one's models
        if (!EngineRuntime.HasCurrent || EngineRuntime.Current != runtime) return;
        float dt = Time.DeltaTime;
        int frame = Time.FrameCount;
        var list = enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.PlayAutomatically || !a.IsActiveAndEnabled) continue;
            try { a.Tick(dt, frame); }
            catch (Exception e) { Logger.LogException(e, "Animation " + a.Name); }
        }
    }
}
