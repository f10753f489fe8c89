namespace Quillmere.Engine.UI;

/// <summary>Draws the graphics of its object once more, offset and tinted, underneath them.</summary>
public class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Canvas units in the graphic's own space; the default falls to the lower right.</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
    /// <summary>Fades the effect with the graphic's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    internal virtual int OffsetCount => 1;

    internal virtual Vector2 GetOffset(int index) => EffectDistance;
}

/// <summary>A shadow in four directions, so the graphic gets an outline.</summary>
public sealed class Outline : Shadow
{
    internal override int OffsetCount => 4;

    internal override Vector2 GetOffset(int index)
    {
        var d = EffectDistance;
        return index switch
        {
            0 => new Vector2(d.x, d.y),
            1 => new Vector2(d.x, -d.y),
            2 => new Vector2(-d.x, d.y),
            _ => new Vector2(-d.x, -d.y),
        };
    }
}

/// <summary>Clips everything below its object to its rect's screen bounds; nested masks intersect.</summary>
public sealed class RectMask : Behaviour
{
    /// <summary>Whether a screen point (origin bottom-left) is inside every enabled mask above (and on) this transform.</summary>
    public static bool IsVisibleAt(Transform transform, Vector2 screenPoint)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t is not RectTransform rt) continue;
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RectMask m && m.IsActiveAndEnabled && !Inside(rt, screenPoint)) return false;
            }
        }
        return true;
    }

    private static bool Inside(RectTransform rt, Vector2 p)
    {
        var c = rt.screenCorners;
        float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
        float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
        float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
        float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
        return p.x >= x0 && p.x <= x1 && p.y >= y0 && p.y <= y1;
    }
}
