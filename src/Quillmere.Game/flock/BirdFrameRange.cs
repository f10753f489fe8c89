namespace Quillmere.Game.Flock;

/// <summary>One animation type's cut of the bird's full clip.</summary>
public sealed class BirdFrameRange
{
    /// <summary>A disabled range makes no state; the bird then lacks that type.</summary>
    public bool enabled = true;
    public int startFrame;
    /// <summary>An end before the start plays the range backwards.</summary>
    public int endFrame = 1;
    /// <summary>Used as at least 0.01.</summary>
    public float playbackSpeed = 1f;
    public BirdAnimationEndMode endMode = BirdAnimationEndMode.Loop;
    /// <summary>A closing frame equal to the first, so a loop runs on without a jump (looping non-idle ranges only).</summary>
    public bool addLoopFrame = true;

    public BirdFrameRange Clone() => (BirdFrameRange)MemberwiseClone();
}
