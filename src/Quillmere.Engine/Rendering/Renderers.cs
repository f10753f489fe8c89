namespace Quillmere.Engine;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the object's mesh with a material. Enabled renderers on active objects are in a static list the host walks.</summary>
public class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> active = new();
    private readonly MaterialPropertyBlock overrides = new();
    private int activeIndex = -1;
    private MeshFilter? filter;

    public static IReadOnlyList<MeshRenderer> Active => active;

    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>The mesh: the filter's on this object, or one set directly.</summary>
    public Mesh? Mesh
    {
        get => directMesh ?? (filter ??= GetComponent<MeshFilter>())?.Mesh;
        set => directMesh = value;
    }

    private Mesh? directMesh;

    /// <summary>The overrides of this renderer (live; the host reads them every frame).</summary>
    public MaterialPropertyBlock Overrides => overrides;

    /// <summary>Merges the block's values into this renderer's overrides, keeping the others.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock block) => overrides.CopyFrom(block);

    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(overrides);

    /// <summary>The colour the host draws: the "_BaseColor" or "_Color" override, else the material's.</summary>
    public Color EffectiveColor
    {
        get
        {
            if (overrides.TryGetColor(Material.BaseColorProperty, out var c)) return c;
            if (overrides.TryGetColor(Material.ColorProperty, out c)) return c;
            return Material?.Color ?? Color.White;
        }
    }

    /// <summary>World-space bounds of the mesh under the object's transform.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var b = mesh.Bounds;
            var min = b.Min;
            var max = b.Max;
            var t = Transform;
            var first = t.TransformPoint(min);
            var result = new Bounds(first, Vector3.Zero);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vector3((i & 1) != 0 ? max.x : min.x, (i & 2) != 0 ? max.y : min.y, (i & 4) != 0 ? max.z : min.z);
                result.Encapsulate(t.TransformPoint(corner));
            }
            return result;
        }
    }

    /// <summary>The group that draws this renderer, or null when it is drawn on its own.</summary>
    public RenderGroup? Group { get; private set; }

    internal bool IsDrawn => activeIndex >= 0;

    /// <summary>The nearest enabled group at or above this object.</summary>
    internal RenderGroup? FindGroup()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<RenderGroup>();
            if (g is { IsOn: true }) return g;
        }
        return null;
    }

    internal void JoinGroup(RenderGroup g)
    {
        LeaveGroup();
        Group = g;
        g.Add(this);
    }

    internal void LeaveGroup()
    {
        Group?.Remove(this);
        Group = null;
    }

    protected internal override void OnEnable()
    {
        if (activeIndex >= 0) return;
        activeIndex = active.Count;
        active.Add(this);
        if (FindGroup() is { } g) JoinGroup(g);
    }

    protected internal override void OnDisable()
    {
        LeaveGroup();
        if (activeIndex < 0) return;
        // swap-remove: drawing order among opaque renderers does not matter
        int last = active.Count - 1;
        var moved = active[last];
        active[activeIndex] = moved;
        moved.activeIndex = activeIndex;
        active.RemoveAt(last);
        activeIndex = -1;
    }

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics()
    {
        foreach (var r in active)
        {
            r.activeIndex = -1;
            r.Group = null;
        }
        active.Clear();
    }
}
