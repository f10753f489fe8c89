using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>The enabled troughs, so a pause or quit saves all of them with a single flush.</summary>
public static class BirdResourceSaveRegistry
{
    private static readonly List<BirdResourceContainer> containers = new(16);
    private static int lastFlushFrame = -1;

    public static IReadOnlyList<BirdResourceContainer> Containers => containers;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic()
    {
        containers.Clear();
        lastFlushFrame = -1;
    }

    public static void Register(BirdResourceContainer? container)
    {
        if (container is null || containers.Contains(container)) return;
        containers.Add(container);
    }

    public static void Unregister(BirdResourceContainer? container)
    {
        if (container is null) return;
        containers.Remove(container);
    }

    /// <summary>Writes every trough's level and pose and flushes once; a second call in the same frame does nothing.</summary>
    public static void SaveAllAndFlushOncePerFrame()
    {
        int frame = Time.FrameCount;
        if (frame == lastFlushFrame) return;
        for (int i = 0; i < containers.Count; i++)
        {
            var c = containers[i];
            if (!EngineObject.Exists(c)) continue;
            c.WriteCurrentAmount();
            c.WriteCurrentWorldTransform();
        }
        Prefs.Flush();
        lastFlushFrame = frame;
    }
}
