using Quillmere.Engine;

namespace Quillmere.Game.Content;

/// <summary>
/// The game's object layers. Their names are the ones the bird settings refer to ("Zemin1" is what birds walk
/// and land on, "KusEngel" what they steer around); they are given to the engine at every start-up.
/// </summary>
public static class GameLayers
{
    /// <summary>Ground the birds walk and land on.</summary>
    public const int BirdGround = 8;
    /// <summary>Obstacles the birds steer around.</summary>
    public const int BirdObstacle = 9;
    public const int Player = 10;
    public const int Bird = 11;
    public const int Interactable = 12;
    public const int Placement = 13;
    public const int Vehicle = 14;
    public const int Trigger = 15;

    public const string BirdGroundName = "Zemin1";
    public const string BirdObstacleName = "KusEngel";

    /// <summary>Names the layers; runs with the start-up resets and from the bootstrap.</summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void Apply() => LayerMask.SetNames(
        (BirdGround, BirdGroundName),
        (BirdObstacle, BirdObstacleName),
        (Player, "Player"),
        (Bird, "Bird"),
        (Interactable, "Interactable"),
        (Placement, "Placement"),
        (Vehicle, "Vehicle"),
        (Trigger, "Trigger"));
}
