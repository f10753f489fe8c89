using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The player's render scale of the 3D view, kept under "RENDER_SCALE" and applied again whenever a scene
/// holding this starts. The host renders the world into a target of this fraction of the window and
/// scales it up; the UI stays sharp.
/// </summary>
public sealed class RenderScaleManager : Behaviour
{
    public const string RenderScaleKey = "RENDER_SCALE";
    public const float MinimumScale = 0.25f, MaximumScale = 2f;
    private const float BuiltInDefault = 0.6f;

    public Text? renderScaleText;
    public float defaultRenderScale = BuiltInDefault;

    private float DefaultScale => IsValidScale(defaultRenderScale) ? defaultRenderScale : BuiltInDefault;

    /// <summary>A stored scale that is not finite or outside 0.25..2 is damage, not a choice.</summary>
    public static bool IsValidScale(float scale) => float.IsFinite(scale) && scale >= MinimumScale && scale <= MaximumScale;

    protected override void Start() => SetRenderScale(Prefs.GetFloat(RenderScaleKey, DefaultScale));

    /// <summary>Applies and stores the scale; an invalid one is replaced by the default.</summary>
    public void SetRenderScale(float scale)
    {
        if (!IsValidScale(scale)) scale = DefaultScale;
        Application.RenderScale = scale;
        Prefs.SetFloat(RenderScaleKey, scale);
        Prefs.Flush();
        string shown = scale.ToString("0.0", CultureInfo.InvariantCulture);
        if (renderScaleText is not null) renderScaleText.Value = "Render Scale: " + shown;
        Logger.Log("Render Scale: " + scale.ToString(CultureInfo.InvariantCulture));
    }

    public void RenderScale05() => SetRenderScale(0.5f);
    public void RenderScale07() => SetRenderScale(0.7f);
    public void RenderScale09() => SetRenderScale(0.9f);

    /// <summary>The fourth choice sets 0.9, the same as the third, on purpose: the game has always offered it so.</summary>
    public void RenderScale11() => SetRenderScale(0.9f);
}
