/*
 * Exercises the wheel's slot choice, turn arithmetic, texts, payment and animation, partly through
 * the controller's static functions and partly through whole spins. BuildWheel makes the wallet
 * and a screen of evenly spaced slots, and the tests then drive the frames by hand. Spin settles
 * the ticket, the prize and the task report before any frame runs; later frames turn the wheel and
 * end with the result line. Payment can therefore be checked straight after Spin, while the final
 * angle and text need the spin to end.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class WheelOfFortuneTests : TaskTestBase
{
    private readonly List<BirdTaskAction> reports = new();
    private CurrencyManager wallet = null!;
    private GameObject screen = null!;
    private WheelOfFortuneController wheel = null!;
    private readonly List<WheelStopSlot> slots = new();

    public WheelOfFortuneTests()
    {
        // The base constructor has already run the resets by now, so they cannot drop this
        // handler.
        BirdTaskEvents.ActionReported += reports.Add;
    }

    private static readonly BirdDefinition Yerli = BirdCatalogData.Catalog.FindById("yerli")!;

    /// <summary>A wheel with one slot per entry, evenly spaced clockwise from the top, and the pointer above it.</summary>
    private void BuildWheel(int tickets, params (WheelSlotRewardType type, int amount, float weight)[] entries)
    {
        // The wallet exists before the controller does, and BuildWheel never hands it over, so the
        // controller has to find it by itself.
        wallet = CreateWallet();
        wallet.SetTicket(tickets);
        Engine.BeginBatch();
        screen = UiObjects.Create("Screen");
        var wheelGo = UiObjects.Create("Wheel", screen.Transform);
        wheelGo.GetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        slots.Clear();
        for (int i = 0; i < entries.Length; i++)
        {
            // Sine for x and cosine for y put slot 0 at the top and go clockwise: of 8 slots, slot
            // 2 has angle 90 and sits at (200, 0).
            float a = i * 360f / entries.Length * Mathf.Deg2Rad;
            var go = UiObjects.Create("Slot" + i, wheelGo.Transform);
            go.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(a), MathF.Cos(a)) * 200f, new Vector2(120, 60));
            var slot = go.AddComponent<WheelStopSlot>();
            (slot.rewardType, slot.amount, slot.chanceWeight) = entries[i];
            // The entries carry no species, so bird slots get this one; a test that needs another,
            // or none, replaces it afterwards.
            if (slot.rewardType == WheelSlotRewardType.Bird) slot.bird = Yerli;
            slots.Add(slot);
        }
        var pointer = UiObjects.Create("Pointer", screen.Transform);
        // The wheel has a radius of 300, so at 340 straight up the pointer stands just outside it,
        // at angle 0.
        pointer.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 340), new Vector2(40, 40));
        var button = UiObjects.Create("Spin", screen.Transform).AddComponent<Button>();
        var result = UiObjects.Create("Result", screen.Transform).AddComponent<Text>();
        wheel = screen.AddComponent<WheelOfFortuneController>();
        wheel.wheelTransform = wheelGo.Transform;
        wheel.pointerTransform = pointer.Transform;
        wheel.spinButton = button;
        wheel.rewardResultText = result;
        Engine.EndBatch();
    }

    private float WheelAngle => WheelOfFortuneController.Wrap360(wheel.wheelTransform!.LocalEulerAngles.z);

    private string ResultText => wheel.rewardResultText!.Value;

    /// <summary>
    /// 400 frames are about 6.7 s, which has to outlast the spin duration.
    /// </summary>
    private void SpinToEnd() => Engine.Step(400, Dt);

    /// <summary>
    /// Weights 1, 1, 2 have running sums 1, 2, 4. With r = 0.5 the mark is 2, which slot 1 just
    /// reaches; with 0.51 it is 2.04 and falls to slot 2. Zero and negative weights count for
    /// nothing and are skipped even at r = 0, and with no weight at all the answer is -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f, 2f }, 0.51f, 2)]
    [InlineData(new[] { 1f, 1f, 2f }, 1f, 2)]
    [InlineData(new[] { 1f, 1f, 2f }, 0.5f, 1)]
    [InlineData(new[] { 1f, 1f, 2f }, 0.25f, 0)]
    [InlineData(new[] { 1f, 1f, 2f }, 0f, 0)]
    [InlineData(new[] { 0f, -3f, 2f }, 0f, 2)]
    [InlineData(new[] { 0f, 0f }, 0.7f, -1)]
    public void The_wheel_picks_by_running_sum_of_weights(float[] weights, float r, int expected)
    {
        BuildWheel(1, weights.Select(w => (WheelSlotRewardType.Coins, 100, w)).ToArray());
        Assert.Equal(expected, WheelOfFortuneController.ChooseSlotIndex(slots, r));
    }

    [Fact]
    public void Disabled_slots_and_bird_slots_without_a_species_are_never_picked()
    {
        BuildWheel(1, (WheelSlotRewardType.Bird, 1, 5f), (WheelSlotRewardType.Coins, 100, 5f), (WheelSlotRewardType.Gold, 1, 5f));
        // A blank id counts as no species. With slot 1 disabled as well, r = 0 must pass over both
        // and land on slot 2.
        slots[0].bird = new BirdDefinition { birdId = "  " };
        slots[1].Enabled = false;
        Assert.Equal(2, WheelOfFortuneController.ChooseSlotIndex(slots, 0f));
        slots[2].GameObject.SetActive(false);
        Assert.Equal(-1, WheelOfFortuneController.ChooseSlotIndex(slots, 0f));
    }

    /// <summary>
    /// Clockwise turns are negative. From 10 to 350 clockwise is -20, and five full turns add
    /// -1800; the other way it is 340 + 1800. Equal angles leave just the full turns. Inputs
    /// outside 0 to 360 are wrapped first: -30 and 400 become 330 and 40, which are 70 apart.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, true, 5, -20f - 1800f)]
    [InlineData(10f, 350f, false, 5, 340f + 1800f)]
    [InlineData(350f, 10f, true, 2, -340f - 720f)]
    [InlineData(350f, 10f, false, 2, 20f + 720f)]
    [InlineData(90f, 90f, true, 3, -1080f)]
    [InlineData(-30f, 400f, false, 1, 70f + 360f)]
    public void The_turn_goes_the_spin_direction_and_adds_full_turns(float start, float target, bool clockwise, int turns, float expected) =>
        Assert.Equal(expected, WheelOfFortuneController.ComputeTotalTurn(start, target, clockwise, turns), 3);

    /// <summary>
    /// The point (1, 0) lies to the right and reads 90. The zero vector has no direction and must
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, 0f, 0f)]
    public void Angles_are_measured_clockwise_from_up(float x, float y, float expected) =>
        Assert.Equal(expected, WheelOfFortuneController.ClockwiseAngleFromUp(x, y), 3);

    /// <summary>
    /// The number format follows the language, and a single bird is named without a count. The
    /// value 9 is not a known reward type, so it falls back to the general line.
    /// </summary>
    [Theory]
    [InlineData(UiLanguage.Turkish, WheelSlotRewardType.Coins, 1500, "1.500 COINS KAZANDIN!")]
    [InlineData(UiLanguage.English, WheelSlotRewardType.Coins, 1500, "You won 1,500 COINS!")]
    [InlineData(UiLanguage.Arabic, WheelSlotRewardType.Coins, 1500, "ربحت 1,500 عملة!")]
    [InlineData(UiLanguage.Turkish, WheelSlotRewardType.Gold, 3, "3 GOLD KAZANDIN!")]
    [InlineData(UiLanguage.English, WheelSlotRewardType.Ticket, 1, "You won 1 TICKETS!")]
    [InlineData(UiLanguage.Turkish, WheelSlotRewardType.Empty, 1, "Bu kez boş çıktı!")]
    [InlineData(UiLanguage.English, WheelSlotRewardType.Empty, 1, "No prize this time!")]
    [InlineData(UiLanguage.Turkish, WheelSlotRewardType.Bird, 1, "Yerli Güvercin KAZANDIN!")]
    [InlineData(UiLanguage.Turkish, WheelSlotRewardType.Bird, 3, "3X Yerli Güvercin KAZANDIN!")]
    [InlineData(UiLanguage.English, WheelSlotRewardType.Bird, 3, "You won 3x Yerli Güvercin!")]
    [InlineData(UiLanguage.Arabic, WheelSlotRewardType.Bird, 2, "ربحت 2 من Yerli Güvercin!")]
    [InlineData(UiLanguage.Turkish, (WheelSlotRewardType)9, 1, "Ödül kazandın!")]
    public void The_result_line_names_the_prize(UiLanguage language, WheelSlotRewardType type, int amount, string expected)
    {
        BuildWheel(1, (type, amount, 1f));
        Assert.Equal(expected, WheelOfFortuneController.GetResultText(slots[0], language));
        Assert.Equal("Reward could not be determined.", WheelOfFortuneController.GetResultText(null, UiLanguage.English));
    }

    [Fact]
    public void A_bird_slot_without_species_reads_as_a_bird_prize()
    {
        BuildWheel(1, (WheelSlotRewardType.Bird, 1, 1f));
        // This undoes the species BuildWheel filled in. The result line and the slot's own label
        // each need a fallback for it.
        slots[0].bird = null;
        Assert.Equal("You won a bird!", WheelOfFortuneController.GetResultText(slots[0], UiLanguage.English));
        Assert.Equal("Kuş", slots[0].ResultText);
    }

    [Theory]
    [InlineData(null, "Çarkı çevirmek için bilete ihtiyacın var.")]
    [InlineData("en", "You need a ticket to spin the wheel.")]
    [InlineData("ar", "تحتاج إلى تذكرة لتدوير العجلة.")]
    public void Without_a_ticket_nothing_is_spent_granted_or_reported(string? locale, string message)
    {
        // A null locale leaves none selected, and the texts then come out in Turkish.
        UseLocale(locale);
        BuildWheel(0, (WheelSlotRewardType.Coins, 500, 1f));
        int coins = wallet.Coins;

        wheel.Spin();

        Assert.True(Log.ContainsFragment(message, LogLevel.Warning));
        Assert.Equal((0, coins), (wallet.Ticket, wallet.Coins));
        Assert.Empty(reports);
        Assert.False(wheel.IsSpinning);
        Assert.Equal(0f, WheelAngle);
    }

    [Theory]
    [InlineData("all weights 0", WheelOfFortuneController.NoSlotWarning)]
    [InlineData("no wheel", WheelOfFortuneController.NoWheelWarning)]
    [InlineData("no pointer", WheelOfFortuneController.NoPointerWarning)]
    [InlineData("no wallet", WheelOfFortuneController.NoWalletWarning)]
    public void A_wheel_that_cannot_spin_spends_nothing(string fault, string warning)
    {
        BuildWheel(2, (WheelSlotRewardType.Coins, 100, fault == "all weights 0" ? 0f : 1f));
        switch (fault)
        {
            case "no wheel": wheel.wheelTransform = null; break;
            case "no pointer": wheel.pointerTransform = null; break;
            // Both the wallet object and the controller's reference go, so neither a kept
            // reference nor a new search can supply one.
            case "no wallet": EngineObject.Destroy(wallet.GameObject); wheel.currencyManager = null; break;
        }

        wheel.Spin();

        Assert.True(Log.Contains("WheelOfFortuneController: " + warning));
        Assert.Equal(2, wallet.Ticket);
        Assert.Empty(reports);
    }

    [Fact]
    public void An_empty_slot_still_costs_the_ticket_and_counts_as_a_spin()
    {
        BuildWheel(1, (WheelSlotRewardType.Empty, 1, 1f));
        int coins = wallet.Coins;

        wheel.Spin();

        Assert.Equal(0, wallet.Ticket);
        Assert.Equal(coins, wallet.Coins);
        // The report is already there before the first frame of the turn, so it does not depend on
        // the animation finishing.
        var spun = Assert.Single(reports);
        Assert.Equal(BirdTaskActionType.WheelSpun, spun.Type);
        Assert.True(wheel.IsSpinning);
        Assert.False(wheel.spinButton!.Interactable);
        Assert.Equal("Çark dönüyor...", ResultText);

        SpinToEnd();

        Assert.False(wheel.IsSpinning);
        Assert.True(wheel.spinButton.Interactable);
        Assert.Equal("Bu kez boş çıktı!", ResultText);
    }

    [Theory]
    [InlineData(WheelSlotRewardType.Coins, 0, 1, 0, 0)]
    [InlineData(WheelSlotRewardType.Coins, 1500, 1500, 0, 0)]
    [InlineData(WheelSlotRewardType.Gold, 3, 0, 3, 0)]
    [InlineData(WheelSlotRewardType.Ticket, 2, 0, 0, 2)]
    public void A_currency_slot_pays_at_least_one(WheelSlotRewardType type, int amount, int coins, int gold, int tickets)
    {
        BuildWheel(1, (type, amount, 1f));
        var before = (wallet.Coins, wallet.Gold, wallet.Ticket);

        wheel.Spin();

        // The ticket is paid before the prize is added: a ticket slot of 2 takes 1 to 1 - 1 + 2 =
        // 2. An amount of 0 still pays 1.
        Assert.Equal((before.Coins + coins, before.Gold + gold, before.Ticket - 1 + tickets), (wallet.Coins, wallet.Gold, wallet.Ticket));
    }

    [Fact]
    public void A_bird_slot_adds_stored_birds_of_its_species()
    {
        BuildWheel(1, (WheelSlotRewardType.Bird, 3, 1f));
        int owned = BirdInventorySaveSystem.GetCount("yerli");
        int active = BirdInventorySaveSystem.GetActiveCount("yerli");

        wheel.Spin();
        SpinToEnd();

        Assert.Equal(owned + 3, BirdInventorySaveSystem.GetCount("yerli"));
        // The total rises by 3 but the active count stays, so prize birds go into storage and are
        // not put to use.
        Assert.Equal(active, BirdInventorySaveSystem.GetActiveCount("yerli"));
        Assert.Equal("3X Yerli Güvercin KAZANDIN!", ResultText);
    }

    [Theory]
    [InlineData(WheelSlotRewardType.Coins, 250)]
    [InlineData(WheelSlotRewardType.Bird, 2)]
    public void A_crash_at_any_write_of_a_spin_keeps_the_ticket_and_the_prize_together(WheelSlotRewardType type, int amount)
    {
        BuildWheel(2, (type, amount, 1f));
        var before = KeptOnDisk.Read(Store, "yerli");
        var crashes = new List<MemoryPreferenceStore>();
        Store.Writing = _ => crashes.Add(Store.CrashCopy());

        wheel.Spin();

        Store.Writing = null;
        var after = KeptOnDisk.Read(Store, "yerli");
        Assert.Equal(before.Tickets - 1, after.Tickets);
        // Comparing the pair lets one check serve both cases, as either the coins or the birds
        // must change.
        Assert.NotEqual((before.Coins, before.Birds), (after.Coins, after.Birds));
        Assert.True(crashes.Count >= 2);
        // No copy may show the ticket gone without the prize, or the prize without the ticket
        // gone, not even the one from the last write.
        Assert.All(crashes, c => Assert.Equal(before, KeptOnDisk.Read(c, "yerli")));
    }

    [Fact]
    public void A_spin_whose_save_fails_takes_no_ticket_gives_no_prize_and_says_so()
    {
        BuildWheel(1, (WheelSlotRewardType.Coins, 250, 1f));
        int coins = wallet.Coins;
        // Set after the wheel is built, so the starting ticket is stored and the spin's own save
        // is the one that fails.
        Store.FailFlushes = true;

        wheel.Spin();

        Assert.Equal((1, coins), (wallet.Ticket, wallet.Coins));
        Assert.True(Log.Contains("WheelOfFortuneController: Kaydedilemedi."));
        Assert.Empty(reports);
        Assert.False(wheel.IsSpinning);
        Assert.True(Prefs.AnyFlushFailed);
    }

    [Fact]
    public void A_prize_that_cannot_be_granted_gives_the_ticket_back()
    {
        // This type can be chosen, as its weight is 1, but nothing can be granted for it, so the
        // failure comes after the choice.
        BuildWheel(1, ((WheelSlotRewardType)9, 1, 1f));

        wheel.Spin();

        Assert.Equal(1, wallet.Ticket);
        Assert.True(Log.Contains("WheelOfFortuneController: " + WheelOfFortuneController.GrantFailedWarning));
        Assert.Empty(reports);
        Assert.False(wheel.IsSpinning);
    }

    [Fact]
    public void A_second_click_during_the_spin_does_nothing()
    {
        BuildWheel(3, (WheelSlotRewardType.Coins, 100, 1f));
        wheel.Spin();
        // Half a second in, the wheel is still turning. One ticket of three is gone, and the
        // second call must not take another.
        Step(30);
        wheel.Spin();
        Assert.Equal(2, wallet.Ticket);
        Assert.Single(reports);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0f)]
    [InlineData(5, 90f)]
    [InlineData(2, 270f)]
    public void The_wheel_stops_with_the_prize_under_the_pointer(int prize, float pointerAngle)
    {
        // Only the wanted slot has a weight, so the random choice cannot pick any other.
        var entries = Enumerable.Range(0, 8).Select(i => (WheelSlotRewardType.Coins, 10 * (i + 1), i == prize ? 1f : 0f)).ToArray();
        BuildWheel(1, entries);
        float rad = pointerAngle * Mathf.Deg2Rad;
        wheel.pointerTransform!.GameObject.GetRect().AnchoredPosition = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * 340f;
        // A crooked start shows that the turn is worked out from the current angle and not from 0.
        wheel.wheelTransform!.LocalRotation = Quaternion.Euler(0f, 0f, 123f);

        wheel.Spin();
        Step(60);
        Assert.True(wheel.IsSpinning);
        float midSpin = WheelAngle;
        SpinToEnd();

        // Slots are 45 degrees apart, and a positive z rotation moves them counterclockwise. Slot
        // 5 stands at 225, so for a pointer at 90 the wheel must rest at 225 - 90 = 135. Slot 2
        // with a pointer at 270 gives -180, which wraps to 180.
        float expected = WheelOfFortuneController.Wrap360(prize * 45f - pointerAngle);
        Assert.Equal(expected, WheelAngle, 2);
        Assert.NotEqual(expected, midSpin, 1);
        Assert.Same(slots[prize], wheel.LastRewardSlot);
    }

    [Fact]
    public void The_spin_runs_on_real_time_while_the_game_is_paused()
    {
        BuildWheel(1, (WheelSlotRewardType.Coins, 10, 0f), (WheelSlotRewardType.Coins, 20, 1f));
        // Without a curve the spin must still run and end at the right angle.
        wheel.spinProgressCurve = null;
        wheel.spinDuration = 0.1f;
        Time.TimeScale = 0f;

        wheel.Spin();
        // the duration never drops below half a second
        Engine.Step(25, 1f / 60f);
        // 25 frames are about 0.42 s, far past the 0.1 s asked for. Ten more make 0.58 s, so the
        // spin ends between the two checks although the time scale is 0.
        Assert.True(wheel.IsSpinning);
        Engine.Step(10, 1f / 60f);

        Assert.False(wheel.IsSpinning);
        Assert.Equal(180f, WheelAngle, 2);
    }

    public static TheoryData<string> WaysToLeave => ["controller disabled", "screen hidden", "screen destroyed"];

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void Leaving_mid_spin_ends_the_spin_at_once(string how)
    {
        var entries = Enumerable.Range(0, 8).Select(i => (WheelSlotRewardType.Coins, 1500, i == 6 ? 1f : 0f)).ToArray();
        BuildWheel(2, entries);
        int coins = wallet.Coins;
        wheel.Spin();
        Step(20);
        Assert.True(wheel.IsSpinning);

        switch (how)
        {
            case "controller disabled": wheel.Enabled = false; break;
            case "screen hidden": screen.SetActive(false); break;
            // The destroyed screen gets one frame before the checks; the other two ways must end
            // the spin with no frame at all.
            case "screen destroyed": EngineObject.Destroy(screen); Step(); break;
        }

        Assert.False(wheel.IsSpinning);
        Assert.True(wheel.HasFinishedSpin);
        // Slot 6 of 8 stands at 6 x 45 = 270, so the wheel jumps to where the full spin would have
        // ended.
        Assert.Equal(270f, WheelAngle, 2);
        Assert.Equal("1.500 COINS KAZANDIN!", ResultText);
        Assert.True(wheel.spinButton!.Interactable);
        // The coins were paid when the spin began, so ending it early must not pay them a second
        // time.
        Assert.Equal(coins + 1500, wallet.Coins);
        // A destroyed controller cannot be brought back, so the second spin below is for the other
        // two cases.
        if (how == "screen destroyed") return;

        // back on screen the wheel spins again
        wheel.Enabled = true;
        screen.SetActive(true);
        wheel.Spin();
        Assert.True(wheel.IsSpinning);
        Assert.Equal(0, wallet.Ticket);
    }

    [Fact]
    public void A_locale_change_during_the_spin_shows_the_spinning_text_in_the_new_language()
    {
        BuildWheel(1, (WheelSlotRewardType.Coins, 1500, 1f));
        Assert.Equal("Çarkı çevir ve ödülünü kazan!", ResultText);
        wheel.Spin();

        UseLocale("en");
        Assert.Equal("Wheel is spinning...", ResultText);
        SpinToEnd();
        Assert.Equal("You won 1,500 COINS!", ResultText);
        UseLocale("tr");
        // A result already on show is translated too, not just the text of a running spin.
        Assert.Equal("1.500 COINS KAZANDIN!", ResultText);
    }

    [Fact]
    public void The_idle_spin_button_pulses_and_rests_while_spinning()
    {
        BuildWheel(1, (WheelSlotRewardType.Coins, 10, 1f));
        var rect = wheel.spinButton!.GameObject.GetRect();
        var scales = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            Step();
            scales.Add(rect.LocalScale.x);
        }
        // 30 frames are half a second, in which the pulse must come close to both ends, 0.93 and
        // 1.07, without passing them.
        Assert.InRange(scales.Max(), 1.03f, 1.0701f);
        Assert.InRange(scales.Min(), 0.9299f, 0.97f);

        wheel.Spin();
        Step(5);
        // The scale must be exactly 1, so a spin resets the button and does not freeze it
        // mid-pulse.
        Assert.Equal(1f, rect.LocalScale.x);
    }

    [Fact]
    public void Slot_labels_name_their_prize()
    {
        BuildWheel(1, (WheelSlotRewardType.Coins, 250, 1f), (WheelSlotRewardType.Ticket, 0, 1f), (WheelSlotRewardType.Bird, 2, 1f),
            (WheelSlotRewardType.Empty, 1, -2f), (WheelSlotRewardType.Gold, 3, 1f));
        // The override wins over the built text and is trimmed. Below, an amount of 0 reads as 1
        // and a weight of -2 as 0.
        slots[4].resultTextOverride = "  Jackpot ";

        Assert.Equal(["250 Coins", "1 Bilet", "Yerli Güvercin x2", "Boş", "Jackpot"], slots.Select(s => s.ResultText));
        Assert.Equal(0f, slots[3].ChanceWeight);
        Assert.Equal(1, slots[1].Amount);
    }

    [Fact]
    public void The_menu_wheel_is_built_from_its_slot_table_and_spins_through_its_buttons()
    {
        // This test builds the menu's own wheel instead of calling BuildWheel, so it needs its own
        // wallet, and the wheel and screen fields stay unset.
        UiSystem.Install(Engine);
        wallet = CreateWallet();
        wallet.SetTicket(1);
        var canvas = UiKit.CreateCanvas("Menu");
        var ui = WheelOfFortuneUI.Create(canvas.Transform);
        Step();
        Assert.False(ui.IsOpen);

        ui.openButton!.Press();
        Step();
        var controller = ui.controller!;
        Assert.Equal(WheelSlotTable.Default.Count, controller.GetComponentsInChildren<WheelStopSlot>(true).Count);
        Assert.Equal("Bilet: 1", ui.ticketText!.Value);
        Assert.Equal(8, WheelSlotTable.Default.Count);
        Assert.Contains(WheelSlotTable.Default, d => d.RewardType == WheelSlotRewardType.Bird && BirdCatalogData.Catalog.FindById(d.BirdId) is not null);

        controller.spinButton!.Press();
        Step(30);
        Assert.True(controller.IsSpinning);
        // the prize may have been a ticket
        Assert.Equal("Bilet: " + wallet.Ticket, ui.ticketText.Value);

        ui.closeButton!.Press();
        // Closing ends the spin without another frame, as leaving the screen does, so the prize
        // can be read at once.
        Assert.False(controller.IsSpinning);
        var prize = controller.LastRewardSlot!;
        // The only ticket was spent, so tickets remain only if the prize was tickets.
        Assert.Equal(prize.RewardType == WheelSlotRewardType.Ticket ? prize.Amount : 0, wallet.Ticket);
        Assert.Equal(WheelOfFortuneController.GetResultText(prize, UiLanguage.Turkish), controller.rewardResultText!.Value);

        // the prize sits under the pointer once laid out again
        ui.Open();
        Step();
        var pointer = controller.pointerTransform!.GameObject.GetRect();
        var centre = controller.wheelTransform!.GameObject.GetRect();
        var slotRect = prize.GameObject.GetRect();
        var toPointer = Centre(pointer) - Centre(centre);
        var toSlot = Centre(slotRect) - Centre(centre);
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos gives
        // NaN, hence the clamp.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(toPointer.Normalized, toSlot.Normalized), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.InRange(angle, 0f, 1f);
    }

    /// <summary>
    /// The midpoint of two opposite corners is the centre however far the wheel has turned the
    /// slot.
    /// </summary>
    private static Vector2 Centre(RectTransform r) => (r.GetScreenCorner(0) + r.GetScreenCorner(2)) * 0.5f;
}
