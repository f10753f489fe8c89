/*
 * Starts the menu and game scenes on a fresh engine and drives them with simulated pointer taps.
 * xUnit builds a new instance for each test case, so the constructor resets the process-wide
 * preferences, locale, input and screen size before it registers the scenes, and Dispose shuts the
 * engine down and clears the input again.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;

namespace Quillmere.Game.Tests.Content;

[Collection("ProcessWide")]
public sealed class SceneShellTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    public SceneShellTests()
    {
        Prefs.Use(new MemoryPreferenceStore());
        Localization.ResetForTests();
        UiInput.Reset();
        Screen.SetSize(1280, 720);
        UiSystem.Install(engine);
        EventSystem.Install(engine);
        GameBootstrap.Register();
    }

    public void Dispose()
    {
        engine.Dispose();
        UiInput.Reset();
    }

    /// <summary>
    /// A tap takes two engine steps, one with the pointer down and one with it up, so the UI sees
    /// both the press and the release. The centre is the mean of the opposite corners 0 and 2.
    /// </summary>
    private void Tap(GameObject target)
    {
        var rect = target.GetRect();
        var centre = (rect.GetScreenCorner(0) + rect.GetScreenCorner(2)) * 0.5f;
        UiInput.SetPointer(0, centre, true);
        engine.Step(1);
        UiInput.SetPointer(0, centre, false);
        engine.Step(1);
    }

    [Fact]
    public void MenuShowsBothLanguagesAndPlayEntersTheGameAndBack()
    {
        engine.Start(GameBootstrap.MainMenuScene);
        engine.Step(1);
        var texts = EngineObject.FindObjectsByType<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Quillmere", texts);
        Assert.Contains(MainMenuBuilder.TurkishLine, texts);
        Assert.Contains(MainMenuBuilder.ArabicLine, texts);
        foreach (var letter in "ğşıİçöü") Assert.Contains(letter, MainMenuBuilder.TurkishLine);
        Assert.Contains("Oyna", texts); // Turkish without a chosen locale
        // the home card (the title's parent) hides the sky behind it
        Assert.Equal(1f, GameObject.Find("Title")!.Transform.Parent!.GetComponent<Image>()!.Color.a);

        // The clock is slowed first, so that finding 1 after the tap proves that entering the game
        // resets it.
        Time.TimeScale = 0.5f;
        Tap(GameObject.Find("PlayButton")!);
        Assert.Equal(GameBootstrap.GameSceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(1f, Time.TimeScale);

        Tap(GameObject.Find("MenuButton")!);
        Assert.Equal(GameBootstrap.MainMenuScene, SceneManager.ActiveScene.Name);
    }

    [Theory]
    [InlineData("en", "Play")]
    [InlineData("ar-EG", "العب")]
    [InlineData("tr", "Oyna")]
    public void PlayCaptionFollowsTheLanguageRule(string locale, string caption)
    {
        // Just the language part picks the locale: "ar-EG" looks up "ar".
        Localization.SelectedLocale = Localization.GetLocale(locale.Split('-')[0]);
        engine.Start(GameBootstrap.MainMenuScene);
        var label = GameObject.Find("PlayButton")!.Transform.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal(caption, label.Value);
    }
}
