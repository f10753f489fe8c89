/*
 * Generates the hawk in code as a bone hierarchy, one rigid mesh per bone below the root and two
 * looping flight clips. The bone tables are indexed in parallel, and the pose functions and mesh
 * builder address the same bones by literal number, so reordering a table entry means changing
 * those numbers too. Create and the template both end in Build, which assembles the transforms,
 * attaches the meshes and starts the glide. Meshes and clips are made on first use, kept in static
 * fields under one lock and reused by later hawks. Clips find bones by the paths PathOf derives,
 * which must match the hierarchy Build creates.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;

namespace Quillmere.Game.Content.Models;

/// <summary>
/// The hawk that hunts the flock: brown above, a pale barred belly, a hooked beak and broad wings spanning about
/// 1.1 m. Same layout as the pigeon: a model object "Hawk" with the Animation, "root" at its origin, then
/// "body" → "neck" → "head", "tail", "wing_L_upper" → "wing_L_lower" (and "_R"), "leg_L", "leg_R".
/// It plays "HawkGlide" on its own; switch to "HawkFlap" to climb.
/// </summary>
public static class HawkModel
{
    public const string ObjectName = "Hawk";
    public const string FlapClipName = "HawkFlap";
    public const string GlideClipName = "HawkGlide";

    private const float FrameRate = 30f;
    private const float BodyHeight = 0.2f;
    /// <summary>
    /// Each wing length sets both the mesh's reach and, for the upper wing, the offset of the lower
    /// wing's joint, so the two stay joined when it changes. Half the span is 0.07 + 0.22 + 0.27 =
    /// 0.56 m.
    /// </summary>
    public const float UpperWingLength = 0.22f;
    public const float LowerWingLength = 0.27f;

    private static readonly string[] names = ["root", "body", "neck", "head", "tail", "wing_L_upper", "wing_L_lower", "wing_R_upper", "wing_R_lower", "leg_L", "leg_R"];
    /// <summary>
    /// Index of each bone's parent, -1 for the root. A parent has to stand before its children,
    /// because Build looks up the parent's transform while walking the table once.
    /// </summary>
    private static readonly int[] parents = [-1, 0, 1, 2, 1, 1, 5, 1, 7, 1, 1];
    /// <summary>
    /// Offsets from the parent bone, not from the model's origin: the head's true height is 0.2 +
    /// 0.035 + 0.025 = 0.26 m.
    /// </summary>
    private static readonly Vector3[] rest =
    [
        Vector3.Zero, new(0f, BodyHeight, 0f), new(0f, 0.035f, 0.13f), new(0f, 0.025f, 0.035f), new(0f, 0.01f, -0.16f),
        new(-0.07f, 0.03f, 0.04f), new(-UpperWingLength, 0f, 0f), new(0.07f, 0.03f, 0.04f), new(UpperWingLength, 0f, 0f),
        new(-0.035f, -0.05f, -0.02f), new(0.035f, -0.05f, -0.02f),
    ];

    private static readonly Color32 Brown = new(122, 82, 50, 255);
    private static readonly Color32 DarkBrown = new(78, 52, 34, 255);
    private static readonly Color32 Rufous = new(150, 98, 58, 255);
    private static readonly Color32 Pale = new(236, 222, 196, 255);
    private static readonly Color32 BarBrown = new(150, 110, 76, 255);
    private static readonly Color32 Yellow = new(236, 190, 60, 255);
    private static readonly Color32 Horn = new(52, 48, 50, 255);

    /// <summary>
    /// Filled lazily and only touched while holding the gate, so two threads asking at once cannot
    /// build the same meshes or clip twice.
    /// </summary>
    private static Mesh?[]? meshes;
    private static AnimationClip? flap, glide;
    private static readonly object gate = new();

    /// <summary>Path of a bone relative to the model object, e.g. "root/body/wing_L_upper".</summary>
    public static string PathOf(string bone)
    {
        int i = Array.IndexOf(names, bone);
        if (i < 0) throw new ArgumentException($"HawkModel: no bone {bone}.", nameof(bone));
        var path = names[i];
        // Walks up the parents and prepends each name until it passes the root: bone 6 goes 5, 1,
        // 0 and gives "root/body/wing_L_upper/wing_L_lower". The model object's own name is left
        // out, since paths are relative to it.
        for (int p = parents[i]; p >= 0; p = parents[p]) path = names[p] + "/" + path;
        return path;
    }

    public static IReadOnlyList<string> BoneNames => names;

    public static AnimationClip FlapClip
    {
        // 30 frames at 30 frames a second make a one-second clip, so the three beats in FlapPose
        // are three beats a second.
        get { lock (gate) return flap ??= BakeClip(FlapClipName, 30, FlapPose); }
    }

    public static AnimationClip GlideClip
    {
        // 60 frames make two seconds, the period of one full rock in GlidePose.
        get { lock (gate) return glide ??= BakeClip(GlideClipName, 60, GlidePose); }
    }

    public static GameObject Create(Transform? parent = null)
    {
        var model = new GameObject(ObjectName, parent);
        Build(model);
        return model;
    }

    public static ObjectTemplate HawkTemplate() => new DelegateTemplate(ObjectName, Build);

    public static void Build(GameObject model)
    {
        // The model should not have a skeleton yet, since a second call would add another root
        // beside the first. Its layer is copied to the bones here, so it has to be set beforehand.
        ArgumentNullException.ThrowIfNull(model);
        var parts = Meshes();
        var bones = new Transform[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var go = new GameObject(names[i], parents[i] < 0 ? model.Transform : bones[parents[i]]);
            go.Layer = model.Layer;
            go.Transform.LocalPosition = rest[i];
            bones[i] = go.Transform;
            // The root has no mesh and stays a bare transform; it exists only to carry the others.
            if (parts[i] is not { } mesh) continue;
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = PigeonMeshes.Feathers;
        }
        var animation = model.AddComponent<Animation>();
        animation.AddClip(FlapClip, FlapClipName)!.WrapMode = WrapMode.Loop;
        animation.AddClip(GlideClip, GlideClipName)!.WrapMode = WrapMode.Loop;
        animation.Clip = GlideClip;
        animation.PlayAutomatically = true;
        animation.Play(GlideClipName);
        // Build sets positions but no rotations, so the legs would hang straight down at first.
        // Sampling right after Play applies the glide pose, talons tucked, at once.
        animation.Sample();
    }

    // ---- poses ----

    private static Quaternion SpreadLeft(float raise, float sweep, float pitch)
        => Quaternion.AngleAxis(-raise, Vector3.Forward) * Quaternion.AngleAxis(-sweep, Vector3.Up) * Quaternion.AngleAxis(pitch, Vector3.Right);

    /// <summary>
    /// A pose gets its place in the cycle, u from 0 up to 1, and arrays already holding the
    /// defaults, so it writes only the bones it moves.
    /// </summary>
    private delegate void PoseFunction(float u, Quaternion[] rotations, Vector3[] positions);

    /// <summary>Three slow, deep beats a second, the hand trailing the arm.</summary>
    private static void FlapPose(float u, Quaternion[] r, Vector3[] p)
    {
        float phase = 2f * MathF.PI * 3f * u;
        float c = MathF.Cos(phase), s = MathF.Sin(phase);
        // SpreadLeft takes degrees: positive raise lifts the left wing tip, positive sweep moves
        // it back, positive pitch dips the leading edge. The arm swings from 46 at the top to -30
        // at the bottom. The hand follows 0.8 radians later, about an eighth of a beat, and sweeps
        // back only while s is negative, which is the upstroke.
        SetWings(r, SpreadLeft(8f + 38f * c, 0f, -6f * s), SpreadLeft(12f * MathF.Cos(phase - 0.8f), 22f * MathF.Max(0f, -s), 0f));
        // Added to the rest position, which BakeClip restores before each frame, so the offset
        // doesn't build up. The body rides highest halfway through the downstroke, where s is 1.
        p[1] += new Vector3(0f, 0.01f * s, 0f);
        r[1] = Quaternion.Euler(-3f, 0f, 0f);
        r[3] = Quaternion.Euler(4f - 2f * s, 0f, 0f);
        r[4] = Quaternion.Euler(-2f + 2f * c, 0f, 0f);
    }

    /// <summary>Wings held in a shallow V, rocking slowly as it rides the air; the head turns to watch below.</summary>
    private static void GlidePose(float u, Quaternion[] r, Vector3[] p)
    {
        float w = MathF.Sin(2f * MathF.PI * u);
        SetWings(r, SpreadLeft(7f + 1.5f * w, -3f, -2f), SpreadLeft(3f, 5f, 0f));
        r[1] = Quaternion.Euler(-2f, 0f, 5f * w);
        // The 1 radian offset makes the head turn out of step with the roll of the body. It's
        // still periodic in u, so the loop closes.
        r[3] = Quaternion.Euler(10f, 25f * MathF.Sin(2f * MathF.PI * u + 1f), -4f * w);
        r[4] = Quaternion.Euler(-3f, 3f * w, 0f);
    }

    /// <summary>
    /// Poses describe the left wing only; the right one takes the mirrored rotations, which keeps
    /// both beating together.
    /// </summary>
    private static void SetWings(Quaternion[] r, Quaternion upper, Quaternion lower)
    {
        r[5] = upper;
        r[6] = lower;
        r[7] = PigeonRig.Mirror(upper);
        r[8] = PigeonRig.Mirror(lower);
    }

    private static AnimationClip BakeClip(string name, int frames, PoseFunction pose)
    {
        var clip = new AnimationClip(name) { FrameRate = FrameRate, IsLegacy = true, WrapMode = WrapMode.Loop };
        var rotations = new Quaternion[names.Length];
        var positions = new Vector3[names.Length];
        var rotKeys = new (float, Quaternion)[names.Length][];
        var posKeys = new (float, Vector3)[names.Length][];
        // Starts at 1 because the root gets no keys: the clips leave its transform to other code.
        // The arrays at index 0 stay null.
        for (int i = 1; i < names.Length; i++)
        {
            rotKeys[i] = new (float, Quaternion)[frames + 1];
            posKeys[i] = new (float, Vector3)[frames + 1];
        }
        for (int f = 0; f <= frames; f++)
        {
            // the last key repeats the first, so the whole clip loops seamlessly
            float u = f == frames ? 0f : (float)f / frames;
            for (int i = 0; i < names.Length; i++)
            {
                // Both arrays are reset for each frame, so a bone the pose leaves alone is keyed
                // at its default and nothing carries over from the frame before.
                rotations[i] = i is 9 or 10 ? Quaternion.Euler(75f, 0f, 0f) : Quaternion.Identity; // talons tucked back
                positions[i] = rest[i];
            }
            pose(u, rotations, positions);
            for (int i = 1; i < names.Length; i++)
            {
                rotKeys[i][f] = (f / FrameRate, rotations[i]);
                posKeys[i][f] = (f / FrameRate, positions[i]);
            }
        }
        for (int i = 1; i < names.Length; i++)
        {
            var path = PathOf(names[i]);
            clip.SetRotationKeys(path, rotKeys[i]);
            clip.SetPositionKeys(path, posKeys[i]);
        }
        return clip;
    }

    // ---- meshes ----

    private static Mesh?[] Meshes()
    {
        lock (gate) return meshes ??= BuildMeshes();
    }

    private static Mesh?[] BuildMeshes()
    {
        // Slots follow the bone table, and index 0 stays null for the root. One builder serves for
        // the whole set, so it's cleared between parts.
        var m = new Mesh?[names.Length];
        var b = new MeshBuilder();

        // body: brown back, pale belly crossed by brown bars
        b.Color = Brown;
        // Faces are coloured by how far they point down: belly below -0.25, flanks up to 0.15, the
        // base colour above. Belly bars repeat every 3.4 cm along the body with the first 38%
        // dark, so z = 0.01 gives 0.29 and a bar, z = 0.02 gives 0.59 and pale.
        b.FacePaint = (c, n, col) => n.y < -0.25f ? (Frac(c.z / 0.034f) < 0.38f ? BarBrown : Pale) : n.y < 0.15f ? Rufous : col;
        using (b.Push(Vector3.Zero, Quaternion.Euler(-4f, 0f, 0f)))
            b.IcoEllipsoid(Vector3.Zero, new Vector3(0.075f, 0.07f, 0.17f), 1, u => 1f + 0.08f * MathF.Max(0f, u.z));
        m[1] = Finish(b, "hawk_body");

        b.Clear();
        b.Color = Rufous;
        b.FacePaint = (_, n, col) => n.y < -0.3f ? Pale : col;
        b.Ellipsoid(new Vector3(0f, 0.005f, 0.01f), new Vector3(0.045f, 0.045f, 0.05f), 7, 4);
        m[2] = Finish(b, "hawk_neck");

        // head: pale throat, a dark brow over yellow eyes and the hooked beak
        b.Clear();
        b.Color = Brown;
        b.FacePaint = (_, n, col) => n.y < -0.35f ? Pale : col;
        b.IcoSphere(new Vector3(0f, 0.012f, 0.01f), 0.042f, 1);
        // Switched off here, or the downward faces of the beak, eyes and brows would turn pale as
        // well.
        b.FacePaint = null;
        b.Color = Yellow;
        b.IcoEllipsoid(new Vector3(0f, 0.012f, 0.048f), new Vector3(0.013f, 0.011f, 0.01f), 0, null); // cere
        b.Color = Horn;
        using (b.Push(new Vector3(0f, 0.01f, 0.052f), Quaternion.Euler(100f, 0f, 0f)))
            b.Cone(Vector3.Zero, 0.011f, 0.028f, 5);
        // The beak tilts 10 degrees below straight ahead; this second cone starts near its tip and
        // points almost straight down.
        using (b.Push(new Vector3(0f, 0.006f, 0.077f), Quaternion.Euler(165f, 0f, 0f)))
            b.Cone(Vector3.Zero, 0.005f, 0.016f, 4); // the hook
        b.Color = Yellow;
        b.IcoSphere(new Vector3(-0.03f, 0.022f, 0.03f), 0.0085f, 0);
        b.IcoSphere(new Vector3(0.03f, 0.022f, 0.03f), 0.0085f, 0);
        b.Color = DarkBrown;
        b.Box(new Vector3(-0.029f, 0.032f, 0.032f), new Vector3(0.012f, 0.006f, 0.022f));
        b.Box(new Vector3(0.029f, 0.032f, 0.032f), new Vector3(0.012f, 0.006f, 0.022f));
        m[3] = Finish(b, "hawk_head");

        // tail: a long fan with dark bands
        b.Clear();
        // Six stops along the length give five strips, and strips 1 and 3 are the dark bands. The
        // fan widens from 7 cm at the body to 17 cm at its end.
        PigeonMeshes.Slab(b, [0f, 0.25f, 0.4f, 0.6f, 0.75f, 1f], [0f, 0.5f, 1f],
            (u, v) =>
            {
                float half = 0.035f + 0.05f * u;
                return new Vector3((v - 0.5f) * 2f * half, 0f, -0.22f * u);
            },
            (u, v) => 0.006f * MathF.Sin(MathF.PI * v) * (1f - 0.5f * u) + 0.001f,
            Vector3.Up,
            (i, _) => i is 1 or 3 ? DarkBrown : Rufous,
            (i, _) => i is 1 or 3 ? BarBrown : Pale);
        m[4] = Finish(b, "hawk_tail");

        // wings, broad: brown above with darker flight feathers, pale and barred below
        b.Clear();
        UpperWing(b);
        m[5] = Finish(b, "hawk_wingL_upper");
        b.Clear();
        // The same left-wing code is drawn with x negated, so a change to the wing's shape reaches
        // both sides.
        using (b.Push(Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 1f, 1f))) UpperWing(b);
        m[7] = Finish(b, "hawk_wingR_upper");
        b.Clear();
        LowerWing(b);
        m[6] = Finish(b, "hawk_wingL_lower");
        b.Clear();
        using (b.Push(Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 1f, 1f))) LowerWing(b);
        m[8] = Finish(b, "hawk_wingR_lower");

        // yellow legs with dark talons
        b.Clear();
        b.Color = Pale;
        b.Frustum(new Vector3(0f, -0.03f, 0f), 0.012f, 0.018f, 0.035f, 5, caps: false); // feathered thigh
        b.Color = Yellow;
        b.Frustum(new Vector3(0f, -0.085f, 0f), 0.007f, 0.008f, 0.056f, 4, caps: false);
        b.Color = Horn;
        for (int t = 0; t < 3; t++)
        {
            var dir = Quaternion.Euler(0f, (t - 1) * 30f, 0f) * new Vector3(0f, -0.3f, 1f);
            using (b.Push(new Vector3(0f, -0.085f, 0f), Quaternion.FromToRotation(Vector3.Up, dir.Normalized)))
                b.Cone(Vector3.Zero, 0.004f, 0.026f, 3, cap: false);
        }
        m[9] = Finish(b, "hawk_leg");
        // The leg is symmetric about its own middle, with toes at -30, 0 and 30 degrees, so both
        // sides can use one mesh.
        m[10] = m[9];
        return m;
    }

    /// <summary>
    /// At u = 1 the leading edge is at 0.05 and the trailing edge at -0.13, exactly where LowerWing
    /// begins. Change one and the other must follow, or the outline steps at the joint.
    /// </summary>
    private static void UpperWing(MeshBuilder b)
        => PigeonMeshes.Slab(b, [0f, 0.5f, 1f], [0f, 0.3f, 0.65f, 1f],
            (u, v) =>
            {
                float lead = 0.06f - 0.01f * u;
                float trail = -0.15f + 0.02f * u;
                return new Vector3(-UpperWingLength * u, 0f, lead + (trail - lead) * v);
            },
            (u, v) => 0.012f * MathF.Sin(MathF.PI * v) * (1f - 0.4f * u) + 0.0015f,
            Vector3.Up,
            (_, j) => j == 2 ? DarkBrown : j == 0 ? Rufous : Brown,
            (i, j) => ((i + j) & 1) == 0 ? Pale : BarBrown);

    /// <summary>
    /// Squaring u keeps the edges nearly straight near the joint and tapers them towards the tip,
    /// where the chord shrinks from 18 cm to 8 cm and the wing curves up 1 cm.
    /// </summary>
    private static void LowerWing(MeshBuilder b)
        => PigeonMeshes.Slab(b, [0f, 0.45f, 0.8f, 1f], [0f, 0.5f, 1f],
            (u, v) =>
            {
                float lead = 0.05f - 0.03f * u * u;
                float trail = -0.13f + 0.07f * u * u;
                return new Vector3(-LowerWingLength * u, 0.01f * u * u, lead + (trail - lead) * v);
            },
            (u, v) => 0.009f * MathF.Sin(MathF.PI * v) * (1f - 0.75f * u) + 0.001f,
            Vector3.Up,
            (i, _) => i == 2 ? DarkBrown : Brown,
            (i, _) => i == 2 ? DarkBrown : BarBrown);

    /// <summary>
    /// Floor rather than a remainder keeps the result in 0 to 1 for negative x, so the belly bars
    /// carry on evenly behind the body's centre: -0.25 gives 0.75.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);

    private static Mesh Finish(MeshBuilder b, string name)
    {
        // The paint function would otherwise stay set on the shared builder and colour the next
        // part, such as the tail or legs.
        b.FacePaint = null;
        return b.ToMesh(name);
    }
}
