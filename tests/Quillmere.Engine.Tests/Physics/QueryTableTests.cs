/*
 * Crosses fifteen arrangements of one target box with ten kinds of physics query, and checks that
 * layer mask, trigger handling and enabled state decide the outcome alike for each pair. Table
 * builds the rows, the first theory arranges the box, sets the global trigger flag and runs the
 * query found by name. A second theory takes the cases expected to hit and checks what a plain ray
 * reports about the face it met. The trigger flag is static state of the physics class, so a row
 * must set it before querying and Dispose puts it back.
 */
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

/// <summary>Every query kind against the same filtering cases: layers, triggers, enabled state.</summary>
[Collection("ProcessWide")]
public sealed class QueryTableTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each theory row, so a row starts with its own runtime
    /// and sees no box left by the row before.
    /// </summary>
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose()
    {
        // The rows with global triggers off leave this static flag false; without the reset a
        // later test using UseGlobal would miss triggers.
        P.QueriesHitTriggers = true;
        engine.Dispose();
    }

    /// <summary>
    /// Arrange changes the fresh box, Mask and Triggers go to the query, GlobalTriggers goes to the
    /// static flag, and Hits is the expected outcome.
    /// </summary>
    public sealed record Case(string Name, Action<BoxCollider> Arrange, int Mask, QueryTriggerInteraction Triggers, bool GlobalTriggers, bool Hits)
    {
        /// <summary>
        /// Replaces the text a record generates from its properties, delegate included, with the
        /// short case name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Has to stay above Cases: static initializers run in textual order, and Cases copies this
    /// value while it is being built.
    /// </summary>
    private static readonly int MissingLayerMask = LayerMask.GetMask("NoSuchLayer");

    /// <summary>
    /// The rows pair up to isolate one rule at a time. A trigger with UseGlobal is found or missed
    /// as the global flag says, while Ignore misses it with the flag on and Collide finds it with
    /// the flag off. Layer 2 is left out of the default mask but is part of AllLayers, so the same
    /// box is missed by one and found by the other.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("layer 0, default mask", _ => { }, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, true),
        new("layer 31, default mask", b => b.GameObject.Layer = 31, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, true),
        new("layer 31, mask of layer 31", b => b.GameObject.Layer = 31, 1 << 31, QueryTriggerInteraction.UseGlobal, true, true),
        new("layer 31, mask of layer 0", b => b.GameObject.Layer = 31, 1 << 0, QueryTriggerInteraction.UseGlobal, true, false),
        new("mask of a missing layer name", _ => { }, MissingLayerMask, QueryTriggerInteraction.UseGlobal, true, false),
        new("ignore raycast layer, default mask", b => b.GameObject.Layer = 2, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, false),
        new("ignore raycast layer, all layers", b => b.GameObject.Layer = 2, P.AllLayers, QueryTriggerInteraction.UseGlobal, true, true),
        new("trigger, global on", b => b.IsTrigger = true, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, true),
        new("trigger, global off", b => b.IsTrigger = true, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, false),
        new("trigger, ignore", b => b.IsTrigger = true, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, false),
        new("trigger, collide over global off", b => b.IsTrigger = true, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, true),
        new("disabled collider", b => b.Enabled = false, P.AllLayers, QueryTriggerInteraction.Collide, true, false),
        new("collider on an inactive object", b => b.GameObject.SetActive(false), P.AllLayers, QueryTriggerInteraction.Collide, true, false),
        new("re-enabled collider", b => { b.Enabled = false; b.Enabled = true; }, P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, true),
        new("destroyed collider", EngineObject.Destroy, P.AllLayers, QueryTriggerInteraction.Collide, true, false),
    ];

    /// <summary>Each query looks for the target box at (0, 0, 5) from the origin, or overlaps it in place.</summary>
    private static readonly (string Name, Func<int, QueryTriggerInteraction, Collider?> Run)[] Queries =
    [
        ("Raycast", (m, t) => P.Raycast(Vector3.Zero, Vector3.Forward, out var h, 100f, m, t) ? h.Collider : null),
        ("RaycastAll", (m, t) => { var b = new RaycastHit[4]; return P.RaycastAll(Vector3.Zero, Vector3.Forward, b, 100f, m, t) > 0 ? b[0].Collider : null; }),
        ("SphereCast", (m, t) => P.SphereCast(Vector3.Zero, 0.3f, Vector3.Forward, out var h, 100f, m, t) ? h.Collider : null),
        ("SphereCastAll", (m, t) => { var b = new RaycastHit[4]; return P.SphereCastAll(Vector3.Zero, 0.3f, Vector3.Forward, b, 100f, m, t) > 0 ? b[0].Collider : null; }),
        ("CapsuleCast", (m, t) => P.CapsuleCast(new Vector3(0, -0.2f, 0), new Vector3(0, 0.2f, 0), 0.2f, Vector3.Forward, out var h, 100f, m, t) ? h.Collider : null),
        ("BoxCast", (m, t) => P.BoxCast(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Vector3.Forward, out var h, Quaternion.Identity, 100f, m, t) ? h.Collider : null),
        ("OverlapSphere", (m, t) => { var b = new Collider[4]; return P.OverlapSphere(new Vector3(0, 0, 5), 0.6f, b, m, t) > 0 ? b[0] : null; }),
        ("OverlapBox", (m, t) => { var b = new Collider[4]; return P.OverlapBox(new Vector3(0, 0, 4.2f), new Vector3(0.5f, 0.5f, 0.5f), b, Quaternion.Identity, m, t) > 0 ? b[0] : null; }),
        ("OverlapCapsule", (m, t) => { var b = new Collider[4]; return P.OverlapCapsule(new Vector3(0, -3, 5), new Vector3(0, 3, 5), 0.1f, b, m, t) > 0 ? b[0] : null; }),
        ("CheckSphere", (m, t) => P.CheckSphere(new Vector3(0, 0, 5.4f), 0.2f, m, t) ? new GameObject("found").AddComponent<SphereCollider>() : null),
    ];

    /// <summary>
    /// Gives 15 x 10 = 150 rows. The query travels as its name, so names in Queries must be unique
    /// or the Single lookup in the test throws.
    /// </summary>
    public static TheoryData<Case, string> Table()
    {
        var data = new TheoryData<Case, string>();
        foreach (var c in Cases)
            foreach (var q in Queries)
                data.Add(c, q.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void QueriesFollowLayersTriggersAndEnabledState(Case c, string query)
    {
        // created this frame, queried before any physics step
        var box = Box("target", new Vector3(0, 0, 5), 1f);
        // No engine step follows, so disabling, deactivating or destroying the box must already
        // count for the query below.
        c.Arrange(box);
        P.QueriesHitTriggers = c.GlobalTriggers;

        var found = Queries.Single(q => q.Name == query).Run(c.Mask, c.Triggers);

        Assert.Equal(c.Hits, found is not null);
        // CheckSphere only answers yes or no, and its table entry makes a new collider to signal a
        // yes, so identity can be compared for the other queries only.
        if (found is not null && query != "CheckSphere") Assert.Same(box, found);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void RayHitsReportTheFace(string name)
    {
        var c = Cases.Single(x => x.Name == name);
        var box = Box("target", new Vector3(0, 0, 5), 1f);
        c.Arrange(box);
        P.QueriesHitTriggers = c.GlobalTriggers;
        if (!P.Raycast(Vector3.Zero, Vector3.Forward, out var hit, 100f, c.Mask, c.Triggers)) return;
        Assert.Same(box.GameObject, hit.GameObject);
        Assert.Same(box.Transform, hit.Transform);
        // The box is 1 wide and centred at z = 5, so its near face lies at 5 - 0.5 = 4.5, facing
        // back towards the ray.
        Near(4.5f, hit.Distance);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        Near(Vector3.Back, hit.Normal);
    }

    public static TheoryData<string> CaseNames() => new(Cases.Where(c => c.Hits).Select(c => c.Name));
}
