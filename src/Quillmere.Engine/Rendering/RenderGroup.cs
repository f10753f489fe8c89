namespace Quillmere.Engine;

/// <summary>
/// A model drawn as one (a bird of ten parts): the host tests the group's sphere once and draws the enabled
/// renderers below it without testing each. The sphere, in the group object's own space, must hold every part
/// in every pose the model takes. A renderer belongs to the nearest enabled group above it; renderers moved to
/// another parent keep the group they had.
/// </summary>
public sealed class RenderGroup : Behaviour
{
    private static readonly List<RenderGroup> active = new();
    private readonly List<MeshRenderer> parts = new();
    private int activeIndex = -1;
    private bool on;

    public static IReadOnlyList<RenderGroup> Active => active;

    /// <summary>The enabled renderers drawn through this group.</summary>
    public IReadOnlyList<MeshRenderer> Parts => parts;

    /// <summary>Centre of the bounding sphere in the group object's space.</summary>
    public Vector3 LocalCenter { get; set; }

    /// <summary>Radius of the bounding sphere in the group object's space (scaled by its largest world scale).</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>The bounding sphere in the world.</summary>
    public void GetWorldSphere(out Vector3 center, out float radius)
    {
        var t = Transform;
        center = t.TransformPoint(LocalCenter);
        var s = t.LossyScale;
        radius = Radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
    }

    protected internal override void OnEnable()
    {
        on = true;
        if (activeIndex < 0)
        {
            activeIndex = active.Count;
            active.Add(this);
        }
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
            if (r.IsDrawn && !ReferenceEquals(r.Group, this) && ReferenceEquals(r.FindGroup(), this)) r.JoinGroup(this);
    }

    protected internal override void OnDisable()
    {
        on = false;
        if (activeIndex >= 0)
        {
            int last = active.Count - 1;
            var moved = active[last];
            active[activeIndex] = moved;
            moved.activeIndex = activeIndex;
            active.RemoveAt(last);
            activeIndex = -1;
        }
        // the parts are drawn on their own again (or by a group further up)
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var r = parts[i];
            r.LeaveGroup();
            var other = r.FindGroup();
            if (other is not null) r.JoinGroup(other);
        }
    }

    internal bool IsOn => on;

    internal void Add(MeshRenderer r) => parts.Add(r);

    internal void Remove(MeshRenderer r)
    {
        // by reference: List.Remove would make the type's equality comparer on the first part that leaves, mid-game
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(parts[i], r)) continue;
            parts.RemoveAt(i);
            return;
        }
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics()
    {
        foreach (var g in active)
        {
            g.activeIndex = -1;
            g.parts.Clear();
        }
        active.Clear();
    }
}
