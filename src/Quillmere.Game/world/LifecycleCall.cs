namespace Quillmere.Game.World;

/// <summary>Which of the three lifecycle moments <see cref="WorldPlacedObject.NotifyLifecycle"/> raises.</summary>
public enum LifecycleCall : byte
{
    Created = 0,
    Restored = 1,
    Removing = 2,
}
