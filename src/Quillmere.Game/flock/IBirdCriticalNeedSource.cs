namespace Quillmere.Game.Flock;

/// <summary>A bird that reports critical needs; the message queue checks it again before it shows a warning.</summary>
public interface IBirdCriticalNeedSource
{
    /// <summary>The bird's critical need now, read without side effects.</summary>
    BirdCriticalNeedKind CurrentCriticalNeedKind { get; }
}
