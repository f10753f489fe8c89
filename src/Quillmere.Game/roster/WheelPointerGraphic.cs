using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>The wheel's pointer: a triangle filling its rect with the tip at the bottom edge.</summary>
public sealed class WheelPointerGraphic : Graphic, IUiCustomGraphic
{
    public void Paint(ref UiPainter painter)
    {
        var color = painter.Tint(Color);
        if (color.a == 0) return;
        var r = painter.Rect;
        var left = new UiVertex(painter.ToScreen(r.XMin, r.YMax), Vector2.Zero, color);
        var right = new UiVertex(painter.ToScreen(r.XMax, r.YMax), Vector2.Zero, color);
        var tip = new UiVertex(painter.ToScreen(r.Center.x, r.YMin), Vector2.Zero, color);
        painter.Triangle(0, left, right, tip);
    }
}
