using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Content;

/// <summary>Small builders for the game's screens, so every panel, label and button looks alike.</summary>
public static class UiKit
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = UiObjects.Create(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static RectTransform Panel(Transform parent, string name, Color color, int cornerRadius = 24)
    {
        var go = UiObjects.Create(name, parent);
        var image = go.AddComponent<Image>();
        image.Sprite = ProceduralSprites.RoundedRect(cornerRadius);
        image.Type = ImageType.Sliced;
        image.Color = color;
        return go.GetRect();
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = UiObjects.Create(name, parent);
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(Transform parent, string name, string caption, Color color, Action onClick, float fontSize = 44)
    {
        var go = UiObjects.Create(name, parent);
        var image = go.AddComponent<Image>();
        image.Sprite = ProceduralSprites.RoundedRect(28);
        image.Type = ImageType.Sliced;
        image.Color = color;
        var shadow = go.AddComponent<Shadow>();
        shadow.EffectColor = Palette.Shadow;
        shadow.EffectDistance = new Vector2(0, -6);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var label = Label(go.Transform, "Label", caption, fontSize, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(16, 8, 16, 8);
        return button;
    }
}
