/*
 * Runs the identity page of the bird in the player's hand. Bind supplies the controller, the area
 * and the info button and builds the interface the first time; Update then shows the info button,
 * handles the keys, closes the page when the bird is no longer available and refreshes live values
 * on a countdown. OpenPanel sets the selected bird, its instance id and the open flag together,
 * and ClosePanel saves the name before clearing them. The refresh methods look records up by that
 * id, and the static functions at the end turn values into text in the current language.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Agent;
using Quillmere.Game.Content;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Player;

/// <summary>
/// The held bird's identity file: a full-screen page with its editable name, identity, live care
/// bars, fourteen score bars, its family and the two name-tag switches. It builds its own canvas,
/// reads and writes the owned-bird registry, and stores nothing of its own.
/// </summary>
public sealed partial class BirdIdentityPanelUI : Behaviour
{
    public const string MissingIdentityWarning = "BirdIdentityPanelUI: Eldeki kusun kimligi bulunamadi.";
    public const string CanvasName = "Quillmere | Tam Ekran Kuş Dosyası";
    /// <summary>
    /// Used both to build the care bars and to scale them in SetCare, so the two cannot drift
    /// apart.
    /// </summary>
    public const float CareBarWidth = 458f;

    /// <summary>
    /// Read when the fallback button is built, so later changes to position or size do not move an
    /// existing button.
    /// </summary>
    public Vector2 fallbackButtonPosition = new(-150f, 310f);
    public Vector2 fallbackButtonSize = new(224f, 72f);
    /// <summary>
    /// Seconds between live refreshes; values below 0.2 are raised to 0.2 where the countdown is
    /// set.
    /// </summary>
    public float refreshInterval = 0.5f;
    /// <summary>Desktop keys: I opens the page while its button shows, Escape closes it.</summary>
    public bool keyboardShortcuts = true;

    private static readonly Color Blackout = new(0.008f, 0.016f, 0.034f, 0.97f);
    private static readonly Color Frame = new(0.033f, 0.06f, 0.108f, 1f);
    private static readonly Color CardColor = new(0.061f, 0.105f, 0.177f, 1f);
    private static readonly Color CardInset = new(0.078f, 0.133f, 0.21f, 1f);
    private static readonly Color Track = new(0.02f, 0.038f, 0.075f, 1f);
    private static readonly Color White = new(0.97f, 0.98f, 1f, 1f);
    private static readonly Color Muted = new(0.66f, 0.74f, 0.83f, 1f);
    private static readonly Color Gold = new(1f, 0.77f, 0.38f, 1f);
    private static readonly Color Teal = new(0.4f, 0.92f, 0.79f, 1f);
    private static readonly Color Blue = new(0.42f, 0.7f, 1f, 1f);
    private static readonly Color Pink = new(1f, 0.63f, 0.75f, 1f);
    private static readonly Color Red = new(1f, 0.38f, 0.43f, 1f);
    /// <summary>
    /// Background colours of the switches when on; when off, both use CardInset.
    /// </summary>
    private static readonly Color SwitchOnAll = new(0.1f, 0.3f, 0.27f, 1f);
    private static readonly Color SwitchOnBird = new(0.2f, 0.2f, 0.14f, 1f);

    private sealed class StatWidget
    {
        public RectTransform? fill;
        public Text? value;
        public float trackWidth;
    }

    private MobileBirdInteractionController? interaction;
    private BirdArea? birdArea;
    private Button? sceneInfoButton;
    private GameObject? canvasRoot;
    /// <summary>
    /// The object shown and hidden as info button: the scene's own button if there is one,
    /// otherwise the fallback.
    /// </summary>
    private GameObject? infoButtonRoot;
    private GameObject? panelRoot;
    private BirdAgent? selectedBird;
    /// <summary>
    /// Empty while the page is closed, which turns name edits arriving late into no-ops.
    /// </summary>
    private string currentInstanceId = "";
    private bool panelVisible;
    private float refreshCountdown;
    /// <summary>
    /// The language the labels were last written in; Update compares it with the current one.
    /// </summary>
    private string lastLanguage = "";
    private Action? openAction;
    private readonly List<Text> generatedTexts = new(128);
    private readonly Dictionary<Text, string> originalLabels = new(128);
    private readonly Dictionary<Text, float> originalFontSizes = new(128);

    private InputField? nameInput;
    private Text? speciesText, sexText, ageText, growthText, originText, identityIdText;
    private Text? healthValueText, foodValueText, waterValueText, overallText, mateText, breedingText;
    private Text? fatherNameText, fatherSpeciesText, fatherGrandparentsText, motherNameText, motherSpeciesText, motherGrandparentsText;
    private Text? birdWorldNameToggleText, allWorldNamesToggleText;
    private Image? birdWorldNameToggleBackground, allWorldNamesToggleBackground;
    private RectTransform? healthFill, foodFill, waterFill;
    /// <summary>
    /// Entries are null until BuildScoreCard has run, in the order of ScoreBars.
    /// </summary>
    private readonly StatWidget[] statWidgets = new StatWidget[14];

    public bool IsOpen => panelVisible;
    public GameObject? InfoButtonObject => infoButtonRoot;

    // ---- binding and lifecycle ----

    public void Bind(MobileBirdInteractionController? controller, BirdArea? area, Button? sceneButton)
    {
        interaction = controller;
        birdArea = Exists(area) ? area : FindFirstObjectByType<BirdArea>();
        // Set before BuildInterface, which reads it to decide on the fallback button.
        sceneInfoButton = sceneButton;
        if (!Exists(canvasRoot)) BuildInterface();
        openAction ??= OpenPanel;
        if (Exists(sceneInfoButton))
        {
            // Removing before adding keeps a single listener when Bind runs again with the same
            // button; two would call OpenPanel twice per press.
            sceneInfoButton.OnClick.RemoveListener(openAction);
            sceneInfoButton.OnClick.AddListener(openAction);
            infoButtonRoot = sceneInfoButton.GameObject;
        }
        // Binding ends with page and button hidden; the next Update shows the button if a suitable
        // bird is held.
        HideImmediately();
    }

    /// <summary>
    /// Update stops while disabled and could no longer close the page, so it is closed here, which
    /// also saves the name.
    /// </summary>
    protected override void OnDisable() => HideImmediately();

    protected override void OnDestroy()
    {
        // The scene button is not owned by this component and may outlive it, so the listener is
        // taken off.
        if (Exists(sceneInfoButton) && openAction is not null) sceneInfoButton.OnClick.RemoveListener(openAction);
        if (Exists(canvasRoot)) Destroy(canvasRoot);
    }

    protected override void Update()
    {
        if (Language != lastLanguage)
        {
            lastLanguage = Language;
            if (Exists(canvasRoot)) RefreshLocalizedLabels();
        }
        if (!Exists(interaction))
        {
            HideImmediately();
            return;
        }
        var held = interaction.HeldBird;
        // The page needs a living bird that is still in the hand; when any condition fails, both
        // page and button go.
        if (!interaction.CanShowHeldBirdInfo || !Exists(held) || !held.IsHeld || held.IsDead)
        {
            if (panelVisible) ClosePanel();
            ShowInfoButton(false);
            return;
        }
        // Another bird came into the hand while the page was open. Closing still saves the name
        // under the old bird's id, and the next frame offers the button for the new bird.
        if (panelVisible && !ReferenceEquals(selectedBird, held))
        {
            ClosePanel();
            ShowInfoButton(false);
            return;
        }
        ShowInfoButton(!panelVisible);
        if (keyboardShortcuts && !interaction.KeysResting)
        {
            if (!panelVisible && Input.GetKeyDown(KeyCode.I)) OpenPanel();
            else if (panelVisible && Input.GetKeyDown(KeyCode.Escape)) ClosePanel();
        }
        if (!panelVisible) return;
        // Unscaled time keeps the values refreshing when the game's time scale is zero.
        refreshCountdown -= Time.UnscaledDeltaTime;
        if (refreshCountdown > 0f) return;
        refreshCountdown = Mathf.Max(refreshInterval, 0.2f);
        RefreshLiveInfo();
    }

    /// <summary>
    /// Called every frame from Update, so it touches the object only when the state really changes.
    /// </summary>
    private void ShowInfoButton(bool shown)
    {
        if (Exists(infoButtonRoot) && infoButtonRoot.ActiveSelf != shown) infoButtonRoot.SetActive(shown);
    }

    // ---- opening and closing ----

    public void OpenPanel()
    {
        // All checks come before any state is changed, so a failed attempt leaves the page as it
        // was.
        if (!Exists(interaction) || !interaction.CanShowHeldBirdInfo) return;
        var held = interaction.HeldBird;
        if (!Exists(held)) return;
        // The area may have been absent when Bind ran, so the search is repeated here.
        if (!Exists(birdArea)) birdArea = FindFirstObjectByType<BirdArea>();
        if (!Exists(birdArea) || !birdArea.TryGetOwnedBirdIdentity(held, out _, out string instanceId, out _))
        {
            Logger.LogWarning(MissingIdentityWarning);
            return;
        }
        // The area knows the bird, but the page reads its contents from the registry; without a
        // record there is nothing to show.
        if (!BirdInventorySaveSystem.TryGetBirdIdentity(instanceId, out _)) return;
        // Bird, id and flag are set before RefreshAllInfo, which looks up the id and, through
        // RefreshLiveInfo, reads the bird's care levels.
        selectedBird = held;
        currentInstanceId = instanceId;
        panelVisible = true;
        refreshCountdown = Mathf.Max(refreshInterval, 0.2f);
        if (Exists(panelRoot)) panelRoot.SetActive(true);
        ShowInfoButton(false);
        RefreshAllInfo();
    }

    /// <summary>
    /// Does nothing when already closed, so callers need not check. It leaves the info button
    /// alone; Update shows it again on its next run.
    /// </summary>
    public void ClosePanel()
    {
        if (!panelVisible) return;
        // Must come before the id is cleared, since CommitName returns without saving when the id
        // is empty.
        CommitName();
        panelVisible = false;
        selectedBird = null;
        currentInstanceId = "";
        if (Exists(panelRoot)) panelRoot.SetActive(false);
    }

    /// <summary>
    /// Also covers a page object that is active while the open flag is false, which ClosePanel
    /// alone would skip.
    /// </summary>
    public void HideImmediately()
    {
        ClosePanel();
        if (Exists(panelRoot) && panelRoot.ActiveSelf) panelRoot.SetActive(false);
        ShowInfoButton(false);
    }

    // ---- naming and switches ----

    public void CommitName()
    {
        if (!Exists(nameInput) || string.IsNullOrEmpty(currentInstanceId)) return;
        BirdInventorySaveSystem.TrySetBirdName(currentInstanceId, nameInput.Text);
        // Reads the name back so the field shows what the registry holds, even if the write was
        // refused; writing without notification raises no further edit event.
        if (BirdInventorySaveSystem.TryGetBirdIdentity(currentInstanceId, out var info)) nameInput.SetTextWithoutNotify(info.CustomName);
        if (panelVisible) RefreshFamily();
    }

    /// <summary>
    /// Called when editing of the field ends. It saves the value passed in and, unlike CommitName,
    /// does not write back to the field.
    /// </summary>
    public void OnNameEdited(string value)
    {
        if (string.IsNullOrEmpty(currentInstanceId)) return;
        BirdInventorySaveSystem.TrySetBirdName(currentInstanceId, value);
        RefreshFamily();
    }

    public void ToggleBirdWorldName()
    {
        // The new state is the opposite of the stored one, not of what the switch displays. With
        // an unknown id nothing is written.
        if (BirdInventorySaveSystem.TryGetBirdIdentity(currentInstanceId, out var info))
            BirdInventorySaveSystem.TrySetBirdWorldNameVisible(currentInstanceId, !info.ShowWorldName);
        RefreshSwitches();
    }

    public void ToggleAllWorldNames()
    {
        // One setting shared by all birds, so it does not depend on the selected id.
        BirdInventorySaveSystem.SetWorldNamesEnabled(!BirdInventorySaveSystem.WorldNamesEnabled);
        RefreshSwitches();
    }

    // ---- values ----

    private void RefreshAllInfo()
    {
        if (!BirdInventorySaveSystem.TryGetBirdIdentity(currentInstanceId, out var info)) return;
        // The name field is filled here and not in RefreshLiveInfo, so the periodic refresh leaves
        // unfinished typing alone.
        if (Exists(nameInput)) nameInput.SetTextWithoutNotify(info.CustomName);
        Set(speciesText, SpeciesName(info.SpeciesId));
        // Pink for female; every other value, including an unknown sex, gets teal.
        Set(sexText, SexText(info.Sex), info.Sex == BirdSex.Female ? Pink : Teal);
        Set(originText, OriginText(info.Origin));
        Set(identityIdText, ShortIdText(info.InstanceId));
        RefreshFamily();
        RefreshSwitches();
        RefreshLiveInfo();
    }

    private void RefreshLiveInfo()
    {
        // A bird that is gone, dead or without a record closes the page, saving the name on the
        // way.
        if (!Exists(selectedBird) || selectedBird.IsDead || !BirdInventorySaveSystem.TryGetBirdIdentity(currentInstanceId, out var info))
        {
            ClosePanel();
            return;
        }
        double months = BirdInventorySaveSystem.GetBirdAgeGameMonths(info);
        Set(ageText, AgeText(months));
        // Adult from 3 months on, the same limit BreedingText uses; change both together.
        bool adult = months >= 3;
        Set(growthText, adult ? L("YETİŞKİN", "ADULT", "بالغ") : L("YAVRU", "CHICK", "فرخ"), adult ? Teal : Gold);
        float h = CarePercent(selectedBird.HealthLevelPercent), f = CarePercent(selectedBird.FoodLevelPercent), w = CarePercent(selectedBird.WaterLevelPercent);
        SetCare(healthFill, healthValueText, h);
        SetCare(foodFill, foodValueText, f);
        SetCare(waterFill, waterValueText, w);
        var (status, statusColor) = OverallStatus(h, f, w);
        Set(overallText, status, statusColor);
        // A mate counts only if its record can still be found, so an id without a record reads as
        // no mate.
        bool hasMate = !string.IsNullOrEmpty(info.MateInstanceId) && BirdInventorySaveSystem.TryGetBirdIdentity(info.MateInstanceId, out var mate);
        // The lookup is repeated because the compiler cannot tell from hasMate that mate has been
        // assigned.
        Set(mateText, hasMate && BirdInventorySaveSystem.TryGetBirdIdentity(info.MateInstanceId, out mate)
            ? L("EŞ: ", "MATE: ", "الشريك: ") + NameOf(mate) : L("EŞİ YOK", "NO MATE", "بلا شريك"));
        Set(breedingText, BreedingText(months, h, f, w, hasMate));
        // The weights add up to 1, so energy stays within 0 to 100: health 80, food 60 and water
        // 50 give 27.2 + 21.6 + 15 = 63.8, shown as 64.
        int energy = RoundEven(0.34 * h + 0.36 * f + 0.3 * w);
        // Plain average of eight traits; wildness, loyalty and trust are left out. A sum of 500
        // gives 62.5, which rounds to the even 62.
        int genetic = RoundEven((info.Strength + info.Speed + info.Endurance + info.Agility + info.Intelligence + info.Navigation + info.FlightSkill + info.Fertility) / 8.0);
        // Builds on the rounded energy: energy 64, trust 50 and loyalty 70 give 32 + 15 + 14 = 61.
        int mood = RoundEven(0.5 * energy + 0.3 * info.Trust + 0.2 * info.Loyalty);
        int[] values = [info.Strength, info.Speed, info.Endurance, info.Agility, info.Intelligence, info.Navigation, info.Loyalty,
            info.Wildness, info.FlightSkill, info.Fertility, energy, info.Trust, genetic, mood];
        for (int i = 0; i < statWidgets.Length; i++)
        {
            var widget = statWidgets[i];
            if (widget is null) continue;
            // Limits the score so that the number stays within its "/100" and the fill within its
            // track. A score of 64 on a track of 235 gives a fill of 150.4.
            int v = Math.Clamp(values[i], 0, 100);
            Set(widget.value, v.ToString(CultureInfo.InvariantCulture) + "/100");
            if (Exists(widget.fill)) widget.fill.SizeDelta = new Vector2(widget.trackWidth * v / 100f, widget.fill.SizeDelta.y);
        }
    }

    private void RefreshFamily()
    {
        if (!BirdInventorySaveSystem.TryGetBirdIdentity(currentInstanceId, out var info)) return;
        WriteParent(info.FatherInstanceId, fatherNameText, fatherSpeciesText, fatherGrandparentsText);
        WriteParent(info.MotherInstanceId, motherNameText, motherSpeciesText, motherGrandparentsText);
    }

    /// <summary>
    /// An empty id and an id without a record are treated alike: all three texts fall back to
    /// unknown.
    /// </summary>
    private void WriteParent(string parentId, Text? name, Text? species, Text? grandparents)
    {
        if (string.IsNullOrEmpty(parentId) || !BirdInventorySaveSystem.TryGetBirdIdentity(parentId, out var parent))
        {
            Set(name, L("BİLİNMİYOR", "UNKNOWN", "غير معروف"));
            Set(species, L("Tür bilgisi yok", "Species unknown", "النوع غير معروف"));
            Set(grandparents, L("Soy kaydı bulunamadı", "No family records", "لا توجد سجلات عائلية"));
            return;
        }
        Set(name, NameOf(parent));
        Set(species, L("TÜR  ", "SPECIES  ", "النوع: ") + SpeciesName(parent.SpeciesId));
        Set(grandparents, L("Büyükbaba: ", "Grandfather: ", "الجد: ") + GrandparentName(parent.FatherInstanceId) + "\n"
                          + L("Büyükanne: ", "Grandmother: ", "الجدة: ") + GrandparentName(parent.MotherInstanceId));
    }

    /// <summary>
    /// "Unknown" means no record was found; a recorded bird without a name comes out as "Unnamed"
    /// from NameOf.
    /// </summary>
    private static string GrandparentName(string id) =>
        !string.IsNullOrEmpty(id) && BirdInventorySaveSystem.TryGetBirdIdentity(id, out var g) ? NameOf(g) : L("Bilinmiyor", "Unknown", "غير معروف");

    private void RefreshSwitches()
    {
        // The shared switch is written before the bird is looked up, so it stays correct even when
        // the id has no record.
        bool all = BirdInventorySaveSystem.WorldNamesEnabled;
        Set(allWorldNamesToggleText, all ? L("TÜM İSİMLER  AÇIK", "ALL NAMES ON", "كل الأسماء ظاهرة") : L("TÜM İSİMLER  GİZLİ", "ALL NAMES HIDDEN", "كل الأسماء مخفية"));
        if (Exists(allWorldNamesToggleBackground)) allWorldNamesToggleBackground.Color = all ? SwitchOnAll : CardInset;
        if (!BirdInventorySaveSystem.TryGetBirdIdentity(currentInstanceId, out var info)) return;
        bool shown = info.ShowWorldName;
        Set(birdWorldNameToggleText, shown ? L("BU KUŞ  GÖRÜNSÜN", "SHOW THIS BIRD", "إظهار هذا الطائر") : L("BU KUŞ  GİZLİ", "THIS BIRD HIDDEN", "هذا الطائر مخفي"));
        if (Exists(birdWorldNameToggleBackground)) birdWorldNameToggleBackground.Color = shown ? SwitchOnBird : CardInset;
    }

    private string SpeciesName(string speciesId)
    {
        // The area supplies the display name; without one, the raw id is shown, or "Unknown" if
        // that is empty.
        if (Exists(birdArea)) return birdArea.GetBirdSpeciesDisplayName(speciesId);
        return string.IsNullOrEmpty(speciesId) ? L("Bilinmiyor", "Unknown", "غير معروف") : speciesId;
    }

    private static void SetCare(RectTransform? fill, Text? value, float percent)
    {
        // 25 percent gives a width of 114.5 out of 458; the height is carried over unchanged.
        if (Exists(fill)) fill.SizeDelta = new Vector2(Mathf.Clamp01(percent / 100f) * CareBarWidth, fill.SizeDelta.y);
        Set(value, PercentText(percent));
    }

    private static void Set(Text? text, string value)
    {
        // Skips equal values, so the periodic refresh does not reassign texts that stayed the
        // same.
        if (Exists(text) && text.Value != value) text.Value = value;
    }

    private static void Set(Text? text, string value, Color color)
    {
        if (!Exists(text)) return;
        Set(text, value);
        text.Color = color;
    }

    // ---- the texts, each a plain function of its inputs ----

    public static string Language
    {
        get
        {
            // Only the start of the code is compared, ignoring case, so "ar-SA" counts as Arabic.
            // With no locale selected, or with any other language, the result is Turkish.
            string code = Localization.SelectedLocale?.Code ?? "";
            if (code.StartsWith("ar", StringComparison.OrdinalIgnoreCase)) return "ar";
            if (code.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return "en";
            return "tr";
        }
    }

    /// <summary>
    /// For wording put together in code; fixed captions go through Label instead. Mind the argument
    /// order: Turkish, English, Arabic.
    /// </summary>
    public static string L(string tr, string en, string ar) => Language switch
    {
        "ar" => ar,
        "en" => en,
        _ => tr,
    };

    /// <summary>A care level as shown: clamped to 0..100, nearest integer (halves to even); one that is not a number counts as 0.</summary>
    public static float CarePercent(float p) => float.IsFinite(p) ? Mathf.Clamp(p, 0f, 100f) : 0f;

    /// <summary>
    /// Rounding happens here and not in CarePercent, so bars and limits use the exact value: 19.6
    /// is shown as "20%" but still counts as below 20.
    /// </summary>
    public static string PercentText(float p) => RoundEven(CarePercent(p)).ToString(CultureInfo.InvariantCulture) + "%";

    public static string AgeText(double months)
    {
        // Values that are negative or not finite count as age zero and give "0 DAYS".
        if (!double.IsFinite(months) || months < 0) months = 0;
        // Capped before the cast, since a double beyond the int range would not convert to a
        // usable number. 27.5 months become 27, shown as 2 years 3 months.
        int n = months >= int.MaxValue ? int.MaxValue : (int)Math.Floor(months);
        var c = CultureInfo.InvariantCulture;
        if (n >= 12) return (n / 12).ToString(c) + L(" YIL ", " YR ", " سنة ") + (n % 12).ToString(c) + L(" AY", " MO", " شهر");
        if (n >= 1) return n.ToString(c) + L(" AY", " MO", " شهر");
        // Below one month the age is given in days of a 30-day month, rounded down: 0.5 gives 15.
        int days = Math.Max(0, (int)(months * 30));
        return days.ToString(c) + L(" GÜN", " DAYS", " يوم");
    }

    public static (string text, Color color) OverallStatus(float h, float f, float w)
    {
        // The worst level is tested first and decides the result. Limits are strict: food at
        // exactly 20 is no longer critical, but it still needs care.
        if (f < 20 || h < 30 || w < 20) return (L("KRİTİK", "CRITICAL", "حرج"), Red);
        if (w < 40 || f < 40 || h < 65) return (L("BAKIM GEREKLİ", "NEEDS CARE", "يحتاج رعاية"), Gold);
        return (L("SAĞLIKLI", "HEALTHY", "بصحة جيدة"), Teal);
    }

    /// <summary>
    /// Age is checked first, then care, then the mate, so a paired bird in poor condition shows the
    /// care text. The health limit is 60 here and 65 in OverallStatus, so at 62 a bird can be ready
    /// to breed while its status asks for care.
    /// </summary>
    public static string BreedingText(double months, float h, float f, float w, bool hasMate)
    {
        if (months < 3) return L("YAVRU / EŞLEŞEMEZ", "CHICK / CANNOT BREED", "فرخ / لا يتزاوج");
        if (h < 60 || f < 40 || w < 40) return L("BAKIM GEREKLİ", "NEEDS CARE", "يحتاج رعاية");
        return hasMate ? L("EŞLEŞMİŞ", "PAIRED", "مرتبط") : L("EŞLEŞMEYE UYGUN", "READY TO BREED", "جاهز للتزاوج");
    }

    public static string SexText(BirdSex sex) => sex switch
    {
        BirdSex.Male => L("ERKEK", "MALE", "ذكر"),
        BirdSex.Female => L("DİŞİ", "FEMALE", "أنثى"),
        _ => L("BİLİNMİYOR", "UNKNOWN", "غير معروف"),
    };

    /// <summary>
    /// Any origin other than hatched or starter is shown as adopted.
    /// </summary>
    public static string OriginText(BirdAcquisitionOrigin origin) => origin switch
    {
        BirdAcquisitionOrigin.Hatched => L("YUMURTADAN", "HATCHED", "فقس من بيضة"),
        BirdAcquisitionOrigin.Starter => L("BAŞLANGIÇ", "STARTER", "بداية"),
        _ => L("SAHİPLENİLEN", "ADOPTED", "تم تبنيه"),
    };

    /// <summary>
    /// Keeps the first eight characters in upper case: "a1b2c3d4e5" gives "QM-A1B2C3D4". Shorter
    /// ids are used whole, and an empty one becomes eight dashes.
    /// </summary>
    public static string ShortIdText(string id) =>
        "QM-" + (string.IsNullOrEmpty(id) ? "--------" : (id.Length <= 8 ? id : id[..8]).ToUpperInvariant());

    /// <summary>
    /// A name made of spaces alone counts as unnamed.
    /// </summary>
    public static string NameOf(BirdIdentityInfo bird) =>
        string.IsNullOrWhiteSpace(bird.CustomName) ? L("İsimsiz", "Unnamed", "بلا اسم") : bird.CustomName;

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Clamping first keeps the
    /// cast within int range, and a value that is not finite gives 0.
    /// </summary>
    internal static int RoundEven(double v) => double.IsFinite(v) ? (int)Math.Round(Math.Clamp(v, int.MinValue, int.MaxValue), MidpointRounding.ToEven) : 0;
}
