/*
 * Covers the bird's identity file and the name tags floating over birds in the world. The first
 * tests call the panel's text functions directly with limit values and need no scene. The later
 * ones go through StartGame, which runs the game scene and returns the hand and the flock, and
 * then change names and switches through the panel or the saved roster and read back the texts on
 * active objects. The names and the global switch live in the roster's save, which the panel and
 * the tags both follow.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Player;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Flock;

namespace Quillmere.Game.Tests.Player;

[Collection("ProcessWide")]
public sealed class BirdIdentityAndNameTagTests : FlockTestBase
{
    public BirdIdentityAndNameTagTests() => GameBootstrap.Register();

    public override void Dispose()
    {
        // The flag is static and would otherwise carry over into whichever test runs next.
        BirdArea.StartAheadOfPlayer = false;
        base.Dispose();
    }

    /// <summary>
    /// A month counts as 30 days, so 0.5 gives 15 days. Parts of a month are cut off, not rounded:
    /// 11.9 is 11 months and 15.2 is 1 year and 3 months.
    /// </summary>
    [Theory]
    [InlineData(0.5, "15 GÜN")]
    [InlineData(0.0, "0 GÜN")]
    [InlineData(11.9, "11 AY")]
    [InlineData(12.0, "1 YIL 0 AY")]
    [InlineData(15.2, "1 YIL 3 AY")]
    [InlineData(double.NaN, "0 GÜN")]
    public void Ages_read_in_days_months_and_years(double months, string expected) =>
        Assert.Equal(expected, BirdIdentityPanelUI.AgeText(months));

    /// <summary>
    /// A half goes to the even number, so 64.5 gives 64 and 65.5 gives 66. Values above 100 stop
    /// there.
    /// </summary>
    [Theory]
    [InlineData(64.5f, "64%")]
    [InlineData(65.5f, "66%")]
    [InlineData(140f, "100%")]
    [InlineData(float.NaN, "0%")]
    [InlineData(float.NegativeInfinity, "0%")]
    public void Care_levels_read_as_whole_percentages_and_one_that_is_not_a_number_reads_0(float level, string expected) =>
        Assert.Equal(expected, BirdIdentityPanelUI.PercentText(level));

    /// <summary>
    /// Health decides between the first two rows: 64.5 falls just short of 65, although the other
    /// two levels are higher there. In the third row one level under 20 is enough for the critical
    /// status despite two full ones.
    /// </summary>
    [Theory]
    [InlineData(64.5f, 50f, 50f, "BAKIM GEREKLİ")]
    [InlineData(65f, 40f, 40f, "SAĞLIKLI")]
    [InlineData(100f, 19.9f, 100f, "KRİTİK")]
    public void The_overall_status_follows_the_worst_care_level(float h, float f, float w, string expected) =>
        Assert.Equal(expected, BirdIdentityPanelUI.OverallStatus(h, f, w).text);

    /// <summary>
    /// Health 62 is enough for breeding though it lies under the 65 of a healthy status, so the two
    /// limits are separate. Age is judged first: at 2 months the bird is called young with the same
    /// care levels.
    /// </summary>
    [Theory]
    [InlineData(2.0, false, "YAVRU / EŞLEŞEMEZ")]
    [InlineData(5.0, false, "EŞLEŞMEYE UYGUN")]
    [InlineData(5.0, true, "EŞLEŞMİŞ")]
    public void The_breeding_line_asks_for_an_adult_in_health_60(double months, bool mate, string expected) =>
        Assert.Equal(expected, BirdIdentityPanelUI.BreedingText(months, 62f, 45f, 45f, mate));

    /// <summary>Texts whose objects are on (no window draws in these tests).</summary>
    private static List<string> ShownTexts() =>
        [.. EngineObject.FindObjectsByType<Text>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Value)];

    private (MobileBirdInteractionController hand, BirdArea area) StartGame(int extraBirds = 0)
    {
        // Both the flag and the extra birds must be set before the engine starts, because the
        // flock is built from them as the scene comes up.
        BirdArea.StartAheadOfPlayer = true;
        for (int i = 0; i < extraBirds; i++) Assert.True(BirdInventorySaveSystem.TryAddBirdAndForceActivate("yerli", out _, out _));
        Engine.Start(GameBootstrap.GameSceneName);
        Engine.Step(60, Dt);
        return (EngineObject.FindFirstObjectByType<MobileBirdInteractionController>()!, EngineObject.FindFirstObjectByType<BirdArea>()!);
    }

    [Fact]
    public void The_file_of_a_held_bird_names_it_and_switches_the_name_tags()
    {
        var (hand, area) = StartGame();
        var player = hand.GetComponent<MobilePlayerController>()!;
        var bird = area.GetSpawnedBird(0)!;
        player.Transform.Position = bird.Position + new Vector3(0.8f, 0f, 0f);
        Engine.Step(10, Dt);
        hand.TryTakeNearbyBird();
        Assert.True(hand.IsHoldingBird);
        Engine.Step(2, Dt);
        var file = hand.GetComponent<BirdIdentityPanelUI>()!;
        Assert.True(hand.birdInfoButton!.GameObject.ActiveInHierarchy);
        hand.birdInfoButton.Press();
        Assert.True(file.IsOpen);
        Engine.Step(2, Dt);
        Assert.Contains(ShownTexts(), t => t == "KUŞ KİMLİK DOSYASI");

        var field = GameObject.Find(BirdIdentityPanelUI.NameFieldName)!.GetComponent<InputField>()!;
        field.Text = "Pa<mu>k\nkuşum ve bir de çok uzun bir ad";
        // Setting the text alone does not end the editing, so the event that stores the name is
        // raised by hand.
        field.OnEndEdit.Invoke(field.Text);
        Assert.True(area.TryGetOwnedBirdIdentity(bird, out _, out string id, out _));
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(id, out var named));
        // the one-line field drops the line break; the registry turns the markup into spaces and keeps 24 characters
        Assert.Equal("Pa mu kkuşum ve bir de ç", named.CustomName);

        GameObject.Find(BirdIdentityPanelUI.AllNamesSwitchName)!.GetComponent<Button>()!.Press();
        // The default passed is 1, so a switch that stored nothing would read as on and fail here.
        Assert.Equal(0, Store.GetInt(BirdInventorySaveSystem.GlobalWorldNamesKey, 1));
        Assert.False(BirdInventorySaveSystem.WorldNamesEnabled);

        // Arabic relabels the open page at once: pure Arabic runs right to left, the id with its Latin letters does not
        Localization.SelectedLocale = Localization.GetLocale("ar");
        Engine.Step(2, Dt);
        var texts = EngineObject.FindObjectsByType<Text>().Where(t => t.GameObject.ActiveInHierarchy).ToList();
        // Single also demands that the title appears exactly once among the active texts.
        var title = texts.Single(t => t.Value == "ملف الطائر");
        Assert.True(title.RightToLeft);
        var shortId = texts.Single(t => t.Value.StartsWith("QM-", StringComparison.Ordinal));
        Assert.False(shortId.RightToLeft);
        Localization.SelectedLocale = Localization.GetLocale("tr");
        Engine.Step(2, Dt);
        Assert.Contains("KUŞ KİMLİK DOSYASI", ShownTexts());

        // a release closes the file
        hand.releaseButton!.Press();
        Engine.Step(2, Dt);
        Assert.False(file.IsOpen);
        Assert.False(hand.birdInfoButton.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Three birds are out. Hiding one and blanking another leaves one tag, and a pool of two
    /// leaves the third bird without any.
    /// </summary>
    public static TheoryData<string, int> TagCases => new()
    {
        { "all named", 3 },
        { "names switched off", 0 },
        { "one hidden, one blank", 1 },
        { "pool of 2", 2 },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void Named_birds_in_view_get_a_tag_each_as_the_switches_allow(string setting, int tags)
    {
        var (hand, area) = StartGame(extraBirds: 2);
        var overlay = hand.GetComponent<BirdWorldNameOverlay>()!;
        var ids = new List<string>();
        for (int i = 0; i < area.SpawnedBirdCount; i++)
        {
            Assert.True(area.TryGetSpawnedBirdIdentityAt(i, out string id));
            ids.Add(id);
            // The digit at the end tells the birds apart and lets the pattern below pick the tags
            // out of all other texts on screen.
            Assert.True(BirdInventorySaveSystem.TrySetBirdName(id, "Kuş " + i));
        }
        Assert.Equal(3, ids.Count);
        switch (setting)
        {
            case "names switched off": BirdInventorySaveSystem.SetWorldNamesEnabled(false); break;
            case "one hidden, one blank":
                BirdInventorySaveSystem.TrySetBirdWorldNameVisible(ids[0], false);
                BirdInventorySaveSystem.TrySetBirdName(ids[1], "   ");
                break;
            case "pool of 2": overlay.maximumSimultaneousLabels = 2; break;
        }
        // A third of a second, longer than the 0.2 s between two picks, so the overlay has taken
        // in the changed switches.
        Engine.Step(20, Dt);
        Assert.Equal(tags, overlay.ActiveTagCount);
        var shown = ShownTexts().Where(t => System.Text.RegularExpressions.Regex.IsMatch(t, "^Kuş [0-9]$")).ToList();
        // Counted a second time from the visible texts, so a tag the overlay calls active but does
        // not show would be caught.
        Assert.Equal(tags, shown.Count);

        if (setting != "all named") return;
        BirdInventorySaveSystem.TrySetBirdName(ids[2], "Pamuk");
        Engine.Step(13, Dt);   // the next pick, 0.2 s on
        Assert.Contains("Pamuk", ShownTexts());
    }
}
