using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Flock;

/// <summary>
/// Test only (the host's --flee-test): shows how many times a bird began to flee from the player, or how
/// many resting birds the stick sent off, so a scripted run can check on screen that birds ran off. Writes
/// the text only when the count changes.
/// </summary>
public sealed class BirdFleeCounterLabel : Behaviour
{
    public const string Caption = "Kaçış: ";
    public const string StickCaption = "Sopa: ";

    public enum Counted : byte { FleeStarts = 0, StickScares = 1 }

    public BirdArea? area;
    public Text? label;
    public Counted counted;
    private int shown = -1;

    protected override void Update()
    {
        if (!EngineObject.Exists(area) || !EngineObject.Exists(label)) return;
        int count = counted == Counted.StickScares ? area.StickScareCount : area.FleeStartCount;
        if (count == shown) return;
        shown = count;
        label.Value = (counted == Counted.StickScares ? StickCaption : Caption) + count.ToString(CultureInfo.InvariantCulture);
    }
}
