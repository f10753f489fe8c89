using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The player's coins, gold and tickets for one scene. Every wallet reads and writes the same keys and
/// flushes after each change, so a scene switch loses nothing. Balances never go below 0 and additions
/// saturate. Tickets also answer to their older name, star.
/// </summary>
public sealed class CurrencyManager : Behaviour
{
    public const string CoinsKey = "Currency_v2_Coins";
    public const string GoldKey = "Currency_v2_Gold";
    public const string TicketKey = "Currency_v3_Ticket";
    public const string LegacyStarKey = "Currency_v2_Star";
    public const string InitializedKey = "Currency_v2_Initialized";
    public const string GrantOncePrefix = "Currency_v2_GrantOnce_";

    public int startingCoins = 1000;
    public int startingGold = 5;
    public int startingTicket = 1;

    public Text? coinsText;
    public Text? goldText;
    public Text? ticketText;
    public Text?[]? additionalCoinsTexts;
    public Text?[]? additionalGoldTexts;
    public Text?[]? additionalTicketTexts;

    private int coins;
    private int gold;
    private int ticket;
    private bool loaded;
    private Action? revertedHandler;

    /// <summary>After every add, successful positive spend, set and paid grant; never on load.</summary>
    public event Action? ValuesChanged;

    /// <summary>A spend was refused for lack of funds. Shared by every wallet.</summary>
    public static event Action<CurrencyShortageInfo>? AnyInsufficientFunds;

    public int Coins { get { EnsureLoaded(); return coins; } }
    public int Gold { get { EnsureLoaded(); return gold; } }
    public int Ticket { get { EnsureLoaded(); return ticket; } }
    public int Star => Ticket;

    protected override void Awake()
    {
        EnsureLoaded();
    }

    protected override void OnDestroy()
    {
        if (revertedHandler is not null) Prefs.Reverted -= revertedHandler;
        revertedHandler = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && loaded) SaveCurrencies();
    }

    protected override void OnApplicationQuit()
    {
        if (loaded) SaveCurrencies();
    }

    // ---- additions and sets ----

    public void AddCoins(int amount) { EnsureLoaded(); if (Add(ref coins, amount)) SaveAndRefresh(); }
    public void AddGold(int amount) { EnsureLoaded(); if (Add(ref gold, amount)) SaveAndRefresh(); }
    public void AddTicket(int amount) { EnsureLoaded(); if (Add(ref ticket, amount)) SaveAndRefresh(); }
    public void AddStar(int amount) => AddTicket(amount);

    public void SetCoins(int amount) { EnsureLoaded(); coins = Math.Max(0, amount); SaveAndRefresh(); }
    public void SetGold(int amount) { EnsureLoaded(); gold = Math.Max(0, amount); SaveAndRefresh(); }
    public void SetTicket(int amount) { EnsureLoaded(); ticket = Math.Max(0, amount); SaveAndRefresh(); }
    public void SetStar(int amount) => SetTicket(amount);

    // ---- spends ----

    public bool TrySpendCoins(int amount)
    {
        EnsureLoaded();
        if (!TrySpend(ref coins, amount, GameCurrencyType.Coins)) return false;
        BirdTaskEvents.ReportCoinsSpent(amount);
        return true;
    }

    public bool TrySpendGold(int amount)
    {
        EnsureLoaded();
        if (!TrySpend(ref gold, amount, GameCurrencyType.Gold)) return false;
        BirdTaskEvents.ReportGoldSpent(amount);
        return true;
    }

    /// <summary>Ticket spends are not reported to the task hub.</summary>
    public bool TrySpendTicket(int amount)
    {
        EnsureLoaded();
        return TrySpend(ref ticket, amount, GameCurrencyType.Ticket);
    }

    public bool TrySpendStar(int amount) => TrySpendTicket(amount);

    public bool HasEnoughCoins(int amount) => amount >= 0 && Coins >= amount;
    public bool HasEnoughGold(int amount) => amount >= 0 && Gold >= amount;
    public bool HasEnoughTicket(int amount) => amount >= 0 && Ticket >= amount;
    public bool HasEnoughStar(int amount) => HasEnoughTicket(amount);

    /// <summary>
    /// Pays coins at most once per grant id across runs (task rewards). A repeated grant answers true
    /// without paying; a blank id or an amount of 0 or less answers false.
    /// </summary>
    public bool GrantCoinsOnce(string? grantId, int amount)
    {
        EnsureLoaded();
        string id = string.IsNullOrWhiteSpace(grantId) ? "" : grantId.Trim();
        if (amount <= 0 || id.Length == 0) return false;
        string marker = GrantOncePrefix + id;
        if (Prefs.GetInt(marker, 0) == 1) return true;
        coins = SaturatingAdd(coins, amount);
        // only the coin balance: gold and tickets have not changed
        Prefs.SetInt(CoinsKey, coins);
        Prefs.SetInt(marker, 1);
        Prefs.Flush();
        RefreshUI();
        SafeEvents.Raise(ValuesChanged, nameof(CurrencyManager));
        return true;
    }

    public void ForceRefreshUI()
    {
        EnsureLoaded();
        RefreshUI();
    }

    // ---- loading and saving ----

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        if (revertedHandler is null && !IsDestroyed)
        {
            revertedHandler = ReloadAfterRevert;
            Prefs.Reverted += revertedHandler;
        }
        LoadCurrencies();
        RefreshUI();
    }

    // a purchase whose save failed was undone in the store: show the balances that are really kept
    private void ReloadAfterRevert()
    {
        if (IsDestroyed) return;
        loaded = false;
        EnsureLoaded();
        SafeEvents.Raise(ValuesChanged, nameof(CurrencyManager));
    }

    private void LoadCurrencies()
    {
        if (Prefs.GetInt(InitializedKey, 0) == 1)
        {
            coins = Math.Max(0, Prefs.GetInt(CoinsKey, startingCoins));
            gold = Math.Max(0, Prefs.GetInt(GoldKey, startingGold));
            if (Prefs.HasKey(TicketKey))
            {
                ticket = Math.Max(0, Prefs.GetInt(TicketKey, startingTicket));
                return;
            }
            // tickets were once called stars: take the old balance over once and leave the old key alone
            ticket = Math.Max(0, Prefs.HasKey(LegacyStarKey) ? Prefs.GetInt(LegacyStarKey, startingTicket) : startingTicket);
            Prefs.SetInt(TicketKey, ticket);
            Prefs.Flush();
            return;
        }

        coins = Math.Max(0, startingCoins);
        gold = Math.Max(0, startingGold);
        ticket = Math.Max(0, startingTicket);
        Prefs.SetInt(CoinsKey, coins);
        Prefs.SetInt(GoldKey, gold);
        Prefs.SetInt(TicketKey, ticket);
        Prefs.SetInt(InitializedKey, 1);
        Prefs.Flush();
    }

    private void SaveCurrencies()
    {
        Prefs.SetInt(CoinsKey, coins);
        Prefs.SetInt(GoldKey, gold);
        Prefs.SetInt(TicketKey, ticket);
        Prefs.Flush();
    }

    private void SaveAndRefresh()
    {
        SaveCurrencies();
        RefreshUI();
        SafeEvents.Raise(ValuesChanged, nameof(CurrencyManager));
    }

    private bool TrySpend(ref int balance, int amount, GameCurrencyType type)
    {
        if (amount < 0) return false;
        if (amount > balance)
        {
            var listeners = AnyInsufficientFunds;
            if (listeners is not null)
                SafeEvents.Raise(listeners, new CurrencyShortageInfo(this, type, balance, amount), nameof(CurrencyManager));
            return false;
        }
        if (amount == 0) return true;
        balance -= amount;
        // listeners of ValuesChanged already see the new balance when the spend is reported
        SaveAndRefresh();
        return true;
    }

    private static bool Add(ref int balance, int amount)
    {
        if (amount <= 0) return false;
        balance = SaturatingAdd(balance, amount);
        return true;
    }

    private static int SaturatingAdd(int balance, int amount)
    {
        long sum = (long)balance + amount;
        return sum > int.MaxValue ? int.MaxValue : (int)sum;
    }

    // ---- labels ----

    private void RefreshUI()
    {
        Write(coinsText, additionalCoinsTexts, coins);
        Write(goldText, additionalGoldTexts, gold);
        Write(ticketText, additionalTicketTexts, ticket);
    }

    private static void Write(Text? main, Text?[]? more, int value)
    {
        string text = value.ToString(CultureInfo.InvariantCulture);
        if (main is not null && !main.IsDestroyed) main.Value = text;
        if (more is null) return;
        foreach (var label in more)
            if (label is not null && !label.IsDestroyed) label.Value = text;
    }

    /// <summary>Listeners of an earlier run must not hear this run's shortages.</summary>
    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetRuntimeState() => AnyInsufficientFunds = null;
}
