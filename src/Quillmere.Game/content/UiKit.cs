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
        // the layouts are made for 16:9; a 4:3 window gets a taller canvas rather than a narrower one,
        // so full-width sheets and the side buttons keep their room
        scaler.ScreenMatch = CanvasScreenMatch.Expand;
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

    /// <summary>A picture; takes no pointer unless asked, so it never steals a tap from the button under it.</summary>
    public static Image Image(Transform parent, string name, Sprite? sprite, Color color, bool preserveAspect = true, bool raycastTarget = false)
    {
        var go = UiObjects.Create(name, parent);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A rounded panel with a soft drop shadow under it.</summary>
    public static RectTransform Card(Transform parent, string name, Color color, int cornerRadius = 28, float shadowDepth = 8f, float shadowAlpha = 0.18f)
    {
        var rect = Panel(parent, name, color, cornerRadius);
        var shadow = rect.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, shadowAlpha);
        shadow.EffectDistance = new Vector2(0f, -shadowDepth);
        return rect;
    }

    /// <summary>A button of any button type (steppers are one), rounded, with an optional icon and caption.</summary>
    public static T Pressable<T>(Transform parent, string name, Color color, Action? onClick, int cornerRadius = 28, float shadowDepth = 6f) where T : Button, new()
    {
        var go = UiObjects.Create(name, parent);
        var image = go.AddComponent<Image>();
        image.Sprite = ProceduralSprites.RoundedRect(cornerRadius);
        image.Type = ImageType.Sliced;
        image.Color = color;
        if (shadowDepth > 0f)
        {
            var shadow = go.AddComponent<Shadow>();
            shadow.EffectColor = new Color(0f, 0f, 0f, 0.25f);
            shadow.EffectDistance = new Vector2(0f, -shadowDepth);
        }
        var button = go.AddComponent<T>();
        button.TargetGraphic = image;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round button showing only an icon (close, plus, minus, favourite).</summary>
    public static T IconButton<T>(Transform parent, string name, Sprite icon, Color color, Color iconColor, float size, float iconScale = 0.55f, Action? onClick = null) where T : Button, new()
    {
        var button = Pressable<T>(parent, name, color, onClick, (int)(size * 0.5f), shadowDepth: 4f);
        button.GetComponent<Image>()!.Sprite = ProceduralSprites.Circle();
        button.GetComponent<Image>()!.Type = ImageType.Simple;
        var rect = button.GameObject.GetRect();
        rect.SizeDelta = new Vector2(size, size);
        var glyph = Image(button.Transform, "Icon", icon, iconColor);
        glyph.GameObject.GetRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * iconScale, size * iconScale));
        return button;
    }

    /// <summary>A single-line label that shrinks to fit its rect instead of overflowing it.</summary>
    public static Text FittedLabel(Transform parent, string name, string text, float maxSize, float minSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = Label(parent, name, text, maxSize, color, alignment, bold);
        label.WordWrap = false;
        label.AutoSize = true;
        label.MaxFontSize = maxSize;
        label.MinFontSize = minSize;
        return label;
    }

    /// <summary>Sets a rect by its top-left corner inside its parent's top-left, in canvas units (y grows downwards).</summary>
    public static RectTransform AtTopLeft(this RectTransform rect, float x, float y, float width, float height)
    {
        rect.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0f, 1f));
        return rect;
    }

    /// <summary>Centres a rect horizontally in its parent, with its top at y from the parent's top.</summary>
    public static RectTransform AtTopCentre(this RectTransform rect, float y, float width, float height, float x = 0f)
    {
        rect.Place(new Vector2(0.5f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0.5f, 1f));
        return rect;
    }
}
