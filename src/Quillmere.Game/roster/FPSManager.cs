using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The player's frame-rate limit, kept under "FPS_LIMIT" and applied again whenever a scene holding this
/// starts (vertical sync off, so the limit is what paces the frames). An optional label shows a smoothed
/// frames-per-second reading.
/// </summary>
public sealed class FPSManager : Behaviour
{
    public const string FpsLimitKey = "FPS_LIMIT";
    private const int BuiltInDefault = 60;

    public Text? fpsText;
    public int defaultFPS = BuiltInDefault;

    private float deltaTime;
    private int shownFps = int.MinValue;

    /// <summary>Smoothed real frame time in seconds; starts at 0, so the first readings are high.</summary>
    public float SmoothedDeltaTime => deltaTime;

    private int DefaultFps => defaultFPS > 0 ? defaultFPS : BuiltInDefault;

    /// <summary>A stored limit of 0 or less is damage, not a choice.</summary>
    public static bool IsValidFps(int fps) => fps > 0;

    protected override void Start()
    {
        Application.VSyncCount = 0;
        SetFPS(Prefs.GetInt(FpsLimitKey, DefaultFps));
    }

    /// <summary>Applies and stores the limit; an invalid one is replaced by the default.</summary>
    public void SetFPS(int fps)
    {
        if (!IsValidFps(fps)) fps = DefaultFps;
        Application.VSyncCount = 0;
        Application.TargetFrameRate = fps;
        Prefs.SetInt(FpsLimitKey, fps);
        Prefs.Flush();
        Logger.Log("FPS limiti " + fps.ToString(CultureInfo.InvariantCulture) + " olarak ayarlandi.");
    }

    public void FPS30() => SetFPS(30);
    public void FPS45() => SetFPS(45);
    public void FPS60() => SetFPS(60);
    public void FPS90() => SetFPS(90);
    public void FPS120() => SetFPS(120);
    public void FPS500() => SetFPS(500);

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (deltaTime <= 0f || fpsText is null) return;
        double reading = Math.Round(1.0 / deltaTime, MidpointRounding.ToEven);
        int fps = reading >= int.MaxValue ? int.MaxValue : (int)reading;
        // a new text only when the number changes, and the usual readings are made once: no garbage while it runs
        if (fps == shownFps) return;
        shownFps = fps;
        fpsText.Value = ReadoutText(fps);
    }

    private const int ReadoutTableSize = 1001;
    private static string[]? readoutTexts;

    /// <summary>"60 FPS"; the texts of 0 to 1000 are made together the first time one is asked for.</summary>
    internal static string ReadoutText(int fps)
    {
        if (fps is < 0 or >= ReadoutTableSize) return fps.ToString(CultureInfo.InvariantCulture) + " FPS";
        if (readoutTexts is null)
        {
            var texts = new string[ReadoutTableSize];
            for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + " FPS";
            readoutTexts = texts;
        }
        return readoutTexts[fps];
    }
}
