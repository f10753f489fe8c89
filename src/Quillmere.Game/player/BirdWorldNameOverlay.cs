using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Player;

/// <summary>Name tags over the owned birds near the camera that have a name and show it.</summary>
public sealed class BirdWorldNameOverlay : Behaviour
{
    private BirdArea? birdArea;

    public void Bind(BirdArea? area) => birdArea = area;
}
