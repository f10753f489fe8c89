using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The texts of the roster and economy screens in Turkish, English and Arabic, picked by the language rule
/// each time they are read, so a redraw after a locale change shows the new language. Numbers never pass
/// through a culture: counts are plain digits and market prices use Turkish grouping built by hand.
/// </summary>
public static class RosterTexts
{
    private static string Pick(string tr, string en, string ar) => LanguageRule.Choose(tr, en, ar);

    /// <summary>Writes the text and turns right-to-left on for Arabic.</summary>
    public static void Apply(Text label, string value)
    {
        label.Value = value;
        label.RightToLeft = LanguageRule.Current == UiLanguage.Arabic;
    }

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>An owned count as the cards show it: "3X".</summary>
    public static string CountX(int value) => Number(value) + "X";

    // ---- market ----
    // The market's rarity caption and its feedback stay Turkish in every language, left to right.

    public const string InvalidBird = "Kuş ayarı geçersiz.";
    public const string NoWallet = "CurrencyManager bağlı değil.";
    public const string NotEnoughGold = "Yeterli Gold yok.";
    public const string NotEnoughCoins = "Yeterli Coins yok.";
    public const string CouldNotAdd = "Kuş envantere eklenemedi.";
    public const string RarityCaption = "Nadirlik : ";

    /// <summary>A purchase, sale or prize whose save failed and was undone.</summary>
    public static string CouldNotSave => Pick("Kaydedilemedi.", "Could not be saved.", "تعذّر الحفظ.");

    public static string Bought(string displayName) => displayName + " satın alındı.";

    /// <summary>Writes a text that reads the same in every language.</summary>
    public static void ApplyFixed(Text label, string value)
    {
        label.Value = value;
        label.RightToLeft = false;
    }

    /// <summary>The price with Turkish thousands grouping and " $", for both currencies: 1000 reads "1.000 $".</summary>
    public static string MarketPrice(int price) => NumberFormat.Grouped(Math.Max(0, price), NumberCulture.Turkish) + " $";

    // ---- inventory and roster ----

    public static string ActiveCountLabel => Pick("Aktif: ", "Active: ", "النشط: ");
    public static string InNestLabel => Pick("Yuvada: ", "In nest: ", "في العش: ");

    public const string TurkishTotalActiveFormat = "Toplam Aktif: {0} / {1}";
    public const string TurkishCapacityFullMessage = "Tüm yuvalar dolu! Daha fazla kuş için yeni bir yuvalık satın al.";
    public const string TurkishNoOwnedBirdMessage = "Bu kuş türünden daha fazla kuşun yok.";

    public static string TotalActive(string turkishFormat, int active, int capacity)
    {
        string format = Pick(turkishFormat, "Total Active: {0} / {1}", "إجمالي الطيور النشطة: {0} / {1}");
        return string.Format(CultureInfo.InvariantCulture, format, Number(active), Number(capacity));
    }

    public static string CapacityFull(string turkish) => Pick(turkish,
        "All nesting spaces are full! Buy another nest to keep more birds.",
        "جميع أماكن الأعشاش ممتلئة! اشترِ عشًا جديدًا لتربية المزيد من الحمام.");

    public static string NoOwnedBird(string turkish) => Pick(turkish,
        "You don't own any more birds of this type.",
        "ليس لديك المزيد من الحمام من هذا النوع.");

    // ---- sell panel ----

    public static string OwnedLabel => Pick("Sahip: ", "Owned: ", "المملوك: ");

    /// <summary>The total with its currency word, in every language: "1200 Coins".</summary>
    public static string SellTotal(int payment, BirdTradeCurrency currency)
        => Number(payment) + (currency == BirdTradeCurrency.Gold ? " Gold" : " Coins");

    // ---- captions of the menu's own buttons and headings ----

    public static string Inventory => Pick("Envanter", "Inventory", "المخزون");
    public static string Market => Pick("Kuş Pazarı", "Bird Market", "سوق الطيور");
    public static string Settings => Pick("Ayarlar", "Settings", "الإعدادات");
    public static string Play => Pick("Oyna", "Play", "العب");
    public static string Buy => Pick("Satın al", "Buy", "شراء");
    public static string Sell => Pick("Sat", "Sell", "بيع");
    public static string Close => Pick("Kapat", "Close", "إغلاق");
    public static string ConfirmSell => Pick("Satışı onayla", "Confirm sale", "تأكيد البيع");
    public static string SellTitle => Pick("Kuş sat", "Sell birds", "بيع الطيور");
    public static string Quantity => Pick("Adet", "Quantity", "الكمية");
    public static string Total => Pick("Toplam", "Total", "المجموع");
    public static string FrameRate => Pick("Kare hızı", "Frame rate", "معدل الإطارات");
    public static string Language => Pick("Dil", "Language", "اللغة");
    public static string RenderScale => Pick("Görüntü ölçeği", "Render scale", "دقة العرض");
    public static string BackToMenu => Pick("Menüye dön", "Back to menu", "العودة إلى القائمة");
    public static string Owned => Pick("Sahip", "Owned", "المملوك");
    public static string NoBirdsYet => Pick("Henüz kuşun yok. Pazardan bir kuş al!", "No birds yet. Buy one in the market!", "لا توجد طيور بعد. اشترِ طائرًا من السوق!");
    public static string InventoryHint => Pick("Aktif kuşlar oyunda uçar. Basılı tutarak hızlı ekle.", "Active birds fly in the game. Hold + or − to step faster.", "الطيور النشطة تطير في اللعبة. اضغط مطولًا للتسريع.");
}
