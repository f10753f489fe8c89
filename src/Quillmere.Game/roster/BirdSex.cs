namespace Quillmere.Game.Roster;

/// <summary>Every loaded or newly created bird is Male or Female; Unknown only appears in damaged saves.</summary>
public enum BirdSex : byte
{
    Unknown = 0,
    Male = 1,
    Female = 2,
}
