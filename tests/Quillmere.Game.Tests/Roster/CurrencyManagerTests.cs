/*
 * Pins down how the wallet loads, changes, reports and stores coins, gold and tickets. Most rules
 * are entries of the Cases table, played by one theory that fills the store, builds a wallet,
 * records its events, runs the case's action and compares balances, trace and stored values. The
 * store has to be filled before the wallet is built, because the wallet reads its balances at that
 * moment. The remaining tests cover write counts, listeners that throw, and labels together with
 * saving on pause.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class CurrencyManagerTests : RosterScreenTestBase
{
    /// <summary>
    /// Short names for the store keys keep the table readable. The star key is consulted only while
    /// an initialized wallet has no ticket key yet.
    /// </summary>
    private const string Init = CurrencyManager.InitializedKey, C = CurrencyManager.CoinsKey, G = CurrencyManager.GoldKey,
        T = CurrencyManager.TicketKey, Star = CurrencyManager.LegacyStarKey;

    /// <summary>
    /// One wallet edge case: what the store held, what is done to the wallet (its answer goes into the trace),
    /// the balances afterwards, everything the events said in order, and stored values that must hold.
    /// </summary>
    public sealed record Case(
        (string Key, int Value)[] Stored,
        Func<CurrencyManager, Func<CurrencyManager>, string> Act,
        (int Coins, int Gold, int Ticket) Balances,
        string Trace,
        (string Key, int Value)[] Written);

    /// <summary>
    /// Lets a case list its pairs inline; S() is an empty array, meaning nothing is stored before
    /// or nothing in particular must be stored after.
    /// </summary>
    private static (string, int)[] S(params (string, int)[] pairs) => pairs;

    /// <summary>
    /// A store with the flag and all three balances present, so loading it finds nothing to fill
    /// in.
    /// </summary>
    private static readonly (string, int)[] Played = [(Init, 1), (C, 300), (G, 2), (T, 4)];

    /// <summary>
    /// Balances are given as coins, gold, tickets. A trace joins the events with | in the order
    /// they were raised and ends with the action's answer, if that is not empty: spending 250 of
    /// 1000 coins gives "changed 750/2/4|CoinsSpent 250|True".
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["first run writes the starting balances"] = new(S(), (_, _) => "",
            (1000, 5, 1), "", S((C, 1000), (G, 5), (T, 1), (Init, 1))),
        ["an initialized flag other than 1 starts over"] = new(S((Init, 2), (C, 50), (G, 9), (T, 9), (Star, 9)), (_, _) => "",
            (1000, 5, 1), "", S((C, 1000), (G, 5), (T, 1), (Init, 1))),
        ["stars are taken over once as tickets"] = new(S((Init, 1), (C, 300), (G, 2), (Star, 7)), (_, reload) =>
            {
                Prefs.SetInt(Star, 9); // no longer read once the ticket key exists
                Prefs.Flush();
                // The second wallet is built on the same store and must answer 7, the amount
                // already kept under the ticket key, and not the 9 just written for the stars.
                return reload().Ticket.ToString(System.Globalization.CultureInfo.InvariantCulture);
            },
            (300, 2, 7), "7", S((T, 7), (Star, 9))),
        ["no ticket and no star key gives the starting tickets"] = new(S((Init, 1), (C, 300), (G, 2)), (_, _) => "",
            (300, 2, 1), "", S((T, 1))),
        ["a negative stored balance reads as 0 and stays until the next change"] = new(S((Init, 1), (C, -40), (G, 2), (T, 1)), (_, _) => "",
            (0, 2, 1), "", S((C, -40))),
        ["additions saturate"] = new(S((Init, 1), (C, 10), (G, 2), (T, 1)), (w, _) => { w.AddCoins(int.MaxValue); return ""; },
            (int.MaxValue, 2, 1), "changed 2147483647/2/1", S((C, int.MaxValue))),
        ["adding 0 or less does nothing"] = new(Played, (w, _) => { w.AddGold(0); w.AddGold(-3); w.AddStar(-1); return ""; },
            (300, 2, 4), "", S()),
        ["a negative spend fails silently"] = new(Played, (w, _) => Answer(w.TrySpendCoins(-5)),
            (300, 2, 4), "False", S()),
        ["a spend of 0 succeeds without any event"] = new(S((Init, 1), (C, 300), (G, 0), (T, 4)), (w, _) => Answer(w.TrySpendGold(0)),
            (300, 0, 4), "True", S()),
        ["a spend above the balance raises the shortage"] = new(S((Init, 1), (C, 300), (G, 2), (T, 1)), (w, _) => Answer(w.TrySpendTicket(3)),
            (300, 2, 1), "short Ticket 1 3 same|False", S()),
        ["a ticket spend is not reported"] = new(Played, (w, _) => Answer(w.TrySpendStar(3)),
            (300, 2, 1), "changed 300/2/1|True", S((T, 1))),
        ["a coin spend is reported after ValuesChanged"] = new(S((Init, 1), (C, 1000), (G, 2), (T, 4)), (w, _) => Answer(w.TrySpendCoins(250)),
            (750, 2, 4), "changed 750/2/4|CoinsSpent 250|True", S((C, 750))),
        ["a gold spend is reported as GoldSpent"] = new(Played, (w, _) => Answer(w.TrySpendGold(2)),
            (300, 0, 4), "changed 300/0/4|GoldSpent 2|True", S((G, 0))),
        ["a one-time grant pays once under its trimmed id"] = new(Played, (w, _) =>
                Answer(w.GrantCoinsOnce("  t1 ", 50)) + "," + Answer(w.GrantCoinsOnce("t1", 50)) + ","
                + Answer(w.GrantCoinsOnce(" ", 50)) + "," + Answer(w.GrantCoinsOnce(null, 50)) + "," + Answer(w.GrantCoinsOnce("t2", 0)),
            (350, 2, 4), "changed 350/2/4|True,True,False,False,False", S((C, 350), ("Currency_v2_GrantOnce_t1", 1))),
        ["a negative set stores 0 and raises ValuesChanged"] = new(Played, (w, _) => { w.SetGold(-9); return ""; },
            (300, 0, 4), "changed 300/0/4", S((G, 0))),
    };

    /// <summary>
    /// Only the names go to xUnit. A Case holds delegates, which it could not serialize to list
    /// every case as a test of its own.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private static string Answer(bool value) => value ? "True" : "False";

    /// <summary>
    /// The balances are loaded as the component is added, so no frame has to be stepped. Cases also
    /// receive this method as their reload.
    /// </summary>
    private CurrencyManager NewWallet() => new GameObject("Wallet").AddComponent<CurrencyManager>();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Wallet_edge_cases(string name)
    {
        var c = Cases[name];
        foreach (var (key, value) in c.Stored) Store.SetInt(key, value);
        // Without the flush the crash simulated at the end would drop these values, and a case
        // expecting an untouched one, such as the stored -40, would fail.
        Store.Flush();

        var wallet = NewWallet();
        var trace = new List<string>();
        // The handler reads the balances while the event is being raised, so the trace also proves
        // that they were changed before it. Loading is not traced, because the wallet already
        // exists here.
        wallet.ValuesChanged += () => trace.Add(FormattableString.Invariant($"changed {wallet.Coins}/{wallet.Gold}/{wallet.Ticket}"));
        BirdTaskEvents.ActionReported += a => trace.Add(FormattableString.Invariant($"{a.Type} {a.Amount}"));
        // The event is static and could come from any wallet, so the trace notes whether its
        // source is the one under test.
        CurrencyManager.AnyInsufficientFunds += info => trace.Add(FormattableString.Invariant(
            $"short {info.CurrencyType} {info.CurrentAmount} {info.RequiredAmount} {(info.Source == wallet ? "same" : "other")}"));

        string answer = c.Act(wallet, NewWallet);
        // Added after the action has returned, so the answer stands behind the events raised
        // during the call.
        if (answer.Length > 0) trace.Add(answer);

        Assert.Equal(c.Balances, (wallet.Coins, wallet.Gold, wallet.Ticket));
        Assert.Equal(c.Trace, string.Join("|", trace));
        foreach (var (key, value) in c.Written)
        {
            // Checked apart from the value, since a missing key could otherwise pass whenever its
            // default equals the expected number.
            Assert.True(Store.HasKey(key), key + " missing");
            Assert.Equal(value, Store.GetInt(key));
        }
        Store.SimulateCrash(); // every change above was flushed
        foreach (var (key, value) in c.Written) Assert.Equal(value, Store.GetInt(key));
    }

    [Fact]
    public void Loading_a_played_wallet_writes_nothing_and_a_zero_spend_leaves_the_store_alone()
    {
        foreach (var (key, value) in Played) Store.SetInt(key, value);
        Store.Flush();
        // Counted after the set-up's own writes, so that any difference later comes from the
        // wallet.
        int writes = Store.WriteCount, flushes = Store.FlushCount;

        var wallet = NewWallet();
        Assert.True(wallet.TrySpendCoins(0));
        // One coin more than the 300 held, so the spend is refused, and a refusal must not touch
        // the store either.
        Assert.False(wallet.TrySpendCoins(301));

        Assert.Equal((writes, flushes), (Store.WriteCount, Store.FlushCount));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_spend_still_completes_and_is_reported()
    {
        var wallet = NewWallet();
        var reports = new List<BirdTaskAction>();
        // This throws after the balance has changed; the spend must still be stored, reported and
        // answered with true.
        wallet.ValuesChanged += () => throw new InvalidOperationException("listener broke");
        BirdTaskEvents.ActionReported += _ => throw new InvalidOperationException("task listener broke");
        // Subscribed behind the throwing listener on purpose: a plain multicast call would stop at
        // the exception and never reach it.
        BirdTaskEvents.ActionReported += reports.Add;

        Assert.True(wallet.TrySpendCoins(250));

        Assert.Equal(750, wallet.Coins);
        Assert.Equal(750, Store.GetInt(CurrencyManager.CoinsKey));
        Assert.Equal(BirdTaskActionType.CoinsSpent, Assert.Single(reports).Type);
        // One logged error for each of the two throwing listeners.
        Assert.Equal(2, Errors.Count(e => e.Contains("broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void Labels_show_plain_digits_and_follow_every_change_and_pause_saves_again()
    {
        var go = new GameObject("Wallet");
        var (main, extra) = (UiKitLabel(), UiKitLabel());
        // The fields are set inside Build so that they are in place when the wallet loads; the
        // empty store then gives the 12345 starting coins set here.
        var wallet = Build(() =>
        {
            var w = go.AddComponent<CurrencyManager>();
            w.startingCoins = 12345;
            w.coinsText = main;
            // The null stands for an unassigned label, which the wallet has to skip when it writes
            // the others.
            w.additionalCoinsTexts = [extra, null];
            return w;
        });
        Assert.Equal("12345", main.Value);
        Assert.Equal("12345", extra.Value);

        wallet.AddCoins(5);
        Assert.Equal("12350", extra.Value);

        // Changes the stored number behind the wallet's back, so only a fresh save on pause can
        // bring 12350 back.
        Store.SetInt(CurrencyManager.CoinsKey, 1);
        Engine.SetPaused(true);
        Assert.Equal(12350, Store.GetInt(CurrencyManager.CoinsKey));
    }

    private static Text UiKitLabel() => UiObjects.Create("Label").AddComponent<Text>();
}
