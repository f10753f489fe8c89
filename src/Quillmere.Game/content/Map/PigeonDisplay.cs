using Quillmere.Engine;
using Quillmere.Game.Content.Models;

namespace Quillmere.Game.Content.Map;

/// <summary>
/// Pigeons to look at until the real birds live: a few on the ground in front of the coop, two on its roof, two
/// on the aviary perches, and four circling above the coop.
/// </summary>
public static class PigeonDisplay
{
    public const string RootName = "PigeonDisplay";

    private readonly record struct Still(Vector3 Position, float Yaw, PigeonAnim Pose, float Time);

    public static GameObject Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new GameObject(RootName, parent);
        var palettes = PigeonPalettes.All;
        int next = 0;
        PigeonPalette NextPalette() => palettes[next++ % palettes.Count];

        var coopYaw = Quaternion.Euler(0f, GameMapLayout.StarterCoopYaw, 0f);
        Vector3 NearCoop(float x, float z) => GameMapLayout.StarterCoop + coopYaw * new Vector3(x, 0f, z);

        Span<Still> ground =
        [
            new(NearCoop(-0.9f, -2.6f), 160f, PigeonAnim.Stand, 0.2f),
            new(NearCoop(0.4f, -2.9f), 200f, PigeonAnim.Eat, 0.2f),
            new(NearCoop(1.2f, -3.4f), 120f, PigeonAnim.Idle1, 0.6f),
            new(NearCoop(-0.2f, -3.8f), 30f, PigeonAnim.Eat, 0.65f),
            new(GameMapLayout.WaterTap + Quaternion.Euler(0f, GameMapLayout.WaterTapYaw, 0f) * new Vector3(0.7f, 0f, -0.6f), 200f, PigeonAnim.Idle2, 1.2f),
        ];
        foreach (var s in ground)
        {
            var bird = Place(root.Transform, NextPalette(), s.Position, s.Yaw);
            PigeonClips.Pose(bird.GetComponent<Animation>()!, s.Pose, s.Time);
        }

        // two on the coop roof, facing down the slope towards the yard
        var roof = FindUnder(parent, "Roof_Coop");
        for (int i = 0; i < 2; i++)
        {
            var local = new Vector3(-0.8f + i * 1.3f, 0.03f, -0.6f + i * 0.3f);
            var at = roof is not null ? roof.TransformPoint(local) : GameMapLayout.StarterCoop + new Vector3(local.x, 2.45f, local.z);
            var bird = Place(root.Transform, NextPalette(), at, GameMapLayout.StarterCoopYaw + 180f + (i == 0 ? -20f : 35f));
            PigeonClips.Pose(bird.GetComponent<Animation>()!, i == 0 ? PigeonAnim.Stand : PigeonAnim.Idle3, 0.3f);
        }

        // two on perches in the aviary
        for (int i = 0; i < 2; i++)
        {
            var perch = FindUnder(parent, i == 0 ? "Perch_2" : "Perch_4");
            var at = perch is not null ? perch.TransformPoint(new Vector3(0f, 0.025f, i == 0 ? 0.2f : -0.25f)) : GameMapLayout.Aviary + new Vector3(i, 1.5f, 1f);
            var bird = Place(root.Transform, NextPalette(), at, GameMapLayout.AviaryYaw + 180f);
            PigeonClips.Pose(bird.GetComponent<Animation>()!, PigeonAnim.Stand, 0.1f * i);
        }

        // four circling above the coop, two flapping and two gliding
        for (int i = 0; i < 4; i++)
        {
            var bird = Place(root.Transform, NextPalette(), GameMapLayout.StarterCoop, 0f);
            var circle = bird.AddComponent<CirclingFlight>();
            circle.Centre = GameMapLayout.StarterCoop + new Vector3(1f, 9f + i * 1.2f, 1f);
            circle.Radius = 6f + i * 1.5f;
            circle.Speed = 8.5f + (i & 1);
            circle.Angle = i * 95f;
            circle.Gliding = i >= 2;
        }
        return root;
    }

    private static GameObject Place(Transform parent, PigeonPalette palette, Vector3 world, float yaw)
    {
        var bird = PigeonModel.Create(palette, parent);
        bird.Transform.SetPositionAndRotation(world, Quaternion.Euler(0f, yaw, 0f));
        return bird;
    }

    private static Transform? FindUnder(Transform root, string name)
    {
        if (string.Equals(root.Name, name, StringComparison.Ordinal)) return root;
        foreach (var child in root.Children)
        {
            var found = FindUnder(child, name);
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>Flies a display pigeon round a circle, banked into the turn, sampling its Fly or Glide pose every frame.</summary>
public sealed class CirclingFlight : Behaviour
{
    private Animation? animation;
    private AnimationState? state;

    public Vector3 Centre { get; set; }

    public float Radius { get; set; } = 6f;

    /// <summary>Metres per second along the circle.</summary>
    public float Speed { get; set; } = 8f;

    /// <summary>Where on the circle the bird is, in degrees.</summary>
    public float Angle { get; set; }

    public bool Gliding { get; set; }

    protected override void Start()
    {
        animation = GetComponent<Animation>();
        var name = PigeonClips.StateName(Gliding ? PigeonAnim.Glide : PigeonAnim.Fly);
        state = animation?[name];
        if (animation is null || state is null) return;
        foreach (var s in animation.States) s.Enabled = s == state;
        state.Enabled = true;
        state.Weight = 1f;
        state.Time = Angle * 0.01f;
        Place();
    }

    protected override void Update()
    {
        float r = MathF.Max(0.5f, Radius);
        Angle = Mathf.Repeat(Angle + Speed / r * Mathf.Rad2Deg * Time.DeltaTime, 360f);
        Place();
        if (animation is null || state is null) return;
        state.Time = Mathf.Repeat(state.Time + Time.DeltaTime, state.Length);
        animation.Sample();
    }

    private void Place()
    {
        float a = Angle * Mathf.Deg2Rad;
        (float s, float c) = MathF.SinCos(a);
        float r = MathF.Max(0.5f, Radius);
        var position = Centre + new Vector3(c * r, 0.6f * MathF.Sin(a * 2f), s * r);
        var forward = new Vector3(-s, 0f, c);
        // the centre lies to the left of the heading: bank left, harder when faster or tighter
        float bank = Mathf.Clamp(Speed * Speed / (9.81f * r) * Mathf.Rad2Deg * 0.6f, 5f, 35f);
        Transform.SetPositionAndRotation(position, Quaternion.LookRotation(forward, Vector3.Up) * Quaternion.Euler(0f, 0f, bank));
    }
}
