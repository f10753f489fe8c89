namespace Quillmere.Game.World;

/// <summary>What a trough holds. The names are part of trough save ids.</summary>
public enum BirdResourceType : byte
{
    Food = 0,
    Water = 1,
}
