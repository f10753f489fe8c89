namespace Quillmere.Engine.UI;

/// <summary>
/// Something on an object that states the sizes it would like (canvas units; negative means "no opinion").
/// Among several on one object the highest priority with an opinion wins, ties take the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes a layout group gives this object, or takes it out of the group.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
    public int LayoutPriority { get; set; } = 1;
}

public enum FitMode : byte { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to its content (layout group or text), e.g. a scroll list's content growing with its rows.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Apply(RectTransform rt)
    {
        if (HorizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, Axis.Horizontal) : LayoutUtility.GetPreferredSize(rt, Axis.Horizontal));
        if (VerticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, Axis.Vertical) : LayoutUtility.GetPreferredSize(rt, Axis.Vertical));
    }
}

public static class LayoutRebuilder
{
    /// <summary>Lays out the rect's tree now, so sizes and positions read right after this call are current.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        UiSystem.RebuildLayoutFor(rect);
    }

    /// <summary>Layout runs every frame anyway; kept so callers can state the intent.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => rect.layoutDirty = true;
}

/// <summary>Reads the sizes an object's layout elements ask for.</summary>
public static class LayoutUtility
{
    private enum Prop : byte { MinW, PrefW, FlexW, MinH, PrefH, FlexH }

    public static float GetMinSize(RectTransform rt, Axis axis) => Get(rt, axis == Axis.Horizontal ? Prop.MinW : Prop.MinH, 0f);

    /// <summary>Never below the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rt, Axis axis)
    {
        float min = GetMinSize(rt, axis);
        return MathF.Max(min, Get(rt, axis == Axis.Horizontal ? Prop.PrefW : Prop.PrefH, 0f));
    }

    public static float GetFlexibleSize(RectTransform rt, Axis axis) => Get(rt, axis == Axis.Horizontal ? Prop.FlexW : Prop.FlexH, 0f);

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, Axis.Horizontal);

    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, Axis.Vertical);

    private static float Get(RectTransform rt, Prop prop, float fallback)
    {
        var comps = rt.GameObject.components;
        int bestPriority = int.MinValue;
        float result = fallback;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = prop switch
            {
                Prop.MinW => e.MinWidth,
                Prop.PrefW => e.PreferredWidth,
                Prop.FlexW => e.FlexibleWidth,
                Prop.MinH => e.MinHeight,
                Prop.PrefH => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (!(v >= 0f)) continue;
            int prio = e.LayoutPriority;
            if (prio > bestPriority) { bestPriority = prio; result = v; }
            else if (prio == bestPriority && v > result) result = v;
        }
        return result;
    }

    internal static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IgnoreLayout: true } le && le.IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>The measuring walk of the layout pass: children first, so each group sees its children's sizes.</summary>
internal static class LayoutPasses
{
    /// <summary>Computes every group's totals below <paramref name="rt"/>; true when the tree has any group or fitter.</summary>
    public static bool Measure(RectTransform rt)
    {
        var go = rt.GameObject;
        if (!go.activeInHierarchy || rt.IsDestroyed) return false;
        bool any = false;
        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) any |= Measure(child);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) { g.Measure(rt); any = true; }
            else if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) any = true;
        }
        return any;
    }

    public static LayoutGroup? ActiveGroup(RectTransform rt)
    {
        var comps = rt.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) return g;
        return null;
    }
}
