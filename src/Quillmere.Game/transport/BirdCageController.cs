using Quillmere.Engine;

namespace Quillmere.Game.Transport;

/// <summary>The cage carry. In the current build no cage is ever carried, so it never blocks the other hand features.</summary>
public sealed class BirdCageController : Behaviour
{
    public bool BlocksOtherHandActions => false;
}
