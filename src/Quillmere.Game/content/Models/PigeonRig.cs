using Quillmere.Engine;

namespace Quillmere.Game.Content.Models;

/// <summary>The pigeon's bones. "root" sits at ground level and is never keyed, so a controller may turn it freely.</summary>
public enum PigeonBone
{
    Root,
    Body,
    Neck,
    Head,
    Tail,
    WingLeftUpper,
    WingLeftLower,
    WingRightUpper,
    WingRightLower,
    LegLeft,
    LegRight,
}

/// <summary>Bone names, paths (relative to the model object that holds the Animation) and the rest pose.</summary>
public static class PigeonRig
{
    public const int BoneCount = 11;

    public static readonly string[] Names =
    [
        "root", "body", "neck", "head", "tail",
        "wing_L_upper", "wing_L_lower", "wing_R_upper", "wing_R_lower",
        "leg_L", "leg_R",
    ];

    /// <summary>Parent of each bone; the root's parent is the model object (-1).</summary>
    public static readonly int[] Parents =
    [
        -1, (int)PigeonBone.Root, (int)PigeonBone.Body, (int)PigeonBone.Neck, (int)PigeonBone.Body,
        (int)PigeonBone.Body, (int)PigeonBone.WingLeftUpper, (int)PigeonBone.Body, (int)PigeonBone.WingRightUpper,
        (int)PigeonBone.Body, (int)PigeonBone.Body,
    ];

    public static readonly string[] Paths = BuildPaths();

    public static string PathOf(PigeonBone bone) => Paths[(int)bone];

    public static string NameOf(PigeonBone bone) => Names[(int)bone];

    // ---- rest pose (metres; the bird is about 0.32 m from beak to tail tip) ----

    public const float BodyHeight = 0.105f;
    public const float UpperWingLength = 0.1f;
    public const float LowerWingLength = 0.13f;

    public static readonly Vector3[] RestPositions =
    [
        Vector3.Zero,
        new(0f, BodyHeight, 0f),
        new(0f, 0.03f, 0.062f),
        new(0f, 0.052f, 0.012f),
        new(0f, 0.012f, -0.085f),
        new(-0.054f, 0.022f, 0.042f),
        new(-UpperWingLength, 0f, 0f),
        new(0.054f, 0.022f, 0.042f),
        new(UpperWingLength, 0f, 0f),
        new(-0.024f, -0.042f, 0.008f),
        new(0.024f, -0.042f, 0.008f),
    ];

    /// <summary>The left upper wing folded along the flank: span back and a little down, leading edge up, tip tucked in.</summary>
    public static readonly Quaternion WingLeftFolded = FoldLeft();

    /// <summary>The left hand wing at rest relative to the arm: the tip swings in over the tail.</summary>
    public static readonly Quaternion WingLeftLowerFolded = Quaternion.AngleAxis(-8f, Vector3.Forward);

    public static readonly Quaternion[] RestRotations =
    [
        Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity,
        WingLeftFolded, WingLeftLowerFolded, Mirror(WingLeftFolded), Mirror(WingLeftLowerFolded),
        Quaternion.Identity, Quaternion.Identity,
    ];

    /// <summary>A rotation reflected through the bird's middle plane (x to -x): turns a left-side pose into the right one.</summary>
    public static Quaternion Mirror(Quaternion q) => new(q.x, -q.y, -q.z, q.w);

    public static Vector3 Mirror(Vector3 v) => new(-v.x, v.y, v.z);

    private static Quaternion FoldLeft()
    {
        // The wing is modelled spread: span along -X, leading edge +Z, upper side +Y.
        var span = new Vector3(0.1f, -0.09f, -1f).Normalized;
        var top = Vector3.ProjectOnPlane(new Vector3(1f, 0.45f, 0f), span).Normalized;
        var lead = Vector3.Cross(top, span);
        return Quaternion.LookRotation(lead, top);
    }

    private static string[] BuildPaths()
    {
        var paths = new string[BoneCount];
        for (int i = 0; i < BoneCount; i++)
            paths[i] = Parents[i] < 0 ? Names[i] : paths[Parents[i]] + "/" + Names[i];
        return paths;
    }
}
