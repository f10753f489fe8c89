using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Game.Roster;

// What the task panel shows, in Turkish, English or Arabic.
public sealed partial class BirdTaskSystem
{
    /// <summary>"ar", "en" or "tr" for the selected locale; Turkish without one.</summary>
    public static string TaskLanguage => LanguageRule.Current switch
    {
        UiLanguage.Arabic => "ar",
        UiLanguage.English => "en",
        _ => "tr",
    };

    public static string GetTaskTitle(BirdTaskEntry? task)
    {
        if (task is null) return "";
        string n = Digits(task.target);
        string m = Digits(TargetMinutes(task));
        string name = task.birdDisplayName ?? "";
        string lang = TaskLanguage;
        string Pick(string tr, string en, string ar) => lang == "ar" ? ar : lang == "en" ? en : tr;

        return task.type switch
        {
            BirdTaskType.SpecificBirdPurchase => Pick(name + " kuşundan " + n + " tane satın al", "Buy " + n + " " + name + " pigeons", "اشترِ " + n + " من حمام " + name),
            BirdTaskType.AnyBirdPurchase => Pick("Toplam " + n + " kuş satın al", "Buy " + n + " birds in total", "اشترِ " + n + " طيور إجمالاً"),
            BirdTaskType.RewardedAd => Pick(n + " ödüllü reklam izle", "Watch " + n + " rewarded ads", "شاهد " + n + " إعلانات بمكافأة"),
            BirdTaskType.PlayTime => Pick(m + " dakika oyna", "Play for " + m + " minutes", "العب لمدة " + m + " دقيقة"),
            BirdTaskType.WheelSpin => Pick("Çarkı " + n + " kez çevir", "Spin the wheel " + n + " times", "أدر عجلة الحظ " + n + " مرات"),
            BirdTaskType.SellBird => Pick(n + " kuş sat", "Sell " + n + " birds", "بِع " + n + " طيور"),
            BirdTaskType.AuctionJoin => Pick(n + " mezata katıl", "Join " + n + " auctions", "شارك في " + n + " مزادات"),
            BirdTaskType.AuctionBuyBird => Pick("Mezattan " + n + " kuş satın al", "Buy " + n + " birds at auction", "اشترِ " + n + " طيور من المزاد"),
            BirdTaskType.BuyFeed => Pick("Yemciden " + n + " yem satın al", "Buy " + n + " feed items from the feed shop", "اشترِ " + n + " من العلف من متجر الأعلاف"),
            BirdTaskType.BuyWaterContainer => Pick("Yemciden " + n + " su bidonu satın al", "Buy " + n + " water containers from the feed shop", "اشترِ " + n + " حاويات ماء من متجر الأعلاف"),
            BirdTaskType.BuyCage => Pick("Yemciden " + n + " kafes satın al", "Buy " + n + " cages from the feed shop", "اشترِ " + n + " أقفاص من متجر الأعلاف"),
            BirdTaskType.SpendCoins => Pick("Toplam " + n + " Coin harca", "Spend " + n + " Coins in total", "أنفق " + n + " عملة إجمالاً"),
            BirdTaskType.SpendGold => Pick("Toplam " + n + " Gold harca", "Spend " + n + " Gold in total", "أنفق " + n + " ذهباً إجمالاً"),
            BirdTaskType.BuyAnyShopItem => Pick("Yemciden toplam " + n + " ürün satın al", "Buy " + n + " items from the feed shop", "اشترِ " + n + " منتجات من متجر الأعلاف"),
            _ => Pick("Görev", "Task", "مهمة"),
        };
    }

    /// <summary>"3 / 5"; play time in whole minutes with the unit, e.g. "12 / 25 dk".</summary>
    public static string GetProgressText(BirdTaskEntry? task)
    {
        if (task is null) return "0 / 0";
        int done = ShownProgress(task);
        if (task.type == BirdTaskType.PlayTime) return PlayTimeProgressText(done, TargetMinutes(task));
        return Digits(done) + " / " + Digits(task.target);
    }

    // Play time's text moves on once a minute of play: a task's texts are made together, so the game's steady frames
    // make no string for it. Targets past a few hours (only a damaged save has them) are made as they come.
    private const int PlayTimeTextTableMinutes = 240;
    private static string[] playTimeTexts = [];
    private static string playTimeTextsLanguage = "";

    private static string PlayTimeProgressText(int done, int minutes)
    {
        string lang = TaskLanguage;
        string unit = lang switch { "ar" => "دقيقة", "en" => "min", _ => "dk" };
        if (minutes > PlayTimeTextTableMinutes) return Digits(done) + " / " + Digits(minutes) + " " + unit;
        if (playTimeTexts.Length != minutes + 1 || !string.Equals(playTimeTextsLanguage, lang, StringComparison.Ordinal))
        {
            var texts = new string[minutes + 1];
            string of = " / " + Digits(minutes) + " " + unit;
            for (int i = 0; i <= minutes; i++) texts[i] = Digits(i) + of;
            playTimeTexts = texts;
            playTimeTextsLanguage = lang;
        }
        return playTimeTexts[done];
    }

    /// <summary>The done part of the progress text: whole minutes of play time, otherwise the progress within 0..target.</summary>
    internal static int ShownProgress(BirdTaskEntry task) => task.type == BirdTaskType.PlayTime
        ? Math.Min(Math.Max(0, task.progress) / 60, TargetMinutes(task))
        : Math.Max(0, Math.Min(task.progress, task.target));

    /// <summary>Minutes and seconds to the next refresh, each at least two digits: "59:07", "60:00", "00:00".</summary>
    public string GetRefreshCountdownText() => FormatCountdown(GetRefreshRemainingSeconds());

    public static string FormatCountdown(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return (seconds / 60).ToString("D2", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("D2", CultureInfo.InvariantCulture);
    }

    private static int TargetMinutes(BirdTaskEntry task) => Math.Max(1, task.target / 60);
}
