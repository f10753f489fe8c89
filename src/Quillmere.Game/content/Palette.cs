/*
 * Holds the fixed colours that the menu's builders and painters read, created once when the class
 * is first used and never reassigned, so a colour changed here changes wherever it is read.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Content;

/// <summary>The menu's colours: warm straw and sky tones that read well on the green map.</summary>
public static class Palette
{
    public static readonly Color Sky = Color.FromHex("#8EC9E8");
    public static readonly Color SkyDeep = Color.FromHex("#4F93C2");
    public static readonly Color Panel = Color.FromHex("#FFF7E6F2");
    public static readonly Color PanelEdge = Color.FromHex("#C9A46A");
    public static readonly Color Ink = Color.FromHex("#3B2A1A");
    public static readonly Color InkSoft = Color.FromHex("#6E5A45");
    public static readonly Color Accent = Color.FromHex("#E98A2E");
    public static readonly Color AccentDark = Color.FromHex("#B8651A");
    public static readonly Color Leaf = Color.FromHex("#5E9E45");
    public static readonly Color White = Color.White;
    /// <summary>
    /// Black at 35 % opacity, so what lies beneath a shadow still shows through.
    /// </summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
}
