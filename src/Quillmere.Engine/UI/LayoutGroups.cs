/*
 * Sizes and places the children of a layout group in two phases that share the items list and the
 * size totals. Measure collects the children that take part and has CalculateSizes turn them into
 * totals, which a parent group reads back through LayoutUtility, so nested groups must be measured
 * before the groups around them. Arrange then reads the rect's current size, works out slots or
 * cells from it and writes each child through SetChild. It walks the list left by the last
 * Measure, so it must follow one whenever children or their sizes have changed.
 */
namespace Quillmere.Engine.UI;

/// <summary>Inner margins of a layout group, canvas units.</summary>
public struct RectOffset(float left, float right, float top, float bottom)
{
    public float left = left, right = right, top = top, bottom = bottom;

    public readonly float Horizontal => left + right;
    public readonly float Vertical => top + bottom;

    public static RectOffset All(float v) => new(v, v, v, v);
}

/// <summary>
/// Places the active children of its object. It measures them (children first) and then, once its own rect is
/// known, drives their anchors (top-left), positions and, where it controls them, sizes.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    /// <summary>
    /// Rebuilt by each Measure in child order and only read afterwards; that order decides the
    /// order of placement.
    /// </summary>
    private protected readonly List<RectTransform> items = new();
    /// <summary>
    /// All totals include the padding. A negative value means no opinion and is skipped by
    /// LayoutUtility.
    /// </summary>
    private protected float minW, prefW, flexW, minH, prefH, flexH;

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public float MinWidth => minW;
    public float PreferredWidth => prefW;
    public float FlexibleWidth => flexW;
    public float MinHeight => minH;
    public float PreferredHeight => prefH;
    public float FlexibleHeight => flexH;
    /// <summary>
    /// Below the default priority of 1 on LayoutElement, so an enabled LayoutElement on the same
    /// object overrides these totals for each size it sets, and the group still answers for the
    /// rest.
    /// </summary>
    public int LayoutPriority => 0;

    internal void Measure(RectTransform self)
    {
        items.Clear();
        var kids = self.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform child || child.IsDestroyed || !child.GameObject.activeInHierarchy) continue;
            if (LayoutUtility.IgnoresLayout(child)) continue;
            items.Add(child);
        }
        CalculateSizes(self);
    }

    /// <summary>Fills the min/preferred/flexible totals from <see cref="items"/>.</summary>
    private protected abstract void CalculateSizes(RectTransform self);

    internal abstract void Arrange(RectTransform self);

    /// <summary>0 left/top, 0.5 centre, 1 right/bottom along the axis.</summary>
    private protected float AlignmentOnAxis(Axis axis)
    {
        // Reads the anchor number as a 3 by 3 grid in row order: value 5 gives 5 % 3 = 2, so 1
        // (right), and 5 / 3 = 1, so 0.5 (middle).
        int a = (int)ChildAlignment;
        return axis == Axis.Horizontal ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Offset from the start edge so content of this size (padding excluded) sits at the alignment.</summary>
    private protected float StartOffset(RectTransform self, Axis axis, float requiredWithoutPadding)
    {
        var p = Padding;
        float required = requiredWithoutPadding + (axis == Axis.Horizontal ? p.Horizontal : p.Vertical);
        float available = axis == Axis.Horizontal ? self.localRect.Width : self.localRect.Height;
        // With a width of 200, padding of 10 on both sides and content of 100, the surplus is 80,
        // so centred content starts at 10 + 40 = 50. Content that is too large makes the surplus
        // negative, and the overflow is split by the same alignment: centred content sticks out on
        // both sides.
        float surplus = available - required;
        return (axis == Axis.Horizontal ? p.left : p.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Puts a child at a distance from the top-left of this rect along one axis, with a size.</summary>
    private protected static void SetChild(RectTransform child, Axis axis, float pos, float size)
    {
        // The formulas below hold only for anchors collapsed into the top-left corner, where
        // SizeDelta is the size itself and AnchoredPosition is measured from that corner to the
        // pivot.
        AnchorTopLeft(child);
        var pv = child.Pivot;
        if (axis == Axis.Horizontal)
        {
            child.SizeDelta = new Vector2(size, child.SizeDelta.y);
            child.AnchoredPosition = new Vector2(pos + size * pv.x, child.AnchoredPosition.y);
        }
        else
        {
            child.SizeDelta = new Vector2(child.SizeDelta.x, size);
            // Y points up while pos counts downwards, hence the negation. A pos of 10, a size of
            // 40 and a pivot y of 0.5 give -10 - 20 = -30.
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.x, -pos - size * (1f - pv.y));
        }
    }

    /// <summary>Same, keeping the child's own size.</summary>
    private protected static void SetChild(RectTransform child, Axis axis, float pos)
    {
        AnchorTopLeft(child);
        float size = axis == Axis.Horizontal ? child.SizeDelta.x : child.SizeDelta.y;
        SetChild(child, axis, pos, size);
    }

    private static void AnchorTopLeft(RectTransform child)
    {
        var up = new Vector2(0f, 1f);
        if (child.AnchorMin != up) child.AnchorMin = up;
        if (child.AnchorMax != up) child.AnchorMax = up;
    }
}

/// <summary>Shared by the horizontal and vertical groups: a row or column of children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private protected abstract bool IsVertical { get; }

    public float Spacing { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool ControlChildHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Lays the children out last to first.</summary>
    public bool ReverseArrangement { get; set; }

    private protected override void CalculateSizes(RectTransform self)
    {
        Along(Axis.Horizontal, out minW, out prefW, out flexW);
        Along(Axis.Vertical, out minH, out prefH, out flexH);
    }

    private void Along(Axis axis, out float totalMin, out float totalPref, out float totalFlex)
    {
        float padding = axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        // True when the axis is the one the children are stacked along. Sizes add up on that axis,
        // while on the other the largest child decides.
        bool mainAxis = (axis == Axis.Vertical) == IsVertical;
        totalMin = padding;
        totalPref = padding;
        totalFlex = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            ChildSizes(items[i], axis, out float min, out float pref, out float flex);
            if (mainAxis)
            {
                totalMin += min + Spacing;
                totalPref += pref + Spacing;
                totalFlex += flex;
            }
            else
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPref = MathF.Max(pref + padding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
        }
        if (mainAxis && items.Count > 0)
        {
            // The loop adds spacing after each child, so the one after the last is taken off
            // again: three children of 50 with spacing 10 and total padding 20 give 20 + 180 - 10
            // = 190.
            totalMin -= Spacing;
            totalPref -= Spacing;
        }
        // Keeps the preferred total from falling below the minimum, so the range ArrangeAlong
        // interpolates over is not negative.
        totalPref = MathF.Max(totalMin, totalPref);
    }

    private void ChildSizes(RectTransform child, Axis axis, out float min, out float pref, out float flex)
    {
        bool control = axis == Axis.Horizontal ? ControlChildWidth : ControlChildHeight;
        bool expand = axis == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;
        // A child whose size is not controlled reports its current size as both minimum and
        // preferred, so it neither shrinks nor grows when space is shared out.
        if (!control)
        {
            min = axis == Axis.Horizontal ? child.SizeDelta.x : child.SizeDelta.y;
            pref = min;
            flex = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their own size
        // and are aligned inside it.
        if (expand) flex = MathF.Max(flex, 1f);
    }

    internal override void Arrange(RectTransform self)
    {
        ArrangeAlong(self, Axis.Horizontal);
        ArrangeAlong(self, Axis.Vertical);
    }

    private void ArrangeAlong(RectTransform self, Axis axis)
    {
        bool horizontal = axis == Axis.Horizontal;
        float size = horizontal ? self.localRect.Width : self.localRect.Height;
        bool control = horizontal ? ControlChildWidth : ControlChildHeight;
        float alignment = AlignmentOnAxis(axis);
        bool mainAxis = (axis == Axis.Vertical) == IsVertical;
        float innerSize = size - (horizontal ? Padding.Horizontal : Padding.Vertical);
        int n = items.Count;

        if (!mainAxis)
        {
            for (int k = 0; k < n; k++)
            {
                var child = items[k];
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                // Across the stacking direction each child is sized alone. With 180 of inner space
                // and a preferred size of 120, a child without flex gets 120 and one with flex
                // gets the full 180.
                float required = Math.Clamp(innerSize, min, flex > 0f ? size : pref);
                float start = StartOffset(self, axis, required);
                if (control) SetChild(child, axis, start, required);
                else
                {
                    float own = horizontal ? child.SizeDelta.x : child.SizeDelta.y;
                    // The slot is already aligned in the group; this aligns the child's unchanged
                    // size within the slot.
                    SetChild(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float totalMin = horizontal ? minW : minH;
        float totalPref = horizontal ? prefW : prefH;
        float totalFlex = horizontal ? flexW : flexH;
        float pos = horizontal ? Padding.left : Padding.top;
        float flexMultiplier = 0f;
        float surplus = size - totalPref;
        if (surplus > 0f)
        {
            // Space beyond the preferred total has one of two uses. Without any flex it shifts the
            // whole block by the alignment; otherwise it is shared by weight, so 100 spare units
            // over weights 1 and 3 give 25 and 75.
            if (totalFlex == 0f) pos = StartOffset(self, axis, totalPref - (horizontal ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        float minMaxLerp = 0f;
        // Fraction of the way from minimum to preferred sizes that fits. Totals of 100 and 300 in
        // a size of 200 give 0.5, so a child with 40 and 120 gets 80. Below the minimum total it
        // stays 0 and the children overflow. Equal totals skip the division by zero.
        if (totalMin != totalPref) minMaxLerp = Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f);

        for (int k = 0; k < n; k++)
        {
            // Reversing changes only which child comes next; positions still run from the left or
            // top edge.
            var child = items[ReverseArrangement ? n - 1 - k : k];
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * minMaxLerp + flex * flexMultiplier;
            if (control) SetChild(child, axis, pos, childSize);
            else
            {
                float own = horizontal ? child.SizeDelta.x : child.SizeDelta.y;
                SetChild(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children stay
            // aligned with their slots.
            pos += childSize + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}

public enum GridConstraint : byte { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// At least 1, because the column and row calculations divide by it.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set => constraintCount = Math.Max(1, value); }

    private protected override void CalculateSizes(RectTransform self)
    {
        int n = items.Count;
        var p = Padding;
        int minCols, prefCols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minCols = prefCols = constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Division rounded up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns.
                minCols = prefCols = (n + constraintCount - 1) / constraintCount;
                break;
            default:
                minCols = 1;
                // Prefers a roughly square grid: 7 children give a root of about 2.65, so 3
                // columns.
                prefCols = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        minW = p.Horizontal + Extent(minCols, CellSize.x, Spacing.x);
        prefW = p.Horizontal + Extent(prefCols, CellSize.x, Spacing.x);
        flexW = -1f;

        // In the flexible mode the height follows from the columns that fit the rect's width at
        // the time of measuring. Arrange counts the columns again from the width it finds.
        int rows = Constraint == GridConstraint.FixedRowCount ? constraintCount : (n + Columns(self, n) - 1) / Math.Max(1, Columns(self, n));
        minH = prefH = p.Vertical + Extent(rows, CellSize.y, Spacing.y);
        flexH = -1f;
    }

    /// <summary>
    /// Spacing lies only between cells, so 3 cells of 100 with spacing 10 take 320. The check for
    /// zero keeps an empty grid from yielding a negative gap.
    /// </summary>
    private static float Extent(int count, float cell, float spacing) => count <= 0 ? 0f : count * cell + (count - 1) * spacing;

    /// <summary>Columns used at the current width.</summary>
    private int Columns(RectTransform self, int n)
    {
        // In the flexible case k columns fit when k cells and k - 1 gaps do, which is why one
        // spacing is added to the width: (320 + 10) / (100 + 10) = 3. The 0.001 keeps rounding
        // errors from dropping a column that fits exactly, and the lower bound on the divisor
        // prevents dividing by zero.
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => constraintCount,
            GridConstraint.FixedRowCount => (n + constraintCount - 1) / constraintCount,
            _ => (int)MathF.Floor((self.localRect.Width - Padding.Horizontal + Spacing.x + 0.001f) / MathF.Max(1e-3f, CellSize.x + Spacing.x)),
        };
        return Math.Max(1, cols);
    }

    internal override void Arrange(RectTransform self)
    {
        int n = items.Count;
        if (n == 0) return;
        // Capped at the child count so alignment acts on the columns really filled: two children
        // with room for five are centred as a block two cells wide. The return above keeps cols
        // from becoming 0 here.
        int cols = Math.Min(Columns(self, n), n);
        int rows = (n + cols - 1) / cols;
        float startX = StartOffset(self, Axis.Horizontal, Extent(cols, CellSize.x, Spacing.x));
        float startY = StartOffset(self, Axis.Vertical, Extent(rows, CellSize.y, Spacing.y));
        for (int i = 0; i < n; i++)
        {
            // With 3 columns, index 7 lands in column 1 of row 2. An incomplete last row starts at
            // the block's left edge and is not aligned on its own.
            int cx = i % cols, cy = i / cols;
            SetChild(items[i], Axis.Horizontal, startX + (CellSize.x + Spacing.x) * cx, CellSize.x);
            SetChild(items[i], Axis.Vertical, startY + (CellSize.y + Spacing.y) * cy, CellSize.y);
        }
    }
}
