namespace Quillmere.Engine.UI;

/// <summary>
/// Looks at the UI the way a person sees it, for scripted runs: which elements are on screen, what texts are
/// shown, where to press an element. An element counts when it is active in the hierarchy under a drawn canvas,
/// not faded out by a canvas group, and at least partly inside the screen and every mask above it.
/// Uses the last layout (the picture on screen); allocates, so it is not for per-frame game code.
/// </summary>
public static class UiQuery
{
    /// <summary>
    /// The visible elements named <paramref name="nameOrText"/>; when none has that object name, the visible
    /// texts that show exactly it. A name with '/' is an object path read upwards with gaps allowed
    /// ("MarketCard_kelebek/BuyButton": a BuyButton somewhere under MarketCard_kelebek). Drawing order
    /// (lowest canvas first).
    /// </summary>
    public static List<RectTransform> FindShown(string nameOrText)
    {
        ArgumentNullException.ThrowIfNull(nameOrText);
        var path = nameOrText.Split('/');
        var byName = new List<RectTransform>();
        var byText = new List<RectTransform>();
        Walk(rt =>
        {
            if (PathEndsWith(rt, path)) byName.Add(rt);
            else if (ShownTextOf(rt) == nameOrText) byText.Add(rt);
        });
        return byName.Count > 0 ? byName : byText;
    }

    /// <summary>The last name is the element's own; each earlier one names an ancestor further up, gaps allowed.</summary>
    private static bool PathEndsWith(Transform t, string[] path)
    {
        if (!string.Equals(t.GameObject.Name, path[^1], StringComparison.Ordinal)) return false;
        var p = t.Parent;
        for (int i = path.Length - 2; i >= 0; i--)
        {
            while (p is not null && !string.Equals(p.GameObject.Name, path[i], StringComparison.Ordinal)) p = p.Parent;
            if (p is null) return false;
            p = p.Parent;
        }
        return true;
    }

    /// <summary>Whether some visible text shows exactly <paramref name="text"/> (whole shown string, tags left out).</summary>
    public static bool IsTextShown(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool found = false;
        Walk(rt => found |= ShownTextOf(rt) == text);
        return found;
    }

    /// <summary>Every visible text as shown, in drawing order (for failure messages).</summary>
    public static List<string> ShownTexts()
    {
        var list = new List<string>();
        Walk(rt =>
        {
            if (ShownTextOf(rt) is { Length: > 0 } s) list.Add(s);
        });
        return list;
    }

    /// <summary>
    /// Where a person would press <paramref name="nameOrText"/>: the centre of the one visible element that
    /// <see cref="FindShown"/> finds, in screen pixels (bottom-left origin). Fails when none or several match,
    /// or when the centre is hidden or another element takes the press there.
    /// </summary>
    public static bool TryFindPressPoint(string nameOrText, out Vector2 screenPoint, out string error)
    {
        screenPoint = default;
        UiSystem.RebuildLayoutNow();
        var found = FindShown(nameOrText);
        if (found.Count == 0)
        {
            error = "no element named or showing \"" + nameOrText + "\" is on screen";
            return false;
        }
        if (found.Count > 1)
        {
            error = found.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " elements named or showing \""
                + nameOrText + "\" are on screen: " + string.Join(", ", found.ConvertAll(PathOf));
            return false;
        }
        var target = found[0];
        var centre = CentreOf(target);
        if (!OnScreen(centre) || !RectMask.IsVisibleAt(target, centre))
        {
            error = "\"" + nameOrText + "\" (" + PathOf(target) + ") has its centre off screen or clipped";
            return false;
        }
        var hit = EventSystem.Raycast(centre);
        if (hit is null || !(IsInside(hit.Transform, target) || IsInside(target, hit.Transform)))
        {
            error = "\"" + nameOrText + "\" (" + PathOf(target) + ") does not take the press at its centre: "
                + (hit is null ? "nothing there reacts to a pointer" : PathOf(hit.Transform) + " is on top");
            return false;
        }
        screenPoint = centre;
        error = "";
        return true;
    }

    /// <summary>The object path from the canvas down, as names joined by '/'.</summary>
    public static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.Parent) names.Add(p.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static bool IsInside(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static string? ShownTextOf(RectTransform rt)
    {
        var text = rt.GameObject.GetComponent<Text>();
        if (text is null || !text.IsActiveAndEnabled || !(text.Color.a > 0f)) return null;
        // a preprocessor (Arabic shaping) draws other code points than the value holds: compare what it says
        return text.LogicalText;
    }

    private static Vector2 CentreOf(RectTransform rt)
    {
        var c = rt.screenCorners;
        return (c[0] + c[1] + c[2] + c[3]) * 0.25f;
    }

    private static bool OnScreen(Vector2 p) => p.x >= 0f && p.y >= 0f && p.x <= Screen.Width && p.y <= Screen.Height;

    /// <summary>Visits every visible element in drawing order.</summary>
    private static void Walk(Action<RectTransform> visit)
    {
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var canvases = UiSystem.SortedCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].Transform is RectTransform root) Visit(root, screen, 1f, visit);
    }

    private static void Visit(RectTransform rt, Rect clip, float alpha, Action<RectTransform> visit)
    {
        var go = rt.GameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0f) return;

        var bounds = rt.ScreenBounds;
        var shown = Rect.Intersect(clip, bounds);
        if (shown.Width > 0f && shown.Height > 0f) visit(rt);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask m && m.IsActiveAndEnabled)
            {
                clip = Rect.Intersect(clip, bounds);
                break;
            }
        }
        if (clip.Width <= 0f || clip.Height <= 0f) return;
        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) Visit(child, clip, alpha, visit);
    }
}
