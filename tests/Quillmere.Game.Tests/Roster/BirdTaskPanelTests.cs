/*
 * Checks the texts BirdTaskSystem makes for a task and the panel that shows the tasks as rows. The
 * text tests call the system's static methods with a task from the base class and compare strings.
 * The panel tests build a panel, open it and step a frame, which is when it joins the task system
 * and fills its rows. Row i shows the task at index i of the system's list, so a test places its
 * tasks with SetTasks before it reads a row.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because the locale
/// and the task system are reached through static members.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdTaskPanelTests : TaskTestBase
{
    public BirdTaskPanelTests()
    {
        // xUnit builds a new instance of the class for each case, so the UI system is in place
        // before any test creates a canvas.
        UiSystem.Install(Engine);
    }

    /// <summary>
    /// Play time is held in seconds and shown in whole minutes: 745 / 60 gives 12 and 1500 / 60
    /// gives 25. A target of 30 s shows as 1 minute rather than 0, and progress above the target is
    /// capped, so 7000 of 5000 reads 5000. Without a locale the Turkish unit is used.
    /// </summary>
    [Theory]
    [InlineData(null, BirdTaskType.PlayTime, 1500, 745, "12 / 25 dk")]
    [InlineData("en-GB", BirdTaskType.PlayTime, 1500, 745, "12 / 25 min")]
    [InlineData("ar", BirdTaskType.PlayTime, 1500, 745, "12 / 25 دقيقة")]
    [InlineData("tr", BirdTaskType.PlayTime, 1200, 1200, "20 / 20 dk")]
    [InlineData("tr", BirdTaskType.PlayTime, 30, 59, "0 / 1 dk")]
    [InlineData("en", BirdTaskType.BuyCage, 2, 1, "1 / 2")]
    [InlineData("en", BirdTaskType.SpendCoins, 5000, 7000, "5000 / 5000")]
    public void Progress_reads_units_or_whole_minutes(string? locale, BirdTaskType type, int target, int progress, string expected)
    {
        UseLocale(locale);
        Assert.Equal(expected, BirdTaskSystem.GetProgressText(Task(type, target, progress: progress)));
        // A null task gives zeros without a unit instead of throwing, whatever the locale is.
        Assert.Equal("0 / 0", BirdTaskSystem.GetProgressText(null));
    }

    [Fact]
    public void Play_time_texts_are_made_once_per_task_and_follow_a_change_of_language_or_target()
    {
        UseLocale("tr");
        var task = Task(BirdTaskType.PlayTime, 1800, progress: 0);
        var first = BirdTaskSystem.GetProgressText(task);
        // 61 s is one whole minute, so the text has to change here and return to the first one
        // when progress goes back to 0.
        task.progress = 61;
        var second = BirdTaskSystem.GetProgressText(task);
        task.progress = 0;
        // the same minute gives the same string back, not a new one
        Assert.Same(first, BirdTaskSystem.GetProgressText(task));
        Assert.Equal(("0 / 30 dk", "1 / 30 dk"), (first, second));
        // The task stays the same while the language changes, so a text kept from the Turkish call
        // must not be given out again.
        UseLocale("en");
        Assert.Equal("0 / 30 min", BirdTaskSystem.GetProgressText(task));
        // Another task with a target of 20 minutes must not get the text kept for the 30 minute
        // one.
        Assert.Equal("0 / 20 min", BirdTaskSystem.GetProgressText(Task(BirdTaskType.PlayTime, 1200, progress: 0)));
        // a target past the table is still told right
        Assert.Equal("3 / 600 min", BirdTaskSystem.GetProgressText(Task(BirdTaskType.PlayTime, 36000, progress: 200)));
    }

    /// <summary>
    /// Hours are not split off: 7265 s is 121 * 60 + 5 and reads 121:05. A time already past, such
    /// as -4, reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3547, "59:07")]
    [InlineData(3600, "60:00")]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    [InlineData(-4, "00:00")]
    [InlineData(7265, "121:05")]
    public void The_countdown_is_minutes_and_seconds_of_two_digits_at_least(long seconds, string expected) =>
        Assert.Equal(expected, BirdTaskSystem.FormatCountdown(seconds));

    /// <summary>
    /// Play time targets are turned from seconds into minutes here too, so 1500 gives 25. The
    /// bird's name goes into each language unchanged, and a type the enum does not define (77)
    /// falls back to the plain word for a task.
    /// </summary>
    [Theory]
    [InlineData(null, BirdTaskType.SpecificBirdPurchase, 3, "Posta Güvercini kuşundan 3 tane satın al")]
    [InlineData("en", BirdTaskType.SpecificBirdPurchase, 3, "Buy 3 Posta Güvercini pigeons")]
    [InlineData("ar", BirdTaskType.SpecificBirdPurchase, 3, "اشترِ 3 من حمام Posta Güvercini")]
    [InlineData("tr", BirdTaskType.PlayTime, 1500, "25 dakika oyna")]
    [InlineData("en", BirdTaskType.PlayTime, 1800, "Play for 30 minutes")]
    [InlineData("ar", BirdTaskType.PlayTime, 1200, "العب لمدة 20 دقيقة")]
    [InlineData("tr", BirdTaskType.WheelSpin, 6, "Çarkı 6 kez çevir")]
    [InlineData("en", BirdTaskType.RewardedAd, 2, "Watch 2 rewarded ads")]
    [InlineData("ar", BirdTaskType.BuyAnyShopItem, 5, "اشترِ 5 منتجات من متجر الأعلاف")]
    [InlineData("tr", BirdTaskType.SpendGold, 10, "Toplam 10 Gold harca")]
    [InlineData("tr", (BirdTaskType)77, 1, "Görev")]
    [InlineData("en", (BirdTaskType)77, 1, "Task")]
    [InlineData("ar", (BirdTaskType)77, 1, "مهمة")]
    public void Titles_follow_the_language(string? locale, BirdTaskType type, int target, string expected)
    {
        UseLocale(locale);
        var task = Task(type, target);
        // The name is filled in only for the type whose expected title contains it.
        task.birdDisplayName = type == BirdTaskType.SpecificBirdPurchase ? "Posta Güvercini" : "";
        Assert.Equal(expected, BirdTaskSystem.GetTaskTitle(task));
        Assert.Equal("", BirdTaskSystem.GetTaskTitle(null));
    }

    /// <summary>
    /// The panel comes back closed and without a system. Callers open it and step a frame before
    /// they read its rows.
    /// </summary>
    private BirdTaskPanelUI BuildPanel()
    {
        var canvas = UiKit.CreateCanvas("Screen");
        return BirdTaskPanelUI.Create(canvas.Transform);
    }

    private static BirdTaskRowUI Row(BirdTaskPanelUI panel, int i) => panel.rows[i]!;

    [Fact]
    public void Without_a_task_system_the_panel_is_empty_and_joins_one_on_the_next_frame()
    {
        var panel = BuildPanel();
        panel.Open();
        Step();

        // With no system to ask, the rows are hidden and not left with old or blank texts, and the
        // countdown shows dashes.
        Assert.All(panel.rows, r => Assert.False(r!.GameObject.ActiveSelf));
        Assert.False(panel.redDot!.ActiveSelf);
        Assert.Equal("YENİ GÖREVLER: --:--", panel.refreshCountdownText!.Value);

        // The system appears after the panel was opened, so the panel has to look for it again on
        // a later frame and not only in Open.
        var system = CreateSystem();
        Step();

        Assert.Same(system, panel.SubscribedSystem);
        Assert.All(panel.rows, r => Assert.True(r!.GameObject.ActiveSelf));
        Assert.Equal(system.Data!.tasks[0].instanceId, Row(panel, 0).taskInstanceId);
        // A new system has 3600 s until its refresh and the clock has not moved, hence the full
        // 60:00.
        Assert.Equal("YENİ GÖREVLER: 60:00", panel.refreshCountdownText.Value);
    }

    [Fact]
    public void A_finished_task_shows_its_claim_button_and_after_the_claim_only_the_tick()
    {
        var system = CreateSystem();
        var wallet = CreateWallet();
        var done = Task(BirdTaskType.SellBird, 3, progress: 3, completed: true, reward: 520);
        // The finished task goes to index 1, so row 1 is the one to claim and row 0 the unfinished
        // contrast.
        SetTasks(system, Task(BirdTaskType.BuyCage, 2, progress: 1), done, Task(BirdTaskType.RewardedAd, 2),
            Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));
        var panel = BuildPanel();
        panel.Open();
        Step();

        var row = Row(panel, 1);
        Assert.True(panel.redDot!.ActiveSelf);
        Assert.True(row.claimButton!.GameObject.ActiveSelf && row.claimButton.Interactable);
        Assert.True(row.completedMarker!.ActiveSelf);
        Assert.False(row.claimedTick!.ActiveSelf);
        Assert.Equal("520 Coin", row.rewardText!.Value);
        Assert.Equal("AL", row.claimButtonText!.Value);
        Assert.Equal("3 / 3", row.progressText!.Value);
        Assert.Equal(1f, row.progressFill!.FillAmount);
        Assert.False(Row(panel, 0).claimButton!.GameObject.ActiveSelf);
        // Progress 1 of 2 fills half the bar.
        Assert.Equal(0.5f, Row(panel, 0).progressFill!.FillAmount);

        // The balance is read before the press, so the check measures the reward of 520 and does
        // not depend on the starting coins.
        int coins = wallet.Coins;
        // No frame is stepped after the press, so payment, row and red dot must be up to date when
        // it returns.
        row.claimButton.Press();

        Assert.Equal(coins + 520, wallet.Coins);
        Assert.False(row.claimButton.GameObject.ActiveSelf);
        Assert.False(row.completedMarker.ActiveSelf);
        Assert.True(row.claimedTick.ActiveSelf);
        // The claimed task was the only one waiting to be collected, so the dot goes out with it.
        Assert.False(panel.redDot.ActiveSelf);
    }

    [Fact]
    public void Claiming_a_kept_task_shows_the_new_task_of_its_slot()
    {
        var system = CreateSystem();
        // Nothing reads this wallet, but it is what a claim pays its reward into.
        CreateWallet();
        var kept = Task(BirdTaskType.SellBird, 3, progress: 3, completed: true);
        // This flag makes the claim put a new task at the same index instead of leaving the
        // claimed one there with its tick.
        kept.replaceWhenClaimed = true;
        SetTasks(system, Task(BirdTaskType.BuyCage, 2), kept, Task(BirdTaskType.RewardedAd, 2), Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));
        var panel = BuildPanel();
        panel.Open();
        Step();

        Row(panel, 1).Claim();

        var row = Row(panel, 1);
        // The id must differ from the claimed task's and match what the system now holds at index
        // 1; either check alone could pass with a stale row.
        Assert.NotEqual(kept.instanceId, row.taskInstanceId);
        Assert.Equal(system.Data!.tasks[1].instanceId, row.taskInstanceId);
        Assert.False(row.claimedTick!.ActiveSelf);
        Assert.False(row.claimButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_switch_to_Arabic_redraws_every_row_at_once()
    {
        var system = CreateSystem();
        var bird = Task(BirdTaskType.SpecificBirdPurchase, 4, birdId: "posta", reward: 610);
        bird.birdDisplayName = "Posta Güvercini";
        SetTasks(system, bird, Task(BirdTaskType.PlayTime, 1500, progress: 745, completed: false),
            Task(BirdTaskType.RewardedAd, 2, progress: 2, completed: true), Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));
        var panel = BuildPanel();
        panel.Open();
        Step();
        Assert.Equal("Posta Güvercini kuşundan 4 tane satın al", Row(panel, 0).titleText!.Value);

        // No frame is stepped before the checks, so the change of language itself has to redraw
        // the open panel. The regional code ar-SA selects the Arabic texts.
        UseLocale("ar-SA");

        var first = Row(panel, 0);
        Assert.True(first.titleText!.RightToLeft);
        Assert.Equal("اشترِ 4 من حمام Posta Güvercini", first.titleText.Value);
        // the layout reads the Latin name as a phrase: its words keep their order on the right-to-left line
        Assert.Contains("Posta Güvercini", string.Concat(first.titleText.GetLines().Select(l => l.Text)), StringComparison.Ordinal);
        Assert.Equal("610 عملة", first.rewardText!.Value);
        Assert.Equal("12 / 25 دقيقة", Row(panel, 1).progressText!.Value);
        Assert.Equal("استلم", Row(panel, 2).claimButtonText!.Value);
        Assert.Equal("المهام", panel.titleText!.Value);
        Assert.StartsWith("مهام جديدة: ", panel.refreshCountdownText!.Value);

        UseLocale("en");
        // The direction must be switched back as well as the words, or the English title would
        // stay laid out from right to left.
        Assert.False(first.titleText.RightToLeft);
        Assert.Equal("Buy 4 Posta Güvercini pigeons", first.titleText.Value);
        Assert.Equal("CLAIM", Row(panel, 2).claimButtonText!.Value);
        Assert.StartsWith("NEW TASKS: ", panel.refreshCountdownText.Value);
    }

    [Fact]
    public void The_buttons_open_and_close_the_panel_and_the_countdown_ticks_while_open()
    {
        var system = CreateSystem();
        var panel = BuildPanel();
        Step();
        Assert.False(panel.IsOpen);

        panel.openButton!.Press();
        Assert.True(panel.IsOpen);
        // Opening moves the panel to the last place among its siblings.
        Assert.Equal(panel.Transform.Parent!.ChildCount - 1, panel.Transform.GetSiblingIndex());
        Now += TimeSpan.TicksPerSecond * 61;
        Engine.Step(1, 0.3f);
        // 3600 s less 61 s leaves 3539 s, which is 58 * 60 + 59.
        Assert.Equal("YENİ GÖREVLER: 58:59", panel.refreshCountdownText!.Value);

        panel.closeButton!.Press();
        Assert.False(panel.IsOpen);
        // Closing only hides the panel; it stays joined to the system.
        Assert.Same(system, panel.SubscribedSystem);
    }
}
