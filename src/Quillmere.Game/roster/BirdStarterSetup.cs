using Quillmere.Engine;

namespace Quillmere.Game.Roster;

/// <summary>Put in a scene with the starter species: a new player gets one active bird of it, once per saved registry.</summary>
public sealed class BirdStarterSetup : Behaviour
{
    public BirdDefinition? starterBird;

    protected override void Awake() => BirdInventorySaveSystem.EnsureStarterBird(starterBird);
}
