namespace Quillmere.Engine;

/// <summary>What a state does when its time runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Take the clip's own mode; a clip left on Default plays once.</summary>
    Default = 0,
    /// <summary>Play to the end, show the end pose, then stop.</summary>
    Once = 1,
    Loop = 2,
    /// <summary>Forward, then backward, then forward again.</summary>
    PingPong = 4,
    /// <summary>Hold the end pose and keep playing until stopped.</summary>
    ClampForever = 8,
}

/// <summary>How a state mixes into the layers below it.</summary>
public enum AnimationBlendMode
{
    Blend = 0,
    /// <summary>Accepted so content can say so, but mixed exactly like Blend: nothing in the game layers offsets yet.</summary>
    Additive = 1,
}

/// <summary>Which states Play and CrossFade stop.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
