/*
 * Checks how a BirdAgent rests, walks and flees on the ground by stepping it through time and
 * reading its state, target and alert fields. Settled makes a bird with chosen action weights and
 * runs it for one step. A test then goes on with Frame where the player's movement matters, with
 * Run where it does not, or with a direct call such as BeginGroundFlee. A test that moves the
 * player does so before Frame, which advances the clock Now and hands the new position to the
 * bird.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

[Collection("ProcessWide")]
public sealed class BirdGroundLifeTests : AgentTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no player position or area
    /// state carries over from one case to the next.
    /// </summary>
    private readonly BirdArea area;
    private readonly Transform player;

    public BirdGroundLifeTests()
    {
        area = NewArea();
        player = new GameObject("Player").Transform;
        area.SetPlayer(player);
    }

    /// <summary>One flock frame: the manager's movement flag, then the bird with the player where it is now.</summary>
    private void Frame(BirdAgent bird)
    {
        // The clock moves first so that area and bird get the same time, and the area steps first
        // so that its flag is up to date when the bird ticks.
        Now += Dt;
        area.StepFlock(Dt, Dt, Now);
        bird.Tick(Dt, Now, true, player.Position);
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));

    /// <summary>A bird past its start delay, resting at the origin.</summary>
    private BirdAgent Settled(int seed, BirdGroundActionWeights weights)
    {
        var bird = RestingBird(area, seed: seed, setup: b => b.groundActions = weights);
        Run(bird, Dt);
        return bird;
    }

    /// <summary>
    /// Rest is the one weight above zero, so the bird does not pick a walk by itself and a flee
    /// seen in a test comes from the player.
    /// </summary>
    private BirdAgent CalmBird() => Settled(11, new BirdGroundActionWeights(0f, 0f, 4f, 0f));

    [Fact]
    public void The_next_ground_action_draws_the_gathering_return_before_the_walk_or_rest_choice()
    {
        // Walk and rest weigh 4 each, so the choice is a draw from 0 to 8: 3.2 means walk, 4 or
        // more means rest.
        var bird = Settled(23, new BirdGroundActionWeights(4f, 0f, 4f, 0f));
        var expected = new System.Text.StringBuilder();
        var actual = new System.Text.StringBuilder();
        for (int n = 0; n < 16; n++)
        {
            // the same generator by hand: the return draw (no gathering flight starts yet), then walk against rest
            var model = bird.random;
            // The result is dropped, but the draw must be made: it uses up a number before the
            // walk or rest draw, and that order is what the test pins.
            model.Chance(bird.gatheringReturnFromGroundChance);
            expected.Append(model.Range(0f, 8f) < 4f ? 'W' : 'R');

            bird.ChooseGroundAction(Now);
            // A state other than these two becomes a question mark, which the expected text cannot
            // contain, so it fails the comparison.
            actual.Append(bird.State switch { BirdState.GroundWalk => 'W', BirdState.GroundRest => 'R', _ => '?' });
            Run(bird, 0.1f);
        }

        Assert.Equal(expected.ToString(), actual.ToString());
        // Both letters must turn up, or the sequence would say nothing about where the draw is
        // split.
        Assert.Contains('W', actual.ToString());
        Assert.Contains('R', actual.ToString());
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(2f)]
    public void A_standing_player_never_alarms_a_bird_however_close(float distance)
    {
        var bird = CalmBird();
        player.Position = new Vector3(distance, 0f, 0f);
        for (int i = 0; i < 60 * 4; i++)
        {
            Frame(bird);
            Assert.NotEqual(BirdState.GroundFlee, bird.State);
        }
        Assert.False(bird.threatAlerted);
        // The comparison is exact: the bird has not shifted at all in 240 frames beside the
        // player.
        Assert.Equal(Vector3.Zero, bird.Position);
    }

    [Fact]
    public void An_approaching_player_freezes_the_bird_then_it_flees_and_at_the_calm_distance_forgets()
    {
        var bird = CalmBird();
        player.Position = new Vector3(10f, 0f, 0f);
        float away = bird.walkAwayDistance * bird.threatDistanceMultiplier;

        // walk in until the first alert
        int guard = 0;
        // The cap of 600 frames makes a bird that is never alerted fail the assert below instead
        // of hanging the test.
        while (!bird.threatAlerted && guard++ < 60 * 10)
        {
            player.Position += new Vector3(-1.2f * Dt, 0f, 0f);
            Frame(bird);
        }
        Assert.True(bird.threatAlerted);
        Assert.True(HorizontalDistance(bird.Position, player.Position) <= away + 0.05f);
        Assert.Equal(BirdState.GroundRest, bird.State);
        Assert.False(bird.HasNavigationTarget);
        // This is a point in time on the clock of Now, not a duration, so the length of the freeze
        // is the difference.
        float freezeEnds = bird.threatHesitationUntil;
        Assert.InRange(freezeEnds - Now, 0.2f, 0.46f);

        // keep coming: the freeze holds, then the bird walks away from the player
        var start = bird.Position;
        // Stopping one Dt early keeps the time inside each frame before the end of the freeze,
        // where a flee is not yet allowed.
        while (Now < freezeEnds - Dt)
        {
            player.Position += new Vector3(-0.5f * Dt, 0f, 0f);
            Frame(bird);
            Assert.NotEqual(BirdState.GroundFlee, bird.State);
        }
        for (int i = 0; i < 60 && bird.State != BirdState.GroundFlee; i++)
        {
            player.Position += new Vector3(-0.5f * Dt, 0f, 0f);
            Frame(bird);
        }
        Assert.Equal(BirdState.GroundFlee, bird.State);
        // A positive dot product means the target lies within 90 degrees of the line from the
        // player through the bird.
        Assert.True(Vector3.Dot(bird.NavigationTarget - start, start - player.Position) > 0f, "flee target is not away from the player");

        // the player walks off beyond the calm distance: the alert is dropped and the flee ends
        float calm = MathF.Max(away + 0.5f, bird.calmDistance * bird.threatDistanceMultiplier);
        for (int i = 0; i < 60 * 20 && HorizontalDistance(bird.Position, player.Position) < calm + 0.5f; i++)
        {
            player.Position += new Vector3(3f * Dt, 0f, 0f);
            Frame(bird);
        }
        for (int i = 0; i < 30; i++)
        {
            player.Position += new Vector3(3f * Dt, 0f, 0f);
            Frame(bird);
        }
        Assert.False(bird.threatAlerted);
        Assert.Equal(0f, bird.threatHesitationUntil);
        Assert.NotEqual(BirdState.GroundFlee, bird.State);
    }

    [Fact]
    public void A_walking_bird_that_starts_to_flee_drops_its_walk_target_at_once()
    {
        var bird = Settled(5, new BirdGroundActionWeights(0f, 0f, 4f, 0f));
        player.Position = new Vector3(0f, 0f, 3f);
        // a walk that leads straight at the player, with a retarget delay left over from an earlier flee
        bird.BeginGroundWalk(Now);
        Assert.Equal(BirdState.GroundWalk, bird.State);
        bird.navigationTarget = new Vector3(0f, 0f, 6f);
        // In an ongoing flee this delay would hold the old target; a flee that starts from a walk
        // must choose a new one regardless.
        bird.fleeRetargetTimer = 1f;

        bird.BeginGroundFlee(player.Position, Now);

        Assert.Equal(BirdState.GroundFlee, bird.State);
        Assert.True(bird.NavigationTarget.z < 0f, $"still heading for the player: {bird.NavigationTarget}");
        Assert.InRange(bird.fleeRetargetTimer, 0.7f, 1.25f);

        // an ongoing flee does keep its target until the retarget time
        var kept = bird.NavigationTarget;
        // The threat is shifted by 1 along x, so a target worked out again could differ; exact
        // equality shows that it was kept.
        bird.BeginGroundFlee(player.Position + new Vector3(1f, 0f, 0f), Now);
        Assert.Equal(kept, bird.NavigationTarget);
    }

    [Fact]
    public void A_rest_ends_in_a_walk_to_a_nearby_target_that_the_bird_reaches_or_gives_up()
    {
        var bird = Settled(3, new BirdGroundActionWeights(4f, 0f, 0f, 0f));
        // The timer runs out within the two steps below, and with weight on the walk alone the
        // next action has to be a walk.
        bird.stateTimer = 0.01f;
        Run(bird, Dt * 2);
        Assert.Equal(BirdState.GroundWalk, bird.State);
        float d = HorizontalDistance(bird.Position, bird.NavigationTarget);
        Assert.InRange(d, 2.5f - 0.01f, 8f + 0.01f);

        Run(bird, 10f);
        Assert.True(HorizontalDistance(bird.Position, Vector3.Zero) > 1f, "the bird never walked");
    }

    [Fact]
    public void A_flee_leads_away_and_a_flee_without_a_player_ends_next_step()
    {
        var bird = CalmBird();
        bird.BeginGroundFlee(new Vector3(1f, 0f, 0f), Now);
        Assert.Equal(BirdState.GroundFlee, bird.State);
        Assert.True(bird.NavigationTarget.x < 0f);

        // With no player there is nothing to flee from, and a single step is enough to bring the
        // bird back to rest.
        Run(bird, Dt, hasPlayer: false);
        Assert.Equal(BirdState.GroundRest, bird.State);
    }
}
