namespace Quillmere.Engine;

/// <summary>A perspective camera. Screen points are window pixels with the origin at the bottom left, Y up.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> enabled = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.55f, 0.75f, 0.92f);
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in enabled)
            {
                if (c.IsDestroyed) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllEnabled => enabled;

    public float PixelWidth => Screen.Width;
    public float PixelHeight => Screen.Height;
    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    protected internal override void OnEnable() => enabled.Add(this);
    protected internal override void OnDisable() => enabled.Remove(this);

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics() => enabled.Clear();

    private float Focal => 1f / MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>x, y in pixels (bottom-left origin); z is the depth along the view direction, negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = Quaternion.Inverse(t.Rotation) * (world - t.Position);
        float z = local.z;
        float f = Focal;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = local.x * f / Aspect / w;
        float ndcY = local.y * f / w;
        return new Vector3((ndcX * 0.5f + 0.5f) * PixelWidth, (ndcY * 0.5f + 0.5f) * PixelHeight, z);
    }

    /// <summary>0..1 across the view, bottom-left origin; z as for screen points.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.x / PixelWidth, s.y / PixelHeight, s.z);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float f = Focal;
        float ndcX = viewport.x * 2f - 1f;
        float ndcY = viewport.y * 2f - 1f;
        var local = new Vector3(ndcX * Aspect / f, ndcY / f, 1f);
        var t = Transform;
        var dir = t.Rotation * local;
        return new Ray(t.Position + dir.Normalized * NearClip, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(new Vector3(screen.x / PixelWidth, screen.y / PixelHeight, 0));
}

public enum LightKind : byte { Directional, Point }

/// <summary>The sun (directional, shining along the object's forward) or a small point light.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> enabled = new();

    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    public static IReadOnlyList<Light> AllEnabled => enabled;

    protected internal override void OnEnable() => enabled.Add(this);
    protected internal override void OnDisable() => enabled.Remove(this);

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics() => enabled.Clear();
}

/// <summary>Scene-wide look: ambient light, fog and the sky gradient. Scene builders set it.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.45f, 0.5f, 0.58f);
    public static Color SkyTop { get; set; } = new(0.38f, 0.62f, 0.9f);
    public static Color SkyHorizon { get; set; } = new(0.8f, 0.88f, 0.95f);
    public static Color FogColor { get; set; } = new(0.78f, 0.86f, 0.93f);
    public static bool Fog { get; set; } = true;
    public static float FogStart { get; set; } = 60f;
    public static float FogEnd { get; set; } = 260f;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void Reset()
    {
        AmbientColor = new(0.45f, 0.5f, 0.58f);
        SkyTop = new(0.38f, 0.62f, 0.9f);
        SkyHorizon = new(0.8f, 0.88f, 0.95f);
        FogColor = new(0.78f, 0.86f, 0.93f);
        Fog = true;
        FogStart = 60f;
        FogEnd = 260f;
    }
}
