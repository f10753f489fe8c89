/*
 * Checks the on-screen queue that warns about birds in critical need of food or water. Report
 * passes a fake bird to the static Enqueue, which creates the single queue object if needed and
 * shows the warning at once or lets it wait. Seconds then steps the engine so that a warning
 * holds, fades and gives way to the next. The tests read ActiveKey, QueuedCount and the text and
 * opacity of the display. A key such as "1|posta" joins the number of the need, 1 for food, 2 for
 * water and 3 for both, to the breed in lower case.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class BirdCriticalNeedMessageUITests : FlockTestBase
{
    private const string LoadScene = "FlockTests.CriticalNeedScene";

    private sealed class FakeBird : Behaviour, IBirdCriticalNeedSource
    {
        /// <summary>
        /// Writable so that a test can let the bird recover while its warning waits; the queue
        /// reads the current value through the interface.
        /// </summary>
        public BirdCriticalNeedKind kind;
        public BirdCriticalNeedKind CurrentCriticalNeedKind => kind;
    }

    private static FakeBird Bird(BirdCriticalNeedKind kind)
    {
        var bird = new GameObject("Bird").AddComponent<FakeBird>();
        bird.kind = kind;
        return bird;
    }

    /// <summary>
    /// Reports the need the bird has now, so the queued kind and the bird agree until a test
    /// changes one of them.
    /// </summary>
    private static void Report(FakeBird bird, string? breed) => BirdCriticalNeedMessageUI.Enqueue(bird, bird.kind, breed);

    /// <summary>
    /// Valid only once a queue exists, which an accepted report or EnsureInstance brings about.
    /// </summary>
    private static BirdCriticalNeedMessageUI Queue => BirdCriticalNeedMessageUI.Instance!;

    private void Seconds(float seconds)
    {
        // Rounded to the nearest frame, because plain truncation could lose a frame to float error
        // in the division.
        int frames = (int)MathF.Round(seconds / Dt);
        Engine.Step(frames, Dt);
    }

    [Fact]
    public void The_queue_builds_its_own_overlay_and_survives_scene_loads()
    {
        var queue = BirdCriticalNeedMessageUI.EnsureInstance();

        Assert.Same(queue, BirdCriticalNeedMessageUI.EnsureInstance());
        Assert.Equal(BirdCriticalNeedMessageUI.ObjectName, queue.GameObject.Name);
        // Objects in this scene are kept when another scene loads, which lets waiting warnings be
        // handled by the same queue afterwards.
        Assert.Equal("DontDestroyOnLoad", queue.GameObject.Scene.Name);
        var canvasObject = queue.Transform.Find("Auto Critical Need Canvas")!;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        var scaler = canvasObject.GetComponent<CanvasScaler>()!;
        Assert.Equal(5000, canvas.SortingOrder);
        // The overlay is laid out for 1920 by 1080 and scales with the screen, weighing width and
        // height equally.
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vector2(1920f, 1080f), 0.5f), (scaler.ScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight));

        var text = queue.messageText!;
        Assert.Equal("Critical Need Text", text.GameObject.Name);
        Assert.Same(canvasObject, text.Transform.Parent);
        var rect = (RectTransform)text.Transform;
        Assert.Equal((new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        // Anchor and pivot are at the top centre, so this places the text's upper edge 72 units
        // below the top of the canvas.
        Assert.Equal((new Vector2(0f, -72f), new Vector2(1120f, 125f)), (rect.AnchoredPosition, rect.SizeDelta));
        Assert.Equal((34f, true, TextAnchor.MiddleCenter, true, false), (text.FontSize, text.Bold, text.Alignment, text.WordWrap, text.RaycastTarget));
        var shadow = text.GetComponent<Shadow>()!;
        Assert.Equal((new Color(0f, 0f, 0f, 0.9f), new Vector2(2f, -2f), true), (shadow.EffectColor, shadow.EffectDistance, shadow.UseGraphicAlpha));
        Assert.NotNull(text.GetComponent<CanvasGroup>());
        Assert.False(text.GameObject.ActiveSelf);

        // a second queue gives way to the first
        var duplicate = new GameObject("Second").AddComponent<BirdCriticalNeedMessageUI>();
        // The duplicate removes itself while being added; no frame has to run first.
        Assert.True(duplicate.GameObject.IsDestroyed);
        Assert.Same(queue, BirdCriticalNeedMessageUI.Instance);
    }

    [Fact]
    public void The_queue_creates_itself_after_the_first_scene_and_a_reset_forgets_it()
    {
        // The scene is empty, so a queue found after the start was not placed there by the scene.
        SceneManager.RegisterScene(LoadScene, _ => { });
        using var engine = EngineRuntime.CreateNew();
        engine.Start(LoadScene);

        Assert.NotNull(BirdCriticalNeedMessageUI.Instance);
        // The instance is static and would otherwise outlive its engine; the reset hooks must drop
        // the reference.
        RuntimeHooks.RunResets();
        Assert.Null(BirdCriticalNeedMessageUI.Instance);
    }

    /// <summary>
    /// Covers three refusals: no bird, no need, and a bird already destroyed. The queue object is
    /// not even created for them, as the null instance at the end shows.
    /// </summary>
    [Fact]
    public void Nothing_is_queued_without_a_bird_or_for_no_need()
    {
        BirdCriticalNeedMessageUI.Enqueue(null, BirdCriticalNeedKind.Food, "Yerli");
        BirdCriticalNeedMessageUI.Enqueue(Bird(BirdCriticalNeedKind.None), BirdCriticalNeedKind.None, "Yerli");
        var gone = Bird(BirdCriticalNeedKind.Food);
        EngineObject.Destroy(gone.GameObject);
        Report(gone, "Yerli");

        Assert.Null(BirdCriticalNeedMessageUI.Instance);
    }

    [Fact]
    public void A_warning_shows_at_once_in_the_selected_language_left_to_right()
    {
        Localization.SelectedLocale = Localization.GetLocale("en");

        // The spaces around the breed are trimmed for both key and text, but only the key is put
        // in lower case.
        Report(Bird(BirdCriticalNeedKind.Water), "  Taklaci ");

        Assert.True(Queue.IsShowing);
        Assert.Equal("2|taklaci", Queue.ActiveKey);
        var text = Queue.messageText!;
        Assert.True(text.GameObject.ActiveSelf);
        Assert.False(text.RightToLeft);
        Assert.Equal("One of your Taklaci pigeons is critically thirsty! It may die if you don't give it water immediately.", text.Value);
        Assert.Equal(1f, Queue.messageCanvasGroup!.Alpha);

        // Changing the language rewrites the warning already on screen, without a frame in
        // between.
        Localization.SelectedLocale = Localization.GetLocale("tr");
        Assert.Equal("Taklaci güvercinlerinizden birisinin susuzluk durumu kritik seviyede! Hemen su vermezseniz ölebilir.", text.Value);
    }

    [Fact]
    public void An_Arabic_warning_reads_right_to_left()
    {
        Localization.SelectedLocale = Localization.GetLocale("ar");

        Report(Bird(BirdCriticalNeedKind.Water), "Taklaci");

        Assert.True(Queue.IsShowing);
        Assert.True(Queue.messageText!.RightToLeft);
    }

    [Fact]
    public void Same_kind_and_breed_is_one_warning_while_it_waits_or_shows_and_again_after_it_ended()
    {
        var first = Bird(BirdCriticalNeedKind.Food);
        var second = Bird(BirdCriticalNeedKind.Food);
        var third = Bird(BirdCriticalNeedKind.Food);
        var other = Bird(BirdCriticalNeedKind.FoodAndWater);

        // This report shows at once and so is not counted as queued. "POSTA" repeats its key and
        // is dropped, the combined need and "Yerli" wait, and "yerli" repeats a waiting key. That
        // leaves two in the queue.
        Report(first, "Posta");
        Report(second, "POSTA");
        Report(other, "Posta");
        Report(third, "Yerli");
        Report(second, "yerli");
        Assert.Equal(2, Queue.QueuedCount);

        Seconds(3.7f);
        Assert.Equal("3|posta", Queue.ActiveKey);
        // The first warning has ended, so its key is free again. It joins "1|yerli", which still
        // waits behind the active one, making two.
        Report(first, "Posta");
        Assert.Equal(2, Queue.QueuedCount);
    }

    [Fact]
    public void A_breed_warned_again_shows_the_same_text_without_making_it_anew()
    {
        Localization.SelectedLocale = Localization.GetLocale("en");
        Report(Bird(BirdCriticalNeedKind.Food), "Posta");
        var shown = Queue.messageText!.Value;
        Report(Bird(BirdCriticalNeedKind.Food), "Yerli");
        Seconds(3.7f);
        Assert.Equal("1|yerli", Queue.ActiveKey);
        // Posta is no longer on screen, so it may queue again while Yerli is shown.
        Report(Bird(BirdCriticalNeedKind.Food), "Posta");
        Seconds(3.7f);

        Assert.Equal("1|posta", Queue.ActiveKey);
        Assert.Equal("One of your Posta pigeons is critically hungry! It may die if you don't feed it immediately.", Queue.messageText.Value);
        // Compares references, not content: the string built for the first warning must be reused,
        // so repeating a need and breed does not create new text.
        Assert.Same(shown, Queue.messageText.Value);
    }

    /// <summary>
    /// The setting is kept between 4 and 64, so 2 becomes 4 and 100 becomes 64.
    /// </summary>
    [Theory]
    [InlineData(24, 24)]
    [InlineData(2, 4)]
    [InlineData(100, 64)]
    public void At_most_the_bound_of_warnings_wait_and_more_are_dropped(int setting, int bound)
    {
        var queue = BirdCriticalNeedMessageUI.EnsureInstance();
        queue.maximumQueuedMessages = setting;
        var bird = Bird(BirdCriticalNeedKind.Food);

        Report(bird, "Shown");
        // Seventy different breeds avoid the duplicate check and exceed even the largest bound.
        // The first report is on screen and takes no place in the queue.
        for (int i = 0; i < 70; i++) Report(bird, "Breed" + i);

        Assert.Equal(bound, queue.QueuedCount);
        Assert.Equal("1|shown", queue.ActiveKey);
    }

    [Fact]
    public void A_warning_stays_three_seconds_then_rises_fades_and_the_next_starts_at_the_same_place()
    {
        Time.TimeScale = 0f; // the queue runs on real time
        Report(Bird(BirdCriticalNeedKind.Food), "A");
        Report(Bird(BirdCriticalNeedKind.Water), "B");
        var rect = Queue.messageRect!;
        var group = Queue.messageCanvasGroup!;
        // The resting position is taken before any movement, so later checks can tell whether the
        // fade moved the text and put it back.
        var rest = rect.AnchoredPosition;

        // Just short of the three-second hold, nothing may have faded or moved yet.
        Seconds(2.95f);
        Assert.Equal("1|a", Queue.ActiveKey);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(rest, rect.AnchoredPosition);

        // At 3.3 seconds the fade is under way, so opacity and height must lie strictly between
        // their start and end values.
        Seconds(0.35f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.InRange(rect.AnchoredPosition.y - rest.y, 2f, 53f);

        // At 3.7 seconds the first warning has finished and the second has started, with full
        // opacity and the position reset.
        Seconds(0.4f);
        Assert.Equal("2|b", Queue.ActiveKey);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(rest, rect.AnchoredPosition);

        // With nothing left to show, the text is emptied and hidden and returns to its resting
        // place, ready for the next report.
        Seconds(3.7f);
        Assert.False(Queue.IsShowing);
        Assert.Equal("", Queue.ActiveKey);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("", Queue.messageText!.Value);
        Assert.False(Queue.messageText.GameObject.ActiveSelf);
        Assert.Equal(rest, rect.AnchoredPosition);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_bird_that_recovered_is_skipped_and_the_next_warning_shows_in_the_same_frame()
    {
        var hungry = Bird(BirdCriticalNeedKind.Food);
        var thirsty = Bird(BirdCriticalNeedKind.Water);
        var gone = Bird(BirdCriticalNeedKind.Food);
        var both = Bird(BirdCriticalNeedKind.FoodAndWater);
        Report(hungry, "A");
        Report(thirsty, "B");
        Report(gone, "C");
        Report(both, "D");

        // The birds of B and C stop qualifying only after being queued, so the check must happen
        // when a warning's turn comes and not just on entry.
        thirsty.kind = BirdCriticalNeedKind.None;
        EngineObject.Destroy(gone.GameObject);
        Seconds(3.5f);
        Assert.Equal("1|a", Queue.ActiveKey);
        // Steps single frames until the key changes, so the first key after A is the one tested.
        // If B or C showed briefly, or a frame passed with no warning, it would not be "3|d".
        for (int i = 0; i < 60 && Queue.ActiveKey == "1|a"; i++) Engine.RunFrame(Dt);

        Assert.Equal("3|d", Queue.ActiveKey);
        Assert.Equal(0, Queue.QueuedCount);
    }

    [Fact]
    public void Loading_a_scene_removes_the_warning_on_screen_and_everything_waiting()
    {
        SceneManager.RegisterScene(LoadScene, _ => { });
        Report(Bird(BirdCriticalNeedKind.Food), "A");
        Report(Bird(BirdCriticalNeedKind.Food), "B");
        // Stops in the middle of the fade, when the text has moved. The position check below
        // therefore proves that clearing also restores the resting place.
        Seconds(3.3f);
        var queue = Queue;
        Assert.True(queue.IsShowing);

        SceneManager.LoadScene(LoadScene);
        Engine.RunFrame(Dt);

        Assert.Same(queue, BirdCriticalNeedMessageUI.Instance);
        Assert.False(queue.IsShowing);
        Assert.Equal(0, queue.QueuedCount);
        Assert.False(queue.messageText!.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0f, -72f), queue.messageRect!.AnchoredPosition);

        // the same warning may come again
        Report(Bird(BirdCriticalNeedKind.Food), "A");
        // Clearing must also forget the keys of removed warnings, or this report would be taken
        // for a duplicate.
        Assert.Equal("1|a", queue.ActiveKey);
    }

    [Fact]
    public void A_text_set_in_the_scene_is_used_with_an_opacity_group_added()
    {
        var canvas = UiObjects.Create("Hud");
        canvas.AddComponent<Canvas>();
        var label = UiObjects.Create("Warn", canvas.Transform).AddComponent<Text>();
        var queueObject = new GameObject("Queue");
        // The batch holds back the component's start-up until messageText is assigned. Without it
        // the queue would start with no text and build its own canvas.
        Engine.BeginBatch();
        var queue = queueObject.AddComponent<BirdCriticalNeedMessageUI>();
        queue.messageText = label;
        Engine.EndBatch();

        // A null breed is accepted and gives the generic sentence. No language is selected in this
        // test, and the text comes out in Turkish.
        Report(Bird(BirdCriticalNeedKind.Food), null);

        Assert.Same(queue, BirdCriticalNeedMessageUI.Instance);
        // The label was created without a CanvasGroup. The queue adds one to it, because fading
        // works through the group's opacity.
        Assert.Same(label.GetComponent<CanvasGroup>(), queue.messageCanvasGroup);
        Assert.Same(label.Transform, queue.messageRect);
        Assert.Null(queue.Transform.Find("Auto Critical Need Canvas"));
        Assert.Equal("Güvercinlerinizden birisinin açlık durumu kritik seviyede! Hemen yem vermezseniz ölebilir.", label.Value);
    }

    /// <summary>
    /// A blank breed or the word "güvercin", in whatever case, names no breed and yields the
    /// generic subject. Arabic texts wrap the breed in left-to-right marks (U+200E), which keep a
    /// Latin name in order inside right-to-left text. None and the cast value 9 give an empty
    /// message.
    /// </summary>
    public static TheoryData<UiLanguage, BirdCriticalNeedKind, string?, string> Texts => new()
    {
        { UiLanguage.Turkish, BirdCriticalNeedKind.Food, "güvercin", "Güvercinlerinizden birisinin açlık durumu kritik seviyede! Hemen yem vermezseniz ölebilir." },
        { UiLanguage.Turkish, BirdCriticalNeedKind.FoodAndWater, "Posta", "Posta güvercinlerinizden birisinin açlık ve susuzluk durumu kritik seviyede! Hemen yem ve su vermezseniz ölebilir." },
        { UiLanguage.English, BirdCriticalNeedKind.Food, " ", "One of your pigeons is critically hungry! It may die if you don't feed it immediately." },
        { UiLanguage.English, BirdCriticalNeedKind.FoodAndWater, "GÜVERCIN", "One of your pigeons is critically hungry and thirsty! It may die if you don't provide food and water immediately." },
        { UiLanguage.Arabic, BirdCriticalNeedKind.Water, "Güvercin", "أحد حمامك يعاني من عطش شديد! قد يموت إذا لم تقدم له الماء فورًا." },
        { UiLanguage.Arabic, BirdCriticalNeedKind.Food, "Yerli", "أحد حمامك من نوع \u200EYerli\u200E يعاني من جوع شديد! قد يموت إذا لم تطعمه فورًا." },
        { UiLanguage.Arabic, BirdCriticalNeedKind.FoodAndWater, "Yerli", "أحد حمامك من نوع \u200EYerli\u200E يعاني من جوع وعطش شديدين! قد يموت إذا لم تقدم له الطعام والماء فورًا." },
        { UiLanguage.English, BirdCriticalNeedKind.None, "Yerli", "" },
        { UiLanguage.Turkish, (BirdCriticalNeedKind)9, "Yerli", "" },
    };

    /// <summary>
    /// BuildMessage is static and takes the language as an argument, so these rows need neither a
    /// queue nor a selected locale.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Messages_name_the_breed_or_the_generic_subject_and_the_need(UiLanguage language, BirdCriticalNeedKind kind, string? breed, string expected)
        => Assert.Equal(expected, BirdCriticalNeedMessageUI.BuildMessage(kind, breed, language));
}
