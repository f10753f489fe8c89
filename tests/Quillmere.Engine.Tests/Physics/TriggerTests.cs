/*
 * Checks how trigger colliders report bodies that enter, stay inside and leave. Scene places a
 * trigger box at the origin and a kinematic ball to its left, each with a Recorder that turns
 * callbacks into strings. Glide then moves the ball one engine step at a time, and the tests
 * compare the two logs, usually after Runs has shortened them. The physics world is reached
 * through a static, so the class joins the "ProcessWide" collection, whose tests do not run in
 * parallel with each other, and the runtime is disposed after each test.
 */
using static Quillmere.Engine.Tests.Physics.PhysicsKit;
using P = Quillmere.Engine.Physics;

namespace Quillmere.Engine.Tests.Physics;

[Collection("ProcessWide")]
public sealed class TriggerTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public void Dispose() => engine.Dispose();

    private sealed class Recorder : Behaviour, ITriggerHandler
    {
        public List<string> Log { get; } = new();

        public void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);

        public void OnTriggerStay(Collider other) => Log.Add("stay " + other.Name);

        public void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);
    }

    /// <summary>Collapses runs of "stay x" to one entry so sequences read plainly.</summary>
    private static List<string> Runs(List<string> log)
    {
        var runs = new List<string>();
        // Compares only with the last kept entry, so order survives: enter, stay, stay, exit
        // becomes enter, stay, exit, while an entry that returns after a different one is kept
        // again.
        foreach (var e in log)
            if (runs.Count == 0 || runs[^1] != e) runs.Add(e);
        return runs;
    }

    /// <summary>
    /// The ball starts at x = -3, clear of the zone, which reaches from -1 to 1. Its body is
    /// kinematic so that gravity does not pull it off the path set by Glide. Both sides carry a
    /// Recorder because each test checks what each side hears.
    /// </summary>
    private (Recorder zone, Recorder ball, Rigidbody body) Scene()
    {
        var zone = Box("zone", Vector3.Zero, 2f);
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = Sphere("ball", new Vector3(-3, 0, 0), 0.25f);
        var body = ball.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return (zoneLog, ball.GameObject.AddComponent<Recorder>(), body);
    }

    private void Glide(Rigidbody body, float toX, int steps)
    {
        // Read once before the loop, because MovePosition changes the position that the
        // interpolation starts from. From -3 to 3 in 60 steps the ball advances 0.1 per step, and
        // the last step lands on toX.
        float fromX = body.Position.x;
        for (int i = 1; i <= steps; i++)
        {
            body.MovePosition(new Vector3(fromX + (toX - fromX) * i / steps, 0, 0));
            engine.Step(1);
        }
    }

    [Fact]
    public void AMovingBodyEntersStaysAndExitsBothWays()
    {
        var (zone, ball, body) = Scene();
        Glide(body, 3f, 60);

        Assert.Equal(["enter ball", "stay ball", "exit ball"], Runs(zone.Log));
        Assert.Equal(["enter zone", "stay zone", "exit zone"], Runs(ball.Log));
        // inside from x = -1.25 to 1.25 of a 6 m glide over 60 steps: about 25 steps of overlap
        Assert.InRange(zone.Log.Count(e => e == "stay ball"), 20, 27);
        // Once the ball has left, the world must hold no leftover pair.
        Assert.Equal(0, P.World.TriggerPairCount);
    }

    [Fact]
    public void ADisabledTriggerReportsNothing()
    {
        var (zone, ball, body) = Scene();
        // The ball takes the same path as in the full enter and exit test, so empty logs can only
        // come from the disabled collider.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        Glide(body, 3f, 60);
        Assert.Empty(zone.Log);
        Assert.Empty(ball.Log);
    }

    [Fact]
    public void DisablingAColliderInsideGivesAnExitAtTheNextStep()
    {
        var (zone, ball, body) = Scene();
        // Ten steps of 0.3 bring the ball to the centre. It crosses the -1.25 limit at step 6 (x =
        // -1.2), which leaves further steps to log a stay.
        Glide(body, 0f, 10);
        Assert.Equal(["enter ball", "stay ball"], Runs(zone.Log));
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        engine.Step(1);
        Assert.Equal("exit ball", zone.Log[^1]);
        Assert.Equal("exit zone", ball.Log[^1]);
        // The exit must come once: ten more steps with the collider still disabled may not add an
        // entry.
        int count = zone.Log.Count;
        engine.Step(10);
        Assert.Equal(count, zone.Log.Count);

        // deactivating the trigger's object ends it too; only the still-active side hears it
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        engine.Step(1);
        Assert.Equal("enter ball", zone.Log[^1]);
        zone.GameObject.SetActive(false);
        engine.Step(1);
        Assert.Equal("exit zone", ball.Log[^1]);
        // The zone's log still ends with the enter, which shows that the deactivated side got no
        // exit callback.
        Assert.Equal("enter ball", zone.Log[^1]);
    }

    [Fact]
    public void StaticCollidersInsideATriggerAreIgnoredAndTriggersBlockNothing()
    {
        var (zone, _, _) = Scene();
        // The post lies inside the zone but has no Rigidbody, so it must not appear in the zone's
        // log. The ball stays outside at x = -3, which leaves the crate as the one expected
        // visitor.
        Box("post", new Vector3(0.5f, 0, 0), 0.5f);
        Floor(y: -3f);
        var crate = Box("crate", new Vector3(0, 2, 0), 0.5f);
        crate.GameObject.AddComponent<Rigidbody>();

        engine.Step(120);

        Assert.Equal(["enter crate", "stay crate", "exit crate"], Runs(zone.Log));
        // The floor is at -3 and the crate is 0.5 high, so it rests with its centre at -2.75.
        // Reaching that height means it fell through both the zone and its own trigger contacts
        // without being held up.
        Near(-2.75f, crate.Transform.Position.y, 0.02f);
    }
}
