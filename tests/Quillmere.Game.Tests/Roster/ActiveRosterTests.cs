/*
 * Checks how many birds of each species may be active, and which ones give way when the housing
 * capacity drops. Seed writes a registry to the store and reloads it; a test then acts through
 * BirdInventorySaveSystem, or through the controller that NewRoster builds, and Flushed reads the
 * stored JSON back. A species keeps its active birds at the front of its instance list and
 * activeCount marks the split, so the order of ids in the expected texts matters. Seed has to run
 * before NewRoster, because the total is already drawn when NewRoster returns. Tests that call
 * SimulateCrash before reading check that a change was flushed and not merely held in memory.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class ActiveRosterTests : RosterScreenTestBase
{
    /// <summary>
    /// Stores a registry from a compact form, one species per text: "A: a1 a2 | a3" has a1 and a2 active and
    /// a3 stored. A bird written "a1@nest" lives in a breeding nest, "a1@cage" waits in a won-auction cage.
    /// </summary>
    private void Seed(params string[] species)
    {
        var data = new BirdInventoryData();
        var nestBirds = new List<string>();
        foreach (string line in species)
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            var entry = new BirdInventoryEntryData { birdId = line[..colon] };
            // The half before the bar is active and the half after it is stored. "A: | a1"
            // therefore has no active bird, and the stray spaces yield no tokens.
            string[] halves = line[(colon + 1)..].Split('|');
            foreach (var (half, isActive) in halves.Select((h, i) => (h, i == 0)))
            {
                foreach (string token in half.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    string id = token.Split('@')[0];
                    // The index is used and then advanced, so the cage registration below takes
                    // nextCareSaveIndex - 1 to give the cage the same index as its bird.
                    entry.instances.Add(new BirdOwnedInstanceData { instanceId = id, careSaveIndex = data.nextCareSaveIndex++ });
                    // Active tokens are visited first, so the first activeCount instances are
                    // exactly the active ones, the layout the save system relies on.
                    if (isActive) entry.activeCount++;
                    if (token.EndsWith("@nest", StringComparison.Ordinal)) nestBirds.Add(id);
                    if (token.EndsWith("@cage", StringComparison.Ordinal))
                        BirdAuctionOwnedCageSaveSystem.CreateAndRegister(entry.birdId, id, data.nextCareSaveIndex - 1);
                }
            }
            entry.count = entry.instances.Count;
            data.birds.Add(entry);
        }
        // Written straight to the store and then reloaded, so that the save system works from this
        // registry and not from one it already holds in memory.
        Store.SetString(BirdInventorySaveSystem.Key, RecordJson.ToJson(data));
        Store.Flush();
        BirdInventorySaveSystem.ReloadFromDisk();
        for (int i = 0; i < nestBirds.Count; i++)
        {
            // Each nest bird becomes the female of its own breeding nest. Stage and bird are set
            // on the live record without a Save, which is enough for the residency check but would
            // be lost if the nest store were read again.
            var nest = BirdBreedingNestSaveSystem.GetOrCreate("nest" + i)!;
            nest.stage = BirdBreedingNestStage.Breeding;
            nest.femaleInstanceId = nestBirds[i];
        }
    }

    /// <summary>The species as flushed: active ids, a bar, stored ids.</summary>
    private string Flushed(string species)
    {
        // Parses the stored text instead of asking the save system, so a change that exists only
        // in memory does not show. Single throws if the species is missing or listed twice.
        var data = RecordJson.FromJson<BirdInventoryData>(Store.GetString(BirdInventorySaveSystem.Key))!;
        var entry = data.birds.Single(b => b.birdId == species);
        var ids = entry.instances.Select(i => i.instanceId).ToList();
        // Ids a1 a2 a3 with activeCount 2 give "a1 a2 | a3". The spaces around the bar stay when a
        // side is empty, so no active bird gives " | a1".
        return string.Join(" ", ids.Take(entry.activeCount)) + " | " + string.Join(" ", ids.Skip(entry.activeCount));
    }

    private static BirdDefinition Species(string id) => new("BirdDefinition_" + id) { birdId = id, displayName = id };

    private (BirdActiveRosterController roster, BirdHousingCapacityManager capacity, FloatingWarningUI toast, Text total) NewRoster(int capacity)
    {
        // Marking the capacity as initialized makes the manager take the stored number instead of
        // its starting value of 20.
        Store.SetInt(BirdHousingCapacityManager.InitializedKey, 1);
        Store.SetInt(BirdHousingCapacityManager.TotalCapacityKey, capacity);
        return Build(() =>
        {
            var go = UiObjects.Create("Roster");
            var manager = go.AddComponent<BirdHousingCapacityManager>();
            var toastGo = UiObjects.Create("Toast", go.Transform);
            toastGo.AddComponent<CanvasGroup>();
            // Nothing here assigns the toast's messageText, yet tests read it, so the toast finds
            // this child Text by itself; removing the child would break them.
            UiObjects.Create("Message", toastGo.Transform).AddComponent<Text>();
            var toast = toastGo.AddComponent<FloatingWarningUI>();
            var total = UiObjects.Create("Total", go.Transform).AddComponent<Text>();
            var roster = go.AddComponent<BirdActiveRosterController>();
            roster.capacityManager = manager;
            roster.warningUI = toast;
            roster.totalActiveText = total;
            return (roster, manager, toast, total);
        });
    }

    [Fact]
    public void A_new_game_starts_at_20_and_a_changed_starting_value_does_not_touch_a_stored_game()
    {
        var first = Build(() => { var m = new GameObject("H").AddComponent<BirdHousingCapacityManager>(); return m; });
        Assert.Equal(20, first.CurrentCapacity);
        // The crash comes before the reads, so the starting value must have been flushed as the
        // manager was built.
        Store.SimulateCrash();
        Assert.Equal(1, Store.GetInt(BirdHousingCapacityManager.InitializedKey));
        Assert.Equal(20, Store.GetInt(BirdHousingCapacityManager.TotalCapacityKey));

        // The store already says initialized, so the 50 is ignored and the stored 20 wins.
        var later = Build(() => { var m = new GameObject("H2").AddComponent<BirdHousingCapacityManager>(); m.startingCapacity = 50; return m; });
        Assert.Equal(20, later.CurrentCapacity);
    }

    [Fact]
    public void Capacity_changes_saturate_floor_at_0_and_are_announced_past_a_throwing_listener()
    {
        var manager = new GameObject("H").AddComponent<BirdHousingCapacityManager>();
        var heard = new List<int>();
        // The throwing listener is added first on purpose: a plain event call would stop there and
        // the second listener would hear nothing.
        manager.CapacityChanged += _ => throw new InvalidOperationException("capacity listener broke");
        manager.CapacityChanged += heard.Add;

        // Adding 0 and removing -4 are ignored, otherwise 20 would be heard. 20 plus int.MaxValue
        // saturates instead of wrapping, and removing int.MaxValue brings it to 0, below which
        // neither a removal nor a negative set can take it.
        manager.AddCapacity(0);
        manager.RemoveCapacity(-4);
        manager.AddCapacity(int.MaxValue);
        manager.RemoveCapacity(int.MaxValue);
        manager.RemoveCapacity(5);
        manager.SetCapacity(0);
        manager.SetCapacity(-3);
        manager.SetCapacity(8);

        Assert.Equal([int.MaxValue, 0, 0, 8], heard);
        Store.SimulateCrash();
        Assert.Equal(8, Store.GetInt(BirdHousingCapacityManager.TotalCapacityKey));
        // Four announcements gave four logged errors, so the failure of one listener is reported
        // on each change and does not unhook it.
        Assert.Equal(4, Errors.Count(e => e.Contains("capacity listener broke", StringComparison.Ordinal)));
    }

    // registry, capacity, species pressed -> answer and the species as stored afterwards
    [Theory]
    [InlineData("A: a1 a2 a3@cage | a4", 3, "A", BirdActiveChangeResult.Success, "a1 a2 a3 a4 | ")]
    [InlineData("A: a1 a2 | a3", 2, "A", BirdActiveChangeResult.CapacityFull, "a1 a2 | a3")]
    [InlineData("A: | a1", 0, "A", BirdActiveChangeResult.CapacityFull, " | a1")]
    [InlineData("A: | a1", -4, "A", BirdActiveChangeResult.CapacityFull, " | a1")]
    [InlineData("A: a1 a2 |", 2, "A", BirdActiveChangeResult.NoOwnedBirdAvailable, "a1 a2 | ")]
    [InlineData("A: a1 | a2", 5, "B", BirdActiveChangeResult.InvalidBird, "a1 | a2")]
    [InlineData("A: a1 | a2", 5, " ", BirdActiveChangeResult.InvalidBird, "a1 | a2")]
    [InlineData("A: a1 | a2", 5, " A ", BirdActiveChangeResult.Success, "a1 a2 | ")]
    public void Activation_follows_the_capacity_table(string registry, int capacity, string pressed,
        BirdActiveChangeResult answer, string after)
    {
        // A caged bird takes no space: a1 and a2 count as 2 of 3, so a4 fits. A negative capacity
        // acts like 0. With no stored bird left the answer is NoOwnedBirdAvailable even at 2 of 2,
        // so that check comes before the capacity. Species ids are trimmed, which lets " A "
        // through, while an unknown or blank one is InvalidBird.
        Seed(registry);

        Assert.Equal(answer, BirdInventorySaveSystem.TryIncreaseActiveCount(pressed, capacity));

        // Refusals are read back too, and must leave the stored split as it was.
        Store.SimulateCrash();
        Assert.Equal(after, Flushed("A"));
    }

    /// <summary>
    /// No locale and an unsupported one both fall back to Turkish. "EN-us" shows that the match
    /// ignores case and region.
    /// </summary>
    public static TheoryData<string?, string, string, string> Languages => new()
    {
        { null, "Toplam Aktif: 2 / 2", RosterTexts.TurkishCapacityFullMessage, RosterTexts.TurkishNoOwnedBirdMessage },
        { "de", "Toplam Aktif: 2 / 2", RosterTexts.TurkishCapacityFullMessage, RosterTexts.TurkishNoOwnedBirdMessage },
        { "EN-us", "Total Active: 2 / 2", "All nesting spaces are full! Buy another nest to keep more birds.", "You don't own any more birds of this type." },
        { "ar-SA", "إجمالي الطيور النشطة: 2 / 2", "جميع أماكن الأعشاش ممتلئة! اشترِ عشًا جديدًا لتربية المزيد من الحمام.", "ليس لديك المزيد من الحمام من هذا النوع." },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_roster_total_and_its_refusal_toasts_follow_the_language_rule(string? locale, string total, string full, string noneLeft)
    {
        // a1 and b1 fill both spaces. A still has a2 stored and so meets the capacity limit, B has
        // nothing stored, and C is not in the registry.
        Seed("A: a1 | a2", "B: b1 |");
        UseLocale(locale);
        var (roster, _, warning, totalText) = NewRoster(2);
        Assert.Equal(total, totalText.Value);
        Assert.Equal(locale is not null && locale.StartsWith("ar", StringComparison.Ordinal), totalText.RightToLeft);

        Assert.False(roster.TryIncreaseActive(Species("A")));
        Assert.Equal(full, warning.messageText!.Value);

        // Hiding the toast between presses keeps an earlier message from passing for a new one,
        // which the last check on IsShowing depends on.
        warning.HideImmediate();
        Assert.False(roster.TryIncreaseActive(Species("B"))); // every B bird is active: none left, whatever the capacity
        Assert.Equal(noneLeft, warning.messageText.Value);

        warning.HideImmediate();
        Assert.False(roster.TryIncreaseActive(Species("C")));
        Assert.False(warning.IsShowing); // an unknown species says nothing
    }

    [Fact]
    public void An_accepted_activation_redraws_the_total_and_shows_no_toast()
    {
        Seed("A: a1 | a2");
        // One of five spaces is taken, so the press succeeds; the total must change to 2 without
        // the test asking for a redraw.
        var (roster, _, warning, total) = NewRoster(5);
        Assert.True(roster.TryIncreaseActive(Species("A")));
        Assert.Equal("Toplam Aktif: 2 / 5", total.Value);
        Assert.False(warning.IsShowing);
    }

    // registry, capacity -> each species afterwards (A then B), and whether anything changed
    [Theory]
    [InlineData(new[] { "A: a1 a2 |", "B: b1@nest b2 b3 |" }, 3, "a1 a2 | ", "b1 | b2 b3", true)]
    [InlineData(new[] { "A: a1 a2 a3@cage |", "B: |" }, 1, "a1 a3 | a2", " | ", true)]
    [InlineData(new[] { "A: a1@nest a2@cage |", "B: b1@nest |" }, 0, "a1 a2 | ", "b1 | ", false)]
    [InlineData(new[] { "A: a1 a2 |", "B: b1 | b2" }, 3, "a1 a2 | ", "b1 | b2", false)]
    [InlineData(new[] { "A: a1 a2 |", "B: b1 b2 |" }, 0, " | a1 a2", " | b1 b2", true)]
    public void The_clamp_deactivates_from_the_last_species_passing_over_cage_and_nest_birds(string[] registry, int capacity,
        string a, string b, bool changed)
    {
        // First row: five birds are active for 3 spaces, so b3 and b2 go, while b1 stays in its
        // nest and still takes a space. Second row: a3 is caged and uncounted, so only a2 has to
        // go and a3 moves up behind a1. Third row: nest and cage birds cannot be stored, so the
        // roster stays over the capacity of 0 and nothing changes.
        Seed(registry);
        // Seed flushes as well, so the count is taken after it.
        int flushes = Store.FlushCount;
        string? announced = null;
        BirdInventorySaveSystem.Changed += id => announced = id;

        Assert.Equal(changed, BirdInventorySaveSystem.ClampActiveCountsToCapacity(capacity));

        // A clamp that changes nothing raises no event and does not flush; one that does change
        // something does both.
        Assert.Equal(changed ? "" : null, announced);
        Assert.Equal(changed, Store.FlushCount > flushes);
        Store.SimulateCrash();
        Assert.Equal(a, Flushed("A"));
        Assert.Equal(b, Flushed("B"));
    }

    // registry -> after one minus press, after a second one; "-" marks a refused press
    [Theory]
    [InlineData("A: a1 a2 a3 |", "a1 a2 | a3", "a1 | a2 a3")]
    [InlineData("A: a1 a2@nest | a3", "a2 | a1 a3", "-")]
    [InlineData("A: a1@nest a2@nest | a3", "-", "-")]
    [InlineData("A: | a1", "-", "-")]
    public void Deactivation_never_stores_a_nest_resident(string registry, string first, string second)
    {
        Seed(registry);
        // A capacity of 20 is never the limit here, so a refusal can only come from the birds
        // themselves.
        var (roster, _, _, _) = NewRoster(20);
        string before = Flushed("A");

        // Presses minus once through the controller. The last active bird outside a nest is stored
        // and goes directly behind the active part: "a1 a2@nest | a3" becomes "a2 | a1 a3". Then
        // only the resident a2 is active, and the next press is refused.
        string Press()
        {
            bool ok = roster.TryDecreaseActive(Species("A"));
            return ok ? Flushed("A") : "-";
        }

        Assert.Equal(first, Press());
        Assert.Equal(second, Press());
        // A refused press must not reorder or rewrite the species.
        if (first == "-") Assert.Equal(before, Flushed("A"));
        Assert.Equal(BirdActiveChangeResult.InvalidBird, BirdInventorySaveSystem.TryDecreaseActiveCount("nobody"));
    }

    [Fact]
    public void A_capacity_drop_clamps_the_roster_and_redraws_the_total()
    {
        Seed("A: a1 a2 a3 |");
        var (_, manager, _, total) = NewRoster(20);
        Assert.Equal("Toplam Aktif: 3 / 20", total.Value);

        // 20 - 18 leaves 2 spaces for three birds. The test makes no clamp call itself: the
        // capacity change alone has to store a3 and redraw the total.
        manager.RemoveCapacity(18);

        Assert.Equal("a1 a2 | a3", Flushed("A"));
        Assert.Equal("Toplam Aktif: 2 / 2", total.Value);
    }

    [Fact]
    public void Without_a_capacity_manager_activation_is_refused_with_an_error()
    {
        Seed("A: | a1");
        // Added bare, with capacityManager never assigned. Both a valid species and null are
        // refused without an exception, and the missing reference is logged.
        var roster = new GameObject("Roster").AddComponent<BirdActiveRosterController>();
        Assert.False(roster.TryIncreaseActive(Species("A")));
        Assert.False(roster.TryIncreaseActive(null));
        Assert.Contains("BirdActiveRosterController: BirdHousingCapacityManager atanmalı.", Errors);
    }
}
