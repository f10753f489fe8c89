using Quillmere.Engine;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>A part of a placed object that writes down the lifecycle calls it gets, and may throw on removal.</summary>
public sealed class LifecycleRecorder : Behaviour, IWorldPlacementLifecycle
{
    public readonly List<LifecycleCall> Calls = new();
    public bool ThrowOnRemoving;
    public void OnWorldPlacementCreated(WorldPlacedObject placedObject) => Calls.Add(LifecycleCall.Created);
    public void OnWorldPlacementRestored(WorldPlacedObject placedObject) => Calls.Add(LifecycleCall.Restored);
    public void OnWorldPlacementRemoving(WorldPlacedObject placedObject)
    {
        Calls.Add(LifecycleCall.Removing);
        if (ThrowOnRemoving) throw new InvalidOperationException("part broke");
    }
}
