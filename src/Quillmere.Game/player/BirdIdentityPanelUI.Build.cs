/*
 * Builds the identity page in code and keeps its fixed labels in the current language.
 * BuildInterface creates the canvas, the fallback info button if no scene button is set, and the
 * page with its five cards; the card builders store the texts, bars and switches in fields that
 * the refresh methods later write to. Texts are registered with their Turkish wording as key and
 * with their font size. RefreshLocalizedLabels rewrites them from those keys, which also resets
 * value texts to their starting wording, so an open page has its live values filled in again
 * straight afterwards.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;

namespace Quillmere.Game.Player;

// The page's interface, built once in code on its own overlay canvas, and its three-language labels.
public sealed partial class BirdIdentityPanelUI
{
    public const int SortingOrder = 1600;
    public const string PanelObjectName = "IdentityPanel";
    public const string NameFieldName = "IdentityNameField";
    public const string CloseButtonName = "IdentityCloseButton";
    public const string SaveButtonName = "IdentitySaveButton";
    public const string BirdNameSwitchName = "IdentityBirdNameSwitch";
    public const string AllNamesSwitchName = "IdentityAllNamesSwitch";
    /// <summary>
    /// Same object name as BirdHandSceneSetup.InfoButtonName, so a lookup by name matches whichever
    /// of the two buttons exists.
    /// </summary>
    public const string FallbackInfoButtonName = "BirdInfoButton";

    /// <summary>
    /// The key is the Turkish label itself, compared character by character, including runs of
    /// spaces such as the four in "01    KUŞ KİMLİĞİ". When a caption passed to AddText changes,
    /// its key here has to change with it, or the label stays Turkish in the other languages.
    /// </summary>
    private static readonly Dictionary<string, (string en, string ar)> LabelTable = new(StringComparer.Ordinal)
    {
        ["QUILLMERE   /   KUŞ ARŞİVİ   /   GENETİK ANALİZ"] = ("QUILLMERE / BIRD ARCHIVE / GENETIC ANALYSIS", "QUILLMERE / أرشيف الطيور / التحليل الجيني"),
        ["KUŞ KİMLİK DOSYASI"] = ("BIRD PROFILE", "ملف الطائر"),
        ["KUŞ BİLGİSİ"] = ("BIRD INFO", "معلومات الطائر"),
        ["01    KUŞ KİMLİĞİ"] = ("01    BIRD IDENTITY", "01    هوية الطائر"),
        ["KUŞUN ADI   ·   İSTEDİĞİN GİBİ ADLANDIR"] = ("BIRD NAME · CHOOSE A NAME", "اسم الطائر · اختر اسمًا"),
        ["İsim Ver..."] = ("Enter name...", "أدخل الاسم..."),
        ["KAYDET"] = ("SAVE", "حفظ"),
        ["TÜR"] = ("SPECIES", "النوع"),
        ["CİNSİYET"] = ("SEX", "الجنس"),
        ["YAŞ"] = ("AGE", "العمر"),
        ["GELİŞİM"] = ("GROWTH", "النمو"),
        ["KÖKEN"] = ("ORIGIN", "المصدر"),
        ["02    SAĞLIK & BAKIM"] = ("02    HEALTH & CARE", "02    الصحة والعناية"),
        ["SAĞLIK"] = ("HEALTH", "الصحة"),
        ["TOKLUK"] = ("FOOD", "الشبع"),
        ["SU"] = ("WATER", "الماء"),
        ["DURUM"] = ("STATUS", "الحالة"),
        ["SAĞLIKLI"] = ("HEALTHY", "بصحة جيدة"),
        ["EŞ DURUMU"] = ("MATE STATUS", "حالة الشريك"),
        ["EŞİ YOK"] = ("NO MATE", "بلا شريك"),
        ["ÜREME"] = ("BREEDING", "التكاثر"),
        ["EŞLEŞMEYE UYGUN"] = ("READY TO BREED", "جاهز للتزاوج"),
        ["03    YETENEK & KARAKTER"] = ("03    SKILLS & TRAITS", "03    المهارات والصفات"),
        ["HER KUŞA ÖZEL  /  100 ÜZERİNDEN PUAN"] = ("UNIQUE TO EACH BIRD / SCORE OUT OF 100", "خاص بكل طائر / الدرجة من 100"),
        ["GÜÇ"] = ("STRENGTH", "القوة"),
        ["HIZ"] = ("SPEED", "السرعة"),
        ["DAYANIKLILIK"] = ("ENDURANCE", "التحمل"),
        ["ÇEVİKLİK"] = ("AGILITY", "الرشاقة"),
        ["ZEKA"] = ("INTELLIGENCE", "الذكاء"),
        ["YÖN BULMA"] = ("NAVIGATION", "الملاحة"),
        ["SADAKAT"] = ("LOYALTY", "الولاء"),
        ["VAHŞİLİK"] = ("WILDNESS", "الوحشية"),
        ["UÇUŞ YETENEĞİ"] = ("FLIGHT SKILL", "مهارة الطيران"),
        ["ÜREME POTANSİYELİ"] = ("FERTILITY", "الخصوبة"),
        ["ENERJİ"] = ("ENERGY", "الطاقة"),
        ["GÜVEN"] = ("TRUST", "الثقة"),
        ["GENETİK POTANSİYEL"] = ("GENETIC POTENTIAL", "الإمكانات الوراثية"),
        ["MORAL"] = ("MOOD", "المزاج"),
        ["GENETİK KALICI  ·  ENERJİ/MORAL CANLI  ·  SADAKAT/GÜVEN BAKIMLA GELİŞİR"] = ("GENETICS PERMANENT · ENERGY/MOOD LIVE · LOYALTY/TRUST IMPROVE WITH CARE", "الجينات ثابتة · الطاقة والمزاج متغيران · الولاء والثقة يتحسنان بالعناية"),
        ["04    SOY AĞACI  /  AİLE"] = ("04    FAMILY TREE", "04    شجرة العائلة"),
        ["YUMURTADAN ÇIKAN KUŞLARIN AİLE GEÇMİŞİ"] = ("FAMILY HISTORY OF HATCHED BIRDS", "التاريخ العائلي للطيور الفاقسة"),
        ["BABA    /    ERKEK"] = ("FATHER / MALE", "الأب / ذكر"),
        ["ANNE    /    DİŞİ"] = ("MOTHER / FEMALE", "الأم / أنثى"),
        ["BİLİNMİYOR"] = ("UNKNOWN", "غير معروف"),
        ["Tür bilgisi yok"] = ("Species unknown", "النوع غير معروف"),
        ["Soy bilgisi bulunamadı"] = ("No family history", "لا يوجد سجل عائلي"),
        ["05    İSİM GÖRÜNÜRLÜĞÜ"] = ("05    NAME VISIBILITY", "05    إظهار الأسماء"),
        ["BU KUŞ  GÖRÜNSÜN"] = ("SHOW THIS BIRD", "إظهار هذا الطائر"),
        ["TÜM İSİMLER  AÇIK"] = ("ALL NAMES ON", "كل الأسماء ظاهرة"),
    };

    /// <summary>The interface label in the current language; a text that is not a label comes back unchanged.</summary>
    public static string Label(string tr)
    {
        // Starting values such as "-", "0%" and "QM-" are also passed through as keys and leave by
        // this exit.
        if (!LabelTable.TryGetValue(tr, out var t)) return tr;
        // Turkish needs no column of its own, since the key already is the Turkish text.
        return Language switch
        {
            "ar" => t.ar,
            "en" => t.en,
            _ => tr,
        };
    }

    /// <summary>
    /// Looks for plain ASCII letters and digits and decides whether an Arabic label may run right
    /// to left. "الصحة" has none and is set right to left; "01    هوية الطائر" contains digits and
    /// stays left to right. An empty string gives false.
    /// </summary>
    private static bool HasLatinOrDigit(string s)
    {
        foreach (char c in s)
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return true;
        return false;
    }

    /// <summary>
    /// Runs once after building and again when Update sees a new language. It starts from the
    /// recorded key and not from the text on screen, so switching back and forth between languages
    /// loses nothing.
    /// </summary>
    private void RefreshLocalizedLabels()
    {
        bool ar = Language == "ar";
        foreach (var text in generatedTexts)
        {
            if (!Exists(text)) continue;
            // The indexer throws if a text was listed without a key, so whatever is added to
            // generatedTexts must also be added to originalLabels.
            string value = Label(originalLabels[text]);
            text.Value = value;
            text.RightToLeft = ar && !HasLatinOrDigit(value);
            // The recorded size is used so that repeated passes start from the designed size and
            // not from one changed by auto-sizing.
            float size = originalFontSizes.TryGetValue(text, out float s) ? s : text.FontSize;
            text.AutoSize = true;
            text.MaxFontSize = size;
            // Longer translations may shrink to 60 percent of the designed size but not below 10:
            // a size of 25 may go down to 15, while 14 stops at 10 because 8.4 would be too small.
            text.MinFontSize = Mathf.Max(0.6f * size, 10f);
        }
        // The typed name is not a generated text, so the loop does not reach it; its direction is
        // held left to right in all three languages.
        if (Exists(nameInput) && Exists(nameInput.TextComponent)) nameInput.TextComponent.RightToLeft = false;
        // The loop has just put starting values such as "0/100" back on the page, so an open page
        // needs its data written again. A closed one gets it from OpenPanel.
        if (panelVisible) RefreshAllInfo();
    }

    // ---- building ----

    private void BuildInterface()
    {
        // The canvas is an object of its own, which is why OnDestroy destroys it explicitly.
        var canvas = UiKit.CreateCanvas(CanvasName, SortingOrder);
        canvasRoot = canvas.GameObject;
        var root = canvas.Transform;
        // sceneInfoButton must already be set at this point, because it decides whether the
        // fallback button is built at all.
        if (!Exists(sceneInfoButton)) BuildFallbackInfoButton(root);
        BuildPage(root);
        // Recorded so that the next Update does not take the current language for a change and
        // repeat the label pass.
        lastLanguage = Language;
        RefreshLocalizedLabels();
        // The page is built active and hidden at the end; OpenPanel activates it later.
        if (Exists(panelRoot)) panelRoot.SetActive(false);
        if (!Exists(sceneInfoButton) && Exists(infoButtonRoot)) infoButtonRoot.SetActive(false);
    }

    /// <summary>
    /// Positions are offsets from the parent's centre. The key serves both as the first text shown,
    /// after translation, and as the entry for later language changes, so pass the Turkish wording
    /// and not a translated one.
    /// </summary>
    private Text AddText(Transform parent, string name, string key, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment, bool bold)
    {
        var text = UiKit.Label(parent, name, Label(key), fontSize, color, alignment, bold);
        text.GameObject.GetRect().Place(new Vector2(0.5f, 0.5f), position, size);
        text.Overflow = TextOverflow.Truncate;
        // One line by default: text that does not fit is shrunk by the auto-sizing set in
        // RefreshLocalizedLabels and then cut off. Callers that need several lines turn wrapping
        // on themselves.
        text.WordWrap = false;
        // The list and both dictionaries are filled together, since the language pass reads all
        // three for the same text.
        generatedTexts.Add(text);
        originalLabels[text] = key;
        originalFontSizes[text] = fontSize;
        return text;
    }

    /// <summary>
    /// Images ignore touches unless asked otherwise, so tracks, fills and card backgrounds do not
    /// catch presses meant for the controls.
    /// </summary>
    private static Image AddImage(Transform parent, string name, Vector2 position, Vector2 size, Color color, bool rounded, bool touches = false)
    {
        var go = UiObjects.Create(name, parent);
        go.GetRect().Place(new Vector2(0.5f, 0.5f), position, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = touches;
        if (rounded)
        {
            image.Sprite = ProceduralSprites.RoundedRect(14);
            // Sliced drawing keeps the rounded corners at their own size when the image is
            // stretched to wide bars or tall cards.
            image.Type = ImageType.Sliced;
        }
        return image;
    }

    private static void AddOutline(GameObject go, Color color, float distance)
    {
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = new Vector2(distance, distance);
    }

    /// <summary>
    /// The background has to accept touches because it is the surface that gets pressed. It is
    /// handed back through background for callers that recolour it, as the switches do.
    /// </summary>
    private Button AddButton(Transform parent, string name, Vector2 position, Vector2 size, Color color, Action onClick, out Image background)
    {
        background = AddImage(parent, name, position, size, color, rounded: true, touches: true);
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// titleY is measured from the card's centre. The title is 48 narrower than the card, 24 on
    /// each side, so a card 565 wide gets a title 517 wide. The returned transform is the parent
    /// for the card's contents.
    /// </summary>
    private Transform Card(Transform frame, string name, Vector2 position, Vector2 size, string title, float titleY)
    {
        var card = AddImage(frame, name, position, size, CardColor, rounded: true);
        AddOutline(card.GameObject, new Color(0.19f, 0.3f, 0.42f, 0.8f), 1f);
        AddText(card.Transform, "Title", title, new Vector2(0f, titleY), new Vector2(size.x - 48f, 44f), 25f, Gold, TextAnchor.MiddleLeft, bold: true);
        return card.Transform;
    }

    private void BuildFallbackInfoButton(Transform root)
    {
        var image = AddImage(root, FallbackInfoButtonName, Vector2.Zero, fallbackButtonSize, CardColor, rounded: true, touches: true);
        // AddImage centres what it creates; this second placement moves the button to the bottom
        // right corner, by default 150 to the left and 310 up.
        image.GameObject.GetRect().Place(new Vector2(1f, 0f), fallbackButtonPosition, fallbackButtonSize, new Vector2(1f, 0f));
        AddOutline(image.GameObject, Gold, 1.3f);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Bind and OnDestroy use the same stored delegate, so whichever runs first creates it and
        // the other reuses it.
        openAction ??= OpenPanel;
        button.OnClick.AddListener(openAction);
        AddText(image.Transform, "Icon", "i", new Vector2(-84f, 0f), new Vector2(45f, 44f), 31f, Gold, TextAnchor.MiddleCenter, bold: true);
        AddText(image.Transform, "Caption", "KUŞ BİLGİSİ", new Vector2(15f, 0f), new Vector2(168f, 55f), 24f, White, TextAnchor.MiddleCenter, bold: true);
        // Bind replaces this with the scene button's object when there is one, so ShowInfoButton
        // works the same way for both.
        infoButtonRoot = image.GameObject;
    }

    /// <summary>
    /// Lays out a full-screen backdrop, an inset frame and the cards. Order matters within a card:
    /// the frame and the card must exist before their contents, because children are placed
    /// relative to their parent's centre.
    /// </summary>
    private void BuildPage(Transform root)
    {
        var backdrop = UiObjects.Create(PanelObjectName, root);
        backdrop.GetRect().Stretch();
        var shade = backdrop.AddComponent<Image>();
        shade.Color = Blackout;
        panelRoot = backdrop;

        var frameObject = UiObjects.Create("Frame", backdrop.Transform);
        var frameRect = frameObject.GetRect();
        frameRect.Stretch();
        // The anchors leave a margin of 1.4 percent at the left and right and 2 percent at the top
        // and bottom, so the frame scales with the screen while the cards inside keep fixed sizes.
        frameRect.AnchorMin = new Vector2(0.014f, 0.02f);
        frameRect.AnchorMax = new Vector2(0.986f, 0.98f);
        var frameImage = frameObject.AddComponent<Image>();
        frameImage.Sprite = ProceduralSprites.RoundedRect(14);
        frameImage.Type = ImageType.Sliced;
        frameImage.Color = Frame;
        AddOutline(frameObject, new Color(0.56f, 0.4f, 0.22f, 1f), 1.5f);
        var frame = frameObject.Transform;

        AddImage(frame, "TopLine", new Vector2(0f, 392f), new Vector2(1730f, 2.5f), Gold, rounded: false);
        AddText(frame, "Header", "QUILLMERE   /   KUŞ ARŞİVİ   /   GENETİK ANALİZ", new Vector2(-490f, 462f), new Vector2(800f, 38f), 23f, Gold, TextAnchor.MiddleLeft, true);
        AddText(frame, "Title", "KUŞ KİMLİK DOSYASI", new Vector2(-478f, 420f), new Vector2(820f, 59f), 43f, White, TextAnchor.MiddleLeft, true);
        // Shows the bare prefix until RefreshAllInfo writes the shortened id of the bird.
        identityIdText = AddText(frame, "IdentityId", "QM-", new Vector2(545f, 420f), new Vector2(468f, 43f), 26f, Muted, TextAnchor.MiddleRight, true);
        // Closing through this button also saves the name, because ClosePanel commits it first.
        var close = AddButton(frame, CloseButtonName, new Vector2(854f, 437f), new Vector2(78f, 71f), new Color(0.19f, 0.1f, 0.14f, 1f), ClosePanel, out _);
        AddText(close.Transform, "X", "X", Vector2.Zero, new Vector2(67f, 60f), 35f, White, TextAnchor.MiddleCenter, true);

        // Cards stand in three columns centred at x -620, 0 and 620. With widths of 565, 600 and
        // 565 the gaps are 37.5, so widening a card by more than that makes it overlap its
        // neighbour. The lowest card in each column ends at about y -465.
        BuildIdentityCard(Card(frame, "Card01", new Vector2(-620f, 138f), new Vector2(565f, 431f), "01    KUŞ KİMLİĞİ", 178f));
        BuildCareCard(Card(frame, "Card02", new Vector2(-620f, -274f), new Vector2(565f, 382f), "02    SAĞLIK & BAKIM", 159f));
        BuildScoreCard(Card(frame, "Card03", new Vector2(0f, -55f), new Vector2(600f, 820f), "03    YETENEK & KARAKTER", 366f));
        BuildFamilyCard(Card(frame, "Card04", new Vector2(620f, 16f), new Vector2(565f, 670f), "04    SOY AĞACI  /  AİLE", 292f));
        BuildSwitchCard(Card(frame, "Card05", new Vector2(620f, -398f), new Vector2(565f, 132f), "05    İSİM GÖRÜNÜRLÜĞÜ", 45f));
    }

    private void BuildIdentityCard(Transform card)
    {
        AddText(card, "NameCaption", "KUŞUN ADI   ·   İSTEDİĞİN GİBİ ADLANDIR", new Vector2(-8f, 129f), new Vector2(507f, 26f), 18f, Muted, TextAnchor.MiddleLeft, false);
        var field = AddImage(card, NameFieldName, new Vector2(-44f, 88f), new Vector2(386f, 62f), CardInset, rounded: true, touches: true);
        // The mask clips a long name to the field instead of letting it run across the save
        // button.
        var viewport = UiObjects.Create("Viewport", field.Transform);
        viewport.GetRect().Stretch();
        viewport.AddComponent<RectMask>();
        var placeholder = UiKit.Label(viewport.Transform, "Placeholder", Label("İsim Ver..."), 26f, Muted, TextAnchor.MiddleLeft);
        placeholder.Style = UiFontStyle.Italic;
        placeholder.GameObject.GetRect().Stretch(17f, 3f, 12f, 3f);
        // The placeholder is stretched and so not made by AddText; it has to be registered by hand
        // to follow the language.
        generatedTexts.Add(placeholder);
        originalLabels[placeholder] = "İsim Ver...";
        originalFontSizes[placeholder] = 26f;
        // Left out of the registered texts on purpose of function: a language change would
        // otherwise replace the player's typing with a label.
        var value = UiKit.Label(viewport.Transform, "Text", "", 27f, White, TextAnchor.MiddleLeft);
        // With rich text off, markup typed into a name shows as plain characters and does not
        // style the text.
        value.RichText = false;
        value.GameObject.GetRect().Stretch(17f, 3f, 12f, 3f);
        var input = field.GameObject.AddComponent<InputField>();
        input.TargetGraphic = field;
        input.TextComponent = value;
        input.Placeholder = placeholder;
        input.CharacterLimit = 24;
        // Leaving the field saves through OnNameEdited; the button below saves through CommitName.
        input.OnEndEdit.AddListener(OnNameEdited);
        nameInput = input;

        var save = AddButton(card, SaveButtonName, new Vector2(216f, 88f), new Vector2(103f, 62f), Gold, CommitName, out _);
        AddText(save.Transform, "Caption", "KAYDET", Vector2.Zero, new Vector2(100f, 57f), 21f, Frame, TextAnchor.MiddleCenter, true);

        // rows and ys are read by the same index, with rows 42 apart: i = 2 gives "YAŞ" at -71.
        // The assignment after the loop takes values by position, so a reordered row needs the
        // same change there.
        string[] rows = ["TÜR", "CİNSİYET", "YAŞ", "GELİŞİM", "KÖKEN"];
        float[] ys = [13f, -29f, -71f, -113f, -155f];
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            AddText(card, "Label_" + rows[i], rows[i], new Vector2(-156f, ys[i]), new Vector2(225f, 34f), 21f, Muted, TextAnchor.MiddleLeft, true);
            values[i] = AddText(card, "Value_" + rows[i], "-", new Vector2(118f, ys[i]), new Vector2(290f, 35f), 23f, White, TextAnchor.MiddleRight, true);
        }
        (speciesText, sexText, ageText, growthText, originText) = (values[0], values[1], values[2], values[3], values[4]);
    }

    private void BuildCareCard(Transform card)
    {
        // Builds a title, a number and a track 28 below them, and returns the fill whose width
        // SetCare changes later. The track and the fill share CareBarWidth, so a full bar covers
        // its track exactly.
        RectTransform Bar(string title, float y, Color color, out Text number)
        {
            AddText(card, "Title_" + title, title, new Vector2(-144f, y), new Vector2(220f, 28f), 20f, White, TextAnchor.MiddleLeft, true);
            number = AddText(card, "Value_" + title, "0%", new Vector2(199f, y), new Vector2(100f, 28f), 20f, Muted, TextAnchor.MiddleRight, true);
            var track = AddImage(card, "Track_" + title, new Vector2(0f, y - 28f), new Vector2(CareBarWidth, 16f), Track, rounded: true);
            return Fill(track.Transform, color, CareBarWidth);
        }
        healthFill = Bar("SAĞLIK", 104f, Teal, out healthValueText);
        foodFill = Bar("TOKLUK", 26f, Gold, out foodValueText);
        waterFill = Bar("SU", -52f, Blue, out waterValueText);
        AddText(card, "StatusLabel", "DURUM", new Vector2(-169f, -116f), new Vector2(185f, 30f), 19f, Muted, TextAnchor.MiddleLeft, true);
        // Starting wording only: RefreshLiveInfo replaces status, mate and breeding text as soon
        // as the page opens.
        overallText = AddText(card, "Status", "SAĞLIKLI", new Vector2(137f, -116f), new Vector2(265f, 34f), 22f, Teal, TextAnchor.MiddleRight, true);
        AddText(card, "MateLabel", "EŞ DURUMU", new Vector2(-169f, -149f), new Vector2(185f, 30f), 19f, Muted, TextAnchor.MiddleLeft, true);
        mateText = AddText(card, "Mate", "EŞİ YOK", new Vector2(123f, -149f), new Vector2(290f, 30f), 21f, White, TextAnchor.MiddleRight, true);
        AddText(card, "BreedingLabel", "ÜREME", new Vector2(-169f, -180f), new Vector2(185f, 30f), 19f, Muted, TextAnchor.MiddleLeft, true);
        breedingText = AddText(card, "Breeding", "EŞLEŞMEYE UYGUN", new Vector2(110f, -180f), new Vector2(318f, 30f), 19f, Gold, TextAnchor.MiddleRight, true);
    }

    /// <summary>
    /// Anchored and pivoted at the track's left edge, so changing SizeDelta.x makes the bar grow or
    /// shrink to the right. The height follows the track, because the vertical anchors span it and
    /// SizeDelta.y is 0.
    /// </summary>
    private static RectTransform Fill(Transform track, Color color, float width)
    {
        var fill = UiObjects.Create("Fill", track);
        var rect = fill.GetRect();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, 0f);
        var image = fill.AddComponent<Image>();
        image.Sprite = ProceduralSprites.RoundedRect(14);
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>
    /// The position in this list is the link to the values array in RefreshLiveInfo: entry 6 is
    /// loyalty, 10 energy, 12 the genetic average and 13 mood. Reorder both together, and keep the
    /// count equal to the length of statWidgets. The number picks an entry of colours in
    /// BuildScoreCard.
    /// </summary>
    private static readonly (string title, int colour)[] ScoreBars =
    [
        ("GÜÇ", 0), ("HIZ", 1), ("DAYANIKLILIK", 2), ("ÇEVİKLİK", 0), ("ZEKA", 1), ("YÖN BULMA", 2), ("SADAKAT", 0),
        ("VAHŞİLİK", 3), ("UÇUŞ YETENEĞİ", 1), ("ÜREME POTANSİYELİ", 3), ("ENERJİ", 2), ("GÜVEN", 0), ("GENETİK POTANSİYEL", 1), ("MORAL", 2),
    ];

    private void BuildScoreCard(Transform card)
    {
        Color[] colours = [Gold, Blue, Teal, Pink];
        AddText(card, "Caption", "HER KUŞA ÖZEL  /  100 ÜZERİNDEN PUAN", new Vector2(0f, 321f), new Vector2(530f, 30f), 18f, Muted, TextAnchor.MiddleCenter, false);
        for (int k = 0; k < ScoreBars.Length; k++)
        {
            // Two bars to a row, filled left to right: k = 5 gives row 2, column 1, so x is 146
            // and y is 267 - 186 = 81. The last bar, k = 13, lands at y -291, above the footnote
            // at -370.
            int row = k / 2, column = k % 2;
            float x = column == 0 ? -146f : 146f, y = 267f - 93f * row;
            var (title, ci) = ScoreBars[k];
            var colour = colours[ci];
            AddText(card, "Title_" + title, title, new Vector2(x - 43f, y + 10f), new Vector2(201f, 31f), 17f, White, TextAnchor.MiddleLeft, true);
            var value = AddText(card, "Value_" + title, "0/100", new Vector2(x + 98f, y + 10f), new Vector2(78f, 31f), 17f, colour, TextAnchor.MiddleRight, true);
            var track = AddImage(card, "Track_" + title, new Vector2(x, y - 23f), new Vector2(235f, 14f), Track, rounded: true);
            // trackWidth is stored with the bar so that RefreshLiveInfo can scale the fill without
            // knowing the layout.
            statWidgets[k] = new StatWidget { fill = Fill(track.Transform, colour, 235f), value = value, trackWidth = 235f };
        }
        AddText(card, "Footnote", "GENETİK KALICI  ·  ENERJİ/MORAL CANLI  ·  SADAKAT/GÜVEN BAKIMLA GELİŞİR", new Vector2(0f, -370f), new Vector2(552f, 33f), 14f, Muted, TextAnchor.MiddleCenter, false);
    }

    private void BuildFamilyCard(Transform card)
    {
        AddText(card, "Caption", "YUMURTADAN ÇIKAN KUŞLARIN AİLE GEÇMİŞİ", new Vector2(0f, 255f), new Vector2(514f, 26f), 18f, Muted, TextAnchor.MiddleCenter, false);
        (Text name, Text species, Text grand) Parent(string id, float y, string heading, Color accent)
        {
            // The blocks are 238 tall and centred at 116 and -155, which leaves 33 between them.
            var block = AddImage(card, id, new Vector2(0f, y), new Vector2(515f, 238f), CardInset, rounded: true).Transform;
            AddText(block, "Heading", heading, new Vector2(0f, 92f), new Vector2(478f, 32f), 22f, accent, TextAnchor.MiddleLeft, true);
            var name = AddText(block, "Name", "BİLİNMİYOR", new Vector2(0f, 47f), new Vector2(478f, 50f), 31f, White, TextAnchor.MiddleLeft, true);
            var species = AddText(block, "Species", "Tür bilgisi yok", new Vector2(0f, 3f), new Vector2(478f, 32f), 19f, Muted, TextAnchor.MiddleLeft, false);
            var grand = AddText(block, "Grandparents", "Soy bilgisi bulunamadı", new Vector2(0f, -62f), new Vector2(478f, 83f), 18f, Gold, TextAnchor.UpperLeft, false);
            // Grandparents take two lines, joined with a line break in WriteParent, and long names
            // may need more, so wrapping is turned back on here.
            grand.WordWrap = true;
            return (name, species, grand);
        }
        (fatherNameText, fatherSpeciesText, fatherGrandparentsText) = Parent("Father", 116f, "BABA    /    ERKEK", Teal);
        (motherNameText, motherSpeciesText, motherGrandparentsText) = Parent("Mother", -155f, "ANNE    /    DİŞİ", Pink);
    }

    /// <summary>
    /// Both switches are plain buttons without a state of their own. RefreshSwitches shows the
    /// state through the caption and the background colour, so both are kept in fields.
    /// </summary>
    private void BuildSwitchCard(Transform card)
    {
        var bird = AddButton(card, BirdNameSwitchName, new Vector2(-130f, -13f), new Vector2(249f, 51f), CardInset, ToggleBirdWorldName, out var birdBackground);
        birdWorldNameToggleBackground = birdBackground;
        birdWorldNameToggleText = AddText(bird.Transform, "Caption", "BU KUŞ  GÖRÜNSÜN", Vector2.Zero, new Vector2(243f, 47f), 18f, White, TextAnchor.MiddleCenter, true);
        var all = AddButton(card, AllNamesSwitchName, new Vector2(130f, -13f), new Vector2(249f, 51f), CardInset, ToggleAllWorldNames, out var allBackground);
        allWorldNamesToggleBackground = allBackground;
        allWorldNamesToggleText = AddText(all.Transform, "Caption", "TÜM İSİMLER  AÇIK", Vector2.Zero, new Vector2(243f, 47f), 18f, White, TextAnchor.MiddleCenter, true);
    }
}
