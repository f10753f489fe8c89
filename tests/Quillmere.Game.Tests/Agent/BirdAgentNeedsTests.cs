/*
 * Steps single birds by hand, or a bird owned by the flock through engine frames, and checks how
 * hunger, thirst, health, critical warnings and death change over time. Needs run from 0 (sated)
 * to 1 (empty), while the saved and displayed levels run the other way in percent. Many tests
 * write the bird's fields and state directly and then call one update method, so a single rule can
 * be checked without the rest of the behaviour. The death tests need the whole chain of inventory
 * record, flock registration and saved needs, which OwnedBird sets up.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Agent;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another. These tests use
/// process-wide state such as the engine, the save systems and the warning UI instance, so running
/// them side by side would mix their birds and clocks.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdAgentNeedsTests : AgentTestBase
{
    /// <summary>
    /// Writes the state field directly, so the bird takes on the growth rules of that state without
    /// the perch, cage or hand that would normally go with it. Both needs start at 0, which makes
    /// the value after a run equal to the growth itself.
    /// </summary>
    private BirdAgent HungryTestBird(BirdState state)
    {
        var bird = RestingBird(NewArea());
        bird.hungerFillTime = 100f;
        bird.thirstFillTime = 100f;
        bird.hunger01 = 0f;
        bird.thirst01 = 0f;
        bird.state = state;
        return bird;
    }

    // with a fill time of 100 s: 1000 s from sated to empty outside, three times that on a perch
    [Theory]
    [InlineData(BirdState.GroundRest, 0.5f, 0.5f)]
    [InlineData(BirdState.AviarySit, 0.5f / 3f, 0.5f / 3f)]
    [InlineData(BirdState.GroundEat, 0f, 0.5f)]
    [InlineData(BirdState.GroundDrink, 0.5f, 0f)]
    [InlineData(BirdState.Held, 0f, 0f)]
    [InlineData(BirdState.CompanionPerched, 0f, 0f)]
    public void Needs_grow_on_scaled_time_by_state(BirdState state, float hungerAfter500, float thirstAfter500)
    {
        // At 1000 s from sated to empty, 500 steps of 1 s give 0.5; on a perch the same time gives
        // 500 / 3000, about 0.1667. Eating stops only hunger and drinking stops only thirst, while
        // a held bird or a perched companion gains neither.
        var bird = HungryTestBird(state);
        for (int i = 0; i < 500; i++) bird.UpdateNeeds(1f);

        Assert.Equal(hungerAfter500, bird.hunger01, 4);
        Assert.Equal(thirstAfter500, bird.thirst01, 4);
    }

    /// <summary>
    /// The multiplier is clamped to 0.1 through 1 when it is used: 0.05 must act like 0.1, and 2
    /// like 1. Comparing two birds keeps the test independent of the growth rate itself.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(2f, 1f)]
    public void The_runtime_progress_multiplier_is_used_within_its_range(float setting, float sameAs)
    {
        var a = HungryTestBird(BirdState.GroundRest);
        var b = HungryTestBird(BirdState.GroundRest);
        a.runtimeNeedProgressMultiplier = setting;
        b.runtimeNeedProgressMultiplier = sameAs;
        a.UpdateNeeds(100f);
        b.UpdateNeeds(100f);
        Assert.Equal(b.hunger01, a.hunger01);
    }

    [Fact]
    public void In_a_cage_needs_and_health_stay_but_the_warning_still_follows()
    {
        var bird = HungryTestBird(BirdState.CageSit);
        bird.hunger01 = 1f;
        bird.thirst01 = 1f;
        bird.healthPercent = 50f;
        // 300 s is well past the roughly 180 s that kill a bird with both needs empty, so a death
        // timer still at 0 shows that the countdown does not run in a cage, rather than that it
        // had too little time.
        Run(bird, 300f);

        Assert.Equal(BirdState.CageSit, bird.State);
        Assert.Equal(50f, bird.HealthLevelPercent);
        Assert.Equal(0f, bird.zeroNeedDeathTimer);
        Assert.False(bird.IsDead);
        Assert.Equal(BirdCriticalNeedKind.FoodAndWater, bird.lastCriticalNeedWarningKind);
    }

    [Fact]
    public void A_warning_is_raised_each_time_the_critical_kind_changes_to_a_new_one()
    {
        var bird = HungryTestBird(BirdState.GroundRest);
        var raised = new List<BirdCriticalNeedKind>();
        // Sets both needs, runs the warning update once and records the kind only if it changed to
        // something other than None. Falling back to None is therefore not recorded, and neither
        // is a repeated call with the same needs.
        void Step(float hunger, float thirst)
        {
            bird.hunger01 = hunger;
            bird.thirst01 = thirst;
            var before = bird.lastCriticalNeedWarningKind;
            bird.UpdateCriticalNeedWarningState();
            if (bird.lastCriticalNeedWarningKind != before && bird.lastCriticalNeedWarningKind != BirdCriticalNeedKind.None)
                raised.Add(bird.lastCriticalNeedWarningKind);
        }

        // 0.9999 already counts as empty. The six steps give Food, Food again, FoodAndWater, Food,
        // None, None, so three changes are recorded; the return from both needs to food alone
        // counts as a new kind.
        Step(0.9999f, 0.5f);
        Step(0.9999f, 0.5f);
        Step(1f, 0.9999f);
        Step(1f, 0.5f);
        Step(0.2f, 0.5f);
        Step(0.2f, 0.5f);

        Assert.Equal([BirdCriticalNeedKind.Food, BirdCriticalNeedKind.FoodAndWater, BirdCriticalNeedKind.Food], raised);
        var queue = BirdCriticalNeedMessageUI.Instance!;
        // the first shows, the second waits, the third repeats the one on screen and is dropped
        Assert.Equal(BirdCriticalNeedMessageUI.BuildKey(BirdCriticalNeedKind.Food, "Yerli"), queue.ActiveKey);
        Assert.Equal(1, queue.QueuedCount);
    }

    // hunger empty, thirst empty, on a perch, seconds → health lost
    [Theory]
    [InlineData(true, false, false, 89f, 0f)]
    [InlineData(true, false, false, 91f, 1f)]
    [InlineData(true, false, false, 181f, 2f)]
    [InlineData(true, true, false, 91f, 2f)]
    [InlineData(false, false, true, 31f, 3f)]
    [InlineData(false, false, true, 91f, 9f)]
    [InlineData(true, true, true, 91f, 11f)]
    public void Health_drops_on_a_perch_and_with_empty_needs(bool hungry, bool thirsty, bool perched, float seconds, float lost)
    {
        // Each empty need costs 1 point per full 90 s and a perch costs 1 point per full 10 s, and
        // the costs add up. With all three for 91 s that is 1 + 1 + 9 = 11. Points go in whole
        // units, which is why 89 s of hunger still costs nothing.
        var bird = HungryTestBird(perched ? BirdState.AviarySit : BirdState.GroundRest);
        bird.healthPercent = 80f;
        int steps = (int)(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            // The needs are written again before every update, so the loss depends only on the
            // row's flags and the elapsed time.
            bird.hunger01 = hungry ? 1f : 0f;
            bird.thirst01 = thirsty ? 1f : 0f;
            bird.UpdateHealth(Dt);
        }
        Assert.Equal(80f - lost, bird.HealthLevelPercent, 3);
    }

    [Fact]
    public void Health_stops_at_zero_and_never_kills()
    {
        var bird = HungryTestBird(BirdState.AviarySit);
        bird.healthPercent = 4f;
        // 65 s on a perch would cost 6 points, more than the 4 the bird has, so the last ones must
        // be swallowed by the floor at 0. Only the empty-needs timer leads to death here, not lost
        // health.
        for (int i = 0; i < 60 * 65; i++) bird.UpdateHealth(Dt);
        Assert.Equal(0f, bird.HealthLevelPercent);
        Assert.False(bird.IsDead);
    }

    /// <summary>
    /// A saved percentage p becomes a need of 1 - p / 100 after clamping p to 0 through 100: 40
    /// gives 0.6, 0.5 gives 0.995, 150 gives 0 and -5 gives 1.
    /// </summary>
    [Theory]
    [InlineData(150f, -5f, 0f, 1f)]
    [InlineData(40f, 100f, 0.6f, 0f)]
    [InlineData(0f, 0.5f, 1f, 0.995f)]
    public void Saved_levels_become_needs_clamped_into_range(float food, float water, float hunger, float thirst)
    {
        var bird = RestingBird(NewArea());
        // These leftovers from earlier play must not survive a load. The timer and the warning
        // kind are cleared, and the next need search is pulled forward from 100 to 0.5, so a bird
        // loaded hungry soon looks for food.
        bird.zeroNeedDeathTimer = 50f;
        bird.lastCriticalNeedWarningKind = BirdCriticalNeedKind.Food;
        bird.nextNeedSearchTime = 100f;

        SetLevels(bird, food, water);

        Assert.Equal(hunger, bird.hunger01, 5);
        Assert.Equal(thirst, bird.thirst01, 5);
        Assert.Equal(0f, bird.zeroNeedDeathTimer);
        Assert.Equal(BirdCriticalNeedKind.None, bird.lastCriticalNeedWarningKind);
        Assert.Equal(0.5f, bird.nextNeedSearchTime, 4);
        Assert.Equal(100f * (1f - hunger), bird.FoodLevelPercent, 3);
    }

    /// <summary>
    /// The gain is added and capped at 100, so 90 + 20 ends at 100. A gain of 0 changes nothing,
    /// and a dead bird keeps its health whatever the gain.
    /// </summary>
    [Theory]
    [InlineData(90f, 20f, false, 100f)]
    [InlineData(50f, 20f, false, 70f)]
    [InlineData(50f, 0f, false, 50f)]
    [InlineData(50f, 20f, true, 50f)]
    public void A_completed_petting_raises_health(float health, float gain, bool dead, float expected)
    {
        var bird = RestingBird(NewArea());
        bird.healthPercent = health;
        bird.petHealthGain = gain;
        bird.dead = dead;
        bird.ApplyPetHealthBonus();
        Assert.Equal(expected, bird.HealthLevelPercent);
    }

    /// <summary>A bird the flock owns: in the registry, in the flock's list, stepped by the flock every frame.</summary>
    private (BirdArea area, BirdAgent bird, string instanceId, int care) OwnedBird()
    {
        var area = NewArea();
        // The inventory record comes first because it hands out the instance id and the care
        // number. Registration with the area needs both, and the tests later use them to find the
        // saved needs and the inventory entry.
        Assert.True(BirdInventorySaveSystem.TryAddBirdAndForceActivate("yerli", out var instanceId, out int care));
        var bird = NewBird();
        bird.Initialize(area, 11, false, Vector3.Zero, 0f);
        Assert.True(area.TryRegisterExternalOwnedBird(bird, "yerli", instanceId, care));
        return (area, bird, instanceId, care);
    }

    [Fact]
    public void Both_needs_empty_for_the_death_time_kill_the_bird_and_report_it_once()
    {
        var (area, bird, instanceId, care) = OwnedBird();
        SetLevels(bird, 0f, 0f);
        bird.healthPercent = 100f;

        // 179 s must leave the bird alive, and 62 more frames bring the total to about 180.03 s,
        // just past the death time. The two frames beyond the full second absorb rounding in the
        // summed time steps.
        Engine.Step(60 * 179, Dt);
        Assert.False(bird.IsDead);
        Engine.Step(62, Dt);

        Assert.True(bird.IsDead);
        Assert.True(BirdNeedSaveSystem.TryLoadBird(area.RuntimeNeedsSaveId, care, out float food, out float water, out _, out bool deadFlag));
        Assert.True(deadFlag);
        Assert.Equal(0f, food);
        Assert.Equal(0f, water);
        // Death also takes the bird out of the inventory, while its needs record stays loadable
        // with the dead flag set.
        Assert.False(BirdInventorySaveSystem.ContainsBirdInstance("yerli", instanceId));
        // a second kill is no new death: the record keeps the levels of the first
        SetLevels(bird, 80f, 80f);
        bird.Kill();
        Assert.True(BirdNeedSaveSystem.TryLoadBird(area.RuntimeNeedsSaveId, care, out food, out _, out _, out _));
        Assert.Equal(0f, food);
    }

    [Fact]
    public void A_drink_just_before_the_death_time_starts_the_countdown_again()
    {
        var (_, bird, _, _) = OwnedBird();
        SetLevels(bird, 0f, 0f);
        Engine.Step(60 * 179, Dt);
        // One need above empty resets the timer to 0 instead of pausing it. After thirst is
        // emptied again another 179 s pass without a death; a paused timer would have reached 180
        // s after about one more second.
        bird.thirst01 = 0.5f;
        Engine.Step(2, Dt);
        Assert.Equal(0f, bird.zeroNeedDeathTimer);

        bird.thirst01 = 1f;
        Engine.Step(60 * 179, Dt);
        Assert.False(bird.IsDead);
    }

    [Fact]
    public void A_bird_on_a_perch_dies_where_it_sits_and_one_just_above_the_ground_lies_down_at_once()
    {
        // Kill chooses the dead state from where the bird is. On a perch it stays at its height of
        // 2, and at 0.05 above the ground it snaps straight to 0; both skip the falling state.
        var area = NewArea();
        var perched = RestingBird(area);
        perched.Transform.Position = new Vector3(0f, 2f, 0f);
        perched.state = BirdState.AviarySit;
        perched.Kill();
        Assert.Equal(BirdState.DeadGround, perched.State);
        Assert.Equal(2f, perched.Position.y);

        var low = RestingBird(area, seed: 8);
        low.Transform.Position = new Vector3(3f, 0.05f, 0f);
        low.Kill();
        Assert.Equal(BirdState.DeadGround, low.State);
        Assert.Equal(0f, low.Position.y);
    }

    [Fact]
    public void A_flying_bird_falls_with_gravity_and_drifts_forward_until_it_reaches_the_ground()
    {
        var bird = RestingBird(NewArea());
        bird.Transform.Position = new Vector3(0f, 5f, 0f);
        bird.state = BirdState.Flight;
        var forward = bird.VisualForwardHorizontal;
        bird.Kill();
        Assert.Equal(BirdState.DeadFalling, bird.State);

        Run(bird, 0.5f);
        // semi-implicit steps of 1/60 s: y = 5 - 12 dt² n(n+1)/2
        const int n = 30;
        // Speed grows before position in each step, so the drop is 12 / 3600 * 465 = 1.55 after 30
        // steps, leaving the bird at 3.45. The textbook formula for continuous time would give 1.5
        // and miss the three-decimal tolerance.
        float expectedDrop = 12f * Dt * Dt * n * (n + 1) / 2f;
        Assert.Equal(5f - expectedDrop, bird.Position.y, 3);
        // The starting point has no horizontal offset and forward is horizontal, so the dot
        // product is the drift alone: 0.8 per second for half a second, or 0.4.
        Assert.Equal(0.8f * 0.5f, Vector3.Dot(bird.Position, forward), 3);

        Run(bird, 1f);
        Assert.Equal(BirdState.DeadGround, bird.State);
        Assert.Equal(0f, bird.Position.y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dead_bird_lies_through_its_death_animation_and_then_disappears(bool withModel)
    {
        var bird = NewBird(withModel: withModel);
        bird.Initialize(NewArea(), 4, false, Vector3.Zero, 0f);
        bird.Kill();
        // Read directly after Kill, before any step can use up part of it. Without a model there
        // is no clip length to ask for, so 1.5 s is used instead.
        float lying = bird.deathAnimationRemaining;
        Assert.Equal(withModel ? bird.birdAnimation!.GetDuration(BirdAnimationType.Death) : 1.5f, lying, 4);

        // The object goes inactive between 0.3 s and 0.4 s after the animation ends. It is only
        // deactivated, so the agent still exists and can be asked about its death.
        Run(bird, lying + 0.3f);
        Assert.True(bird.GameObject.ActiveSelf);
        Run(bird, 0.1f);
        Assert.False(bird.GameObject.ActiveSelf);
        Assert.True(bird.deathHidden);
        Assert.False(bird.IsDestroyed);
    }

    /// <summary>
    /// A "(Clone)" ending, a "_Cage_" part and a short id suffix are dropped, then the pigeon word
    /// after the breed. Eight characters after the underscore still count as an id, but nine, or a
    /// hyphen among them, leave the name whole. An empty result falls back to "Güvercin", and
    /// "_abc" stays because nothing would stand before the underscore.
    /// </summary>
    [Theory]
    [InlineData("Yerli Güvercin_a1b2c3", "Yerli")]
    [InlineData("Posta Güvercini_0f9e8d(Clone)", "Posta")]
    [InlineData("Kelebek_Cage_3(Clone)", "Kelebek")]
    [InlineData("Racing Pigeon_abc123", "Racing")]
    [InlineData("Taklacı_abcdefghi", "Taklacı_abcdefghi")]
    [InlineData("Mısıri_12345678", "Mısıri")]
    [InlineData("Hünkari_a-b", "Hünkari_a-b")]
    [InlineData("(Clone)", "Güvercin")]
    [InlineData("  ", "Güvercin")]
    [InlineData("_abc", "_abc")]
    public void The_warning_names_the_breed_from_the_bird_object(string objectName, string expected)
    {
        Assert.Equal(expected, ResolveBreedName(objectName));
    }

    [Fact]
    public void A_bird_named_again_is_warned_under_its_new_name_and_its_name_is_worked_out_once()
    {
        var bird = NewBird();
        bird.GameObject.Name = "Posta Güvercini_0f9e8d(Clone)";
        var first = bird.ResolveCriticalNeedDisplayName();
        Assert.Equal("Posta", first);
        // asked again, the same string comes back: a flock going critical again and again makes none
        Assert.Same(first, bird.ResolveCriticalNeedDisplayName());
        // The remembered result belongs to the object name it was made from, so a new name must
        // produce a new result.
        bird.GameObject.Name = "Kelebek_Cage_3";
        Assert.Equal("Kelebek", bird.ResolveCriticalNeedDisplayName());
    }
}
