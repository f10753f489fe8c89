using Quillmere.Engine;

namespace Quillmere.Game.Agent;

/// <summary>
/// One live bird. Every species template carries one on its root; the owner (flock manager or auction
/// hall) steps it. For now it only holds what the species templates set on it.
/// </summary>
public sealed class BirdAgent : Behaviour
{
    /// <summary>The species flips in flight (set on flipping species' templates).</summary>
    public bool canPerformFlip;

    /// <summary>The species can perform the roll-dive (set on the roll-dive species' template).</summary>
    public bool canPerformDonek;

    public bool CanPerformFlip => canPerformFlip;

    public bool CanPerformDonek => canPerformDonek;
}
