/*
 * Checks that the physics queries allocate nothing once they are warm. One scene is built, a first
 * call of the local Run warms everything up, and a second, longer call is measured. The queries'
 * results go into a shared total, which shows that the runs really met something.
 */
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

[Collection("ProcessWide")]
public sealed class QueryAllocationTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void QueriesAllocateNothingAfterWarmUp()
    {
        Floor();
        // The integer division makes rows: i = 23 lands at x = 6, z = 4, so the boxes fill a grid
        // of 10 by 5, two units apart.
        for (int i = 0; i < 50; i++) Box("b" + i, new Vector3(i % 10 * 2f, 0.5f, i / 10 * 2f), 1f);
        var mover = Box("mover", new Vector3(3, 0.5f, 3), 1f);
        engine.Step(3);
        // The buffers are made once, outside Run, so that their own allocation is not measured.
        var hits = new RaycastHit[8];
        var found = new Collider[8];
        int total = 0;

        void Run(int rounds)
        {
            for (int i = 0; i < rounds; i++)
            {
                // a hot collider is compared before every query, so keep one moving
                mover.Transform.Position = new Vector3(3, 0.5f + (i & 1) * 0.01f, 3);
                float x = i % 17;
                if (P.Raycast(new Vector3(x, 5, 1), Vector3.Down, out var hit, 20f)) total++;
                if (P.Raycast(new Vector3(x, 5, 1), Vector3.Down, 20f)) total++;
                total += P.RaycastAll(new Vector3(-1, 0.5f, 0), Vector3.Right, hits);
                if (P.SphereCast(new Vector3(x, 5, 2), 0.4f, Vector3.Down, out hit)) total++;
                total += P.SphereCastAll(new Vector3(-1, 0.5f, 2), 0.4f, Vector3.Right, hits);
                if (P.CapsuleCast(new Vector3(x, 5, 0), new Vector3(x, 6, 0), 0.3f, Vector3.Down, out hit)) total++;
                if (P.BoxCast(new Vector3(x, 5, 4), new Vector3(0.3f, 0.3f, 0.3f), Vector3.Down, out hit, Quaternion.Euler(0, 30, 0))) total++;
                total += P.OverlapSphere(new Vector3(x, 0.5f, 2), 1.5f, found);
                total += P.OverlapBox(new Vector3(x, 0.5f, 2), Vector3.One, found, Quaternion.Euler(0, 30, 0));
                total += P.OverlapCapsule(new Vector3(x, 0, 2), new Vector3(x, 2, 2), 0.5f, found);
                if (P.CheckSphere(new Vector3(x, 0.5f, 4), 0.5f)) total++;
                total += (int)P.ClosestPoint(new Vector3(x, 3, 3), mover).y;
            }
        }

        // The first rounds may compile code, fill caches and grow buffers; only what is allocated
        // after them counts.
        Run(200);
        long allocated = ThreadAllocation.Measure(() => Run(1000));

        // Without this, a zero could merely mean that no query found anything.
        Assert.True(total > 0);
        Assert.Equal(0, allocated);
    }
}
