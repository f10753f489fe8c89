/*
 * Builds the farmer in code: a table of bones with rest poses, low-poly meshes for them and three
 * looping clips baked from pose functions. The static fields initialise in textual order, from
 * finger names and rest rotations through the skeleton to names, paths and bone indices, so moving
 * one above what it reads breaks the class. Create and the template both go through Build, which
 * turns the table into transforms and adds meshes and clips. Meshes, material and clips are made
 * on first use under one lock and then shared. The paths computed from the table serve both the
 * clips and FindBone, so they must match the hierarchy Build makes.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;

namespace Quillmere.Game.Content.Models;

/// <summary>
/// The player's farmer: a low-poly person about 1.8 m tall in a cap, a checked shirt with rolled sleeves, jeans
/// and boots. A model object "Farmer" holds the Animation; its origin is between the feet and it faces +Z. Bones
/// are plain transforms, each with its own rigid part: "Hips" → "Spine" → "Chest" → "Neck" → "Head"; from the
/// chest "LeftShoulder" → "LeftUpperArm" → "LeftForearm" → "LeftHand" with two bones per finger
/// ("LeftThumbProximal", "LeftThumbDistal", … "LeftLittleDistal"); from the hips "LeftThigh" → "LeftShin" →
/// "LeftFoot"; the same on the right. Arms hang with a slight outward tilt and a bent elbow, so an arm rig has a
/// bend direction from the start; fingers are never keyed by the clips, so hand rigs may pose them freely.
/// Clips "Idle", "Walk" and "Run" loop. Meshes and the material are shared by every farmer.
/// </summary>
public static class HumanoidModel
{
    public const string ObjectName = "Farmer";
    public const string IdleClipName = "Idle";
    public const string WalkClipName = "Walk";
    public const string RunClipName = "Run";

    // ---- proportions (metres) ----

    public const float HipHeight = 0.97f;
    /// <summary>
    /// The leg lengths have to agree with HipHeight. The thigh joint sits 5 cm below the hips, so
    /// the ankle ends up at 0.97 - 0.05 - 0.44 - 0.42 = 0.06 m, and changing one value alone lifts
    /// or sinks the feet.
    /// </summary>
    public const float ThighLength = 0.44f;
    public const float ShinLength = 0.42f;
    /// <summary>Shoulder joint to elbow.</summary>
    public const float UpperArmLength = 0.29f;
    /// <summary>Elbow to wrist.</summary>
    public const float ForearmLength = 0.26f;
    /// <summary>Wrist to the tip of the middle finger.</summary>
    public const float HandLength = 0.185f;
    /// <summary>
    /// A stated figure, not computed from the skeleton, so it needs updating by hand when
    /// proportions change. The head joint lies at 1.58 m and the cap's crown tops out at about 1.81
    /// m.
    /// </summary>
    public const float Height = 1.8f;

    /// <summary>Walking the cycle's two steps covers this many metres (at 2.2 m/s).</summary>
    public const float WalkCycleSeconds = 0.8f;
    /// <summary>
    /// The cycle constants are durations in seconds, which BakeClip turns into whole frames: 24 for
    /// the walk, 16 for the run and 90 for idle. Writing the run as 16/30 makes it exactly 16
    /// frames long.
    /// </summary>
    public const float RunCycleSeconds = 16f / 30f;
    public const float IdleCycleSeconds = 3f;

    private const float FrameRate = 30f;

    /// <summary>
    /// BuildSkeleton reads this while the bones field is being initialised, so it must stay above
    /// that field. The order also fixes the finger numbers used for placement and length: 0 is the
    /// thumb, 4 the little finger.
    /// </summary>
    private static readonly string[] FingerNames = ["Thumb", "Index", "Middle", "Ring", "Little"];

    // rest rotations first: the skeleton below is built from them
    /// <summary>The left upper arm's rest: tilted out from the body.</summary>
    private static readonly Quaternion ArmOut = Quaternion.FromToRotation(Vector3.Down, new Vector3(-0.13f, -1f, 0.02f).Normalized);
    /// <summary>
    /// About 11 degrees of forward bend. Only the rest pose uses it: the clips set the forearm to
    /// an angle of their own.
    /// </summary>
    private static readonly Quaternion ElbowRest = Quaternion.FromToRotation(Vector3.Down, new Vector3(0f, -1f, 0.2f).Normalized);
    /// <summary>Fingers of the left hand curl towards its palm, which faces +X (the body).</summary>
    private static readonly Quaternion FingerCurl = Quaternion.FromToRotation(Vector3.Down, new Vector3(0.32f, -1f, 0f).Normalized);
    private static readonly Quaternion ThumbRest = Quaternion.FromToRotation(Vector3.Down, new Vector3(0.35f, -1f, 0.45f).Normalized);

    /// <summary>
    /// Parents stand before their children in this table, and Build and BuildPaths both depend on
    /// that.
    /// </summary>
    private static readonly Bone[] bones = BuildSkeleton();
    /// <summary>
    /// Kept in the same order as the bones, so an index found here is valid in the bone, path and
    /// mesh arrays too.
    /// </summary>
    private static readonly string[] names = Array.ConvertAll(bones, b => b.Name);
    private static readonly string[] paths = BuildPaths();

    private static readonly Color32 Skin = new(226, 174, 132, 255);
    private static readonly Color32 SkinShade = new(200, 146, 108, 255);
    private static readonly Color32 Hair = new(96, 66, 42, 255);
    private static readonly Color32 Eye = new(34, 30, 28, 255);
    private static readonly Color32 Cap = new(58, 112, 64, 255);
    private static readonly Color32 CapBrim = new(44, 88, 50, 255);
    private static readonly Color32 Shirt = new(182, 54, 44, 255);
    private static readonly Color32 ShirtCheck = new(124, 32, 30, 255);
    private static readonly Color32 ShirtLight = new(214, 108, 84, 255);
    private static readonly Color32 Denim = new(66, 90, 134, 255);
    private static readonly Color32 DenimDark = new(48, 66, 102, 255);
    private static readonly Color32 Belt = new(84, 54, 32, 255);
    private static readonly Color32 Buckle = new(206, 182, 96, 255);
    private static readonly Color32 Boot = new(92, 60, 36, 255);
    private static readonly Color32 Sole = new(44, 34, 28, 255);

    private static Material? material;
    /// <summary>
    /// One entry per bone, indexed like the skeleton. This and the other cached fields are only
    /// read and written while holding the gate.
    /// </summary>
    private static Mesh?[]? meshes;
    private static AnimationClip? idle, walk, run;
    private static readonly object gate = new();

    /// <summary>The lit white material every farmer part draws with (colours come from the vertices).</summary>
    public static Material Material
    {
        get { lock (gate) return material ??= new Material("FarmerCloth", Color.White); }
    }

    public static IReadOnlyList<string> BoneNames => names;

    public static int BoneCount => bones.Length;

    /// <summary>Path of a bone relative to the model object, e.g. "Hips/Spine/Chest/LeftShoulder".</summary>
    public static string PathOf(string bone) => paths[IndexOf(bone)];

    /// <summary>The bone's local position in the rest pose.</summary>
    public static Vector3 RestPosition(string bone) => bones[IndexOf(bone)].Position;

    /// <summary>The bone's local rotation in the rest pose.</summary>
    public static Quaternion RestRotation(string bone) => bones[IndexOf(bone)].Rotation;

    /// <summary>The bone under a farmer's model object, or null when it is not there.</summary>
    public static Transform? FindBone(GameObject model, string bone)
    {
        ArgumentNullException.ThrowIfNull(model);
        // An unknown name gives null here, whereas PathOf and the rest-pose lookups throw. Null
        // also comes back when the name is known but the hierarchy under this model lacks that
        // path.
        int i = Array.IndexOf(names, bone);
        return i < 0 ? null : model.Transform.Find(paths[i]);
    }

    public static AnimationClip IdleClip
    {
        // Baked on the first request and then handed out again, so changing the returned clip
        // changes it for later callers too.
        get { lock (gate) return idle ??= BakeClip(IdleClipName, IdleCycleSeconds, IdlePose); }
    }

    public static AnimationClip WalkClip
    {
        get { lock (gate) return walk ??= BakeClip(WalkClipName, WalkCycleSeconds, WalkPose); }
    }

    public static AnimationClip RunClip
    {
        get { lock (gate) return run ??= BakeClip(RunClipName, RunCycleSeconds, RunPose); }
    }

    public static GameObject Create(Transform? parent = null)
    {
        var model = new GameObject(ObjectName, parent);
        Build(model);
        return model;
    }

    public static ObjectTemplate Template() => new DelegateTemplate(ObjectName, Build);

    /// <summary>Fills an empty model object with the skeleton, the parts and the Animation (nothing playing yet).</summary>
    public static void Build(GameObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Expects a model without bones, since a second call would add another skeleton under it.
        // The model's layer is copied to each bone as it's created and isn't followed afterwards.
        var parts = Meshes();
        var shared = Material;
        var made = new Transform[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            // The parent's transform already exists because the table lists parents first; only
            // Hips, with parent -1, hangs directly on the model.
            var go = new GameObject(b.Name, b.Parent < 0 ? model.Transform : made[b.Parent]) { Layer = model.Layer };
            go.Transform.SetLocalPositionAndRotation(b.Position, b.Rotation);
            made[i] = go.Transform;
            if (parts[i] is not { } mesh) continue;
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = shared;
        }
        var animation = model.AddComponent<Animation>();
        animation.AddClip(IdleClip, IdleClipName)!.WrapMode = WrapMode.Loop;
        animation.AddClip(WalkClip, WalkClipName)!.WrapMode = WrapMode.Loop;
        // Unlike the hawk, no clip is chosen or started, so the farmer stands in the rest pose
        // until a caller plays one by name.
        animation.AddClip(RunClip, RunClipName)!.WrapMode = WrapMode.Loop;
    }

    private static int IndexOf(string bone)
    {
        int i = Array.IndexOf(names, bone);
        // Failing loudly turns a misspelt bone name into a clear error instead of an out-of-range
        // index in the arrays.
        if (i < 0) throw new ArgumentException($"HumanoidModel: no bone {bone}.", nameof(bone));
        return i;
    }

    // ---- skeleton ----

    private readonly record struct Bone(string Name, int Parent, Vector3 Position, Quaternion Rotation, PartKind Part);

    /// <summary>
    /// Says which shape Part draws for a bone. Left and right bones have the same kind, as do the
    /// four fingers; BuildMeshes tells them apart by side and finger number.
    /// </summary>
    private enum PartKind { None, Hips, Spine, Chest, Neck, Head, Shoulder, UpperArm, Forearm, Hand, FingerProximal, FingerDistal, ThumbProximal, ThumbDistal, Thigh, Shin, Foot }

    private static Bone[] BuildSkeleton()
    {
        // The count comes to 39: five in the trunk, fourteen for each arm with its fingers and
        // three for each leg.
        var list = new List<Bone>(40);
        // Returns the new bone's index so that it can serve as the parent of later ones, which is
        // also what keeps parents ahead of children.
        int Add(string name, int parent, Vector3 pos, Quaternion rot, PartKind part)
        {
            list.Add(new Bone(name, parent, pos, rot, part));
            return list.Count - 1;
        }

        int hips = Add("Hips", -1, new Vector3(0f, HipHeight, 0f), Quaternion.Identity, PartKind.Hips);
        int spine = Add("Spine", hips, new Vector3(0f, 0.1f, 0f), Quaternion.Identity, PartKind.Spine);
        int chest = Add("Chest", spine, new Vector3(0f, 0.18f, 0f), Quaternion.Identity, PartKind.Chest);
        int neck = Add("Neck", chest, new Vector3(0f, 0.24f, 0f), Quaternion.Identity, PartKind.Neck);
        Add("Head", neck, new Vector3(0f, 0.09f, 0.01f), Quaternion.Identity, PartKind.Head);

        // Side is -1 for left and 1 for right and multiplies the x offsets, so both arms come from
        // the same lines.
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "Left" : "Right";
            int shoulder = Add(s + "Shoulder", chest, new Vector3(0.06f * side, 0.19f, 0f), Quaternion.Identity, PartKind.Shoulder);
            // hanging a little away from the body, elbow slightly bent forward, palm towards the thigh
            int upper = Add(s + "UpperArm", shoulder, new Vector3(0.13f * side, 0f, 0f), Side(ArmOut, side), PartKind.UpperArm);
            int fore = Add(s + "Forearm", upper, new Vector3(0f, -UpperArmLength, 0f), ElbowRest, PartKind.Forearm);
            int hand = Add(s + "Hand", fore, new Vector3(0f, -ForearmLength, 0f), Quaternion.Identity, PartKind.Hand);
            for (int f = 0; f < FingerNames.Length; f++)
            {
                bool thumb = f == 0;
                // The thumb sits towards the palm and in front. Fingers run from front to back in
                // steps of 1.8 cm, z = 0.026 for the index down to -0.028 for the little finger.
                // The knuckles form a shallow arc with the middle one lowest, at -0.09, and its
                // neighbours 4 mm higher.
                var at = thumb
                    ? new Vector3(0.008f * -side, -0.03f, 0.034f)
                    : new Vector3(0f, -0.09f + 0.004f * Math.Abs(f - 2), 0.026f - 0.018f * (f - 1));
                var curl = Side(thumb ? ThumbRest : FingerCurl, side);
                int proximal = Add(s + FingerNames[f] + "Proximal", hand, at, curl, thumb ? PartKind.ThumbProximal : PartKind.FingerProximal);
                float length = thumb ? 0.038f : FingerLength(f);
                // The distal bone starts where the proximal one ends, so this length must agree
                // with the box drawn for that finger. Its curl adds to the proximal one: about 18
                // degrees each, so a fingertip leans roughly 35.
                Add(s + FingerNames[f] + "Distal", proximal, new Vector3(0f, -length, 0f), Side(FingerCurl, side), thumb ? PartKind.ThumbDistal : PartKind.FingerDistal);
            }
        }
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "Left" : "Right";
            // Leg bones rest unrotated, so the legs stand straight and their offsets are plain
            // distances down y.
            int thigh = Add(s + "Thigh", hips, new Vector3(0.1f * side, -0.05f, 0f), Quaternion.Identity, PartKind.Thigh);
            int shin = Add(s + "Shin", thigh, new Vector3(0f, -ThighLength, 0f), Quaternion.Identity, PartKind.Shin);
            Add(s + "Foot", shin, new Vector3(0f, -ShinLength, 0f), Quaternion.Identity, PartKind.Foot);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Length of the proximal segment in metres, read by both the skeleton and the mesh. The little
    /// finger takes the default case; the thumb has its own length in BuildSkeleton.
    /// </summary>
    private static float FingerLength(int finger) => finger switch { 1 => 0.042f, 2 => 0.046f, 3 => 0.043f, _ => 0.034f };

    /// <summary>A left-side rotation for the given side: reflected through the body's middle plane for the right.</summary>
    private static Quaternion Side(Quaternion left, float side) => side < 0f ? left : new Quaternion(left.x, -left.y, -left.z, left.w);

    private static string[] BuildPaths()
    {
        // A single pass is enough because the parent's path is already filled in when a child
        // needs it.
        var p = new string[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            p[i] = bones[i].Parent < 0 ? bones[i].Name : p[bones[i].Parent] + "/" + bones[i].Name;
        return p;
    }

    // ---- clips ----

    private delegate void PoseFunction(float u, Quaternion[] rotations, Vector3[] positions);

    /// <summary>A forward swing of a limb hanging down: positive moves its far end forward.</summary>
    private static Quaternion Swing(float degrees) => Quaternion.Euler(-degrees, 0f, 0f);

    /// <summary>
    /// Returns -1 for an unknown name without complaint, so a typo in the lists below only surfaces
    /// as an index error when a clip is baked.
    /// </summary>
    private static int Bi(string name) => Array.IndexOf(names, name);

    /// <summary>
    /// These index fields must stay below names, which Bi searches, and above Keyed, which copies
    /// their values as it's initialised.
    /// </summary>
    private static readonly int HipsI = Bi("Hips"), SpineI = Bi("Spine"), ChestI = Bi("Chest"), NeckI = Bi("Neck"), HeadI = Bi("Head");
    private static readonly int LUpper = Bi("LeftUpperArm"), RUpper = Bi("RightUpperArm"), LFore = Bi("LeftForearm"), RFore = Bi("RightForearm");
    private static readonly int LHand = Bi("LeftHand"), RHand = Bi("RightHand");
    private static readonly int LThigh = Bi("LeftThigh"), RThigh = Bi("RightThigh"), LShin = Bi("LeftShin"), RShin = Bi("RightShin");
    private static readonly int LFoot = Bi("LeftFoot"), RFoot = Bi("RightFoot");

    /// <summary>The bones the clips key; shoulders and fingers are left to rigs.</summary>
    private static readonly int[] Keyed = [HipsI, SpineI, ChestI, NeckI, HeadI, LUpper, RUpper, LFore, RFore, LHand, RHand, LThigh, RThigh, LShin, RShin, LFoot, RFoot];

    /// <summary>
    /// Angles are in degrees: thighForward is positive to the front, and knee is positive for a
    /// natural bend, which carries the shin back.
    /// </summary>
    private static void Leg(Quaternion[] r, int thigh, int shin, int foot, float thighForward, float knee, float footFollow)
    {
        r[thigh] = Swing(thighForward);
        r[shin] = Swing(-knee);
        // keep the sole near level: undo part of the shin's swing at the ankle
        r[foot] = Swing(-(thighForward - knee) * footFollow);
    }

    private static void Arm(Quaternion[] r, int upper, int fore, float side, float forward, float elbow)
    {
        // The swing is applied first, inside the outward tilt, so the arm swings in its tilted
        // plane and keeps clear of the body.
        r[upper] = Side(ArmOut, side) * Swing(forward);
        // Replaces the rest bend instead of adding to it, so the elbow angle passed in is the
        // whole bend.
        r[fore] = Swing(elbow);
    }

    private static void WalkPose(float u, Quaternion[] r, Vector3[] p)
    {
        float ph = 2f * MathF.PI * u;
        for (int leg = 0; leg < 2; leg++)
        {
            // The right leg runs half a cycle behind the left, so one thigh is forward while the
            // other is back.
            float a = ph + leg * MathF.PI;
            float thigh = 26f * MathF.Sin(a);
            // The knee folds only while the leg travels forward. The bend peaks at a = -0.5, just
            // before the thigh passes vertical, at 5 + 52 = 57 degrees, and stays at 5 for half
            // the cycle. Squaring c lets the bend start and stop without a jerk.
            float c = MathF.Max(0f, MathF.Cos(a + 0.5f));
            float knee = 5f + 52f * c * c;
            if (leg == 0) Leg(r, LThigh, LShin, LFoot, thigh, knee, 0.8f);
            else Leg(r, RThigh, RShin, RFoot, thigh, knee, 0.8f);
        }
        // each arm swings with the opposite leg
        float swing = -20f * MathF.Sin(ph);
        // Elbows bend further only on the forward swing: at 20 degrees forward the bend is 24, and
        // behind the body it stays at 14.
        Arm(r, LUpper, LFore, -1f, swing, 14f + 10f * MathF.Max(0f, swing) / 20f);
        Arm(r, RUpper, RFore, 1f, -swing, 14f + 10f * MathF.Max(0f, -swing) / 20f);
        // The doubled phase gives one rise and fall per step. The hips are highest, at 0.972 m, as
        // the legs pass each other and lowest, at 0.932 m, when they are furthest apart. The value
        // replaces the rest position, so HipHeight has to be included.
        p[HipsI] = new Vector3(0f, HipHeight - 0.018f + 0.02f * MathF.Cos(2f * ph), 0f);
        r[HipsI] = Quaternion.Euler(0f, 5f * MathF.Sin(ph), 2f * MathF.Sin(ph));
        // Spine and chest turn against the hips. At the peak, 5 - 2.5 - 3 leaves the shoulders
        // only half a degree off straight ahead.
        r[SpineI] = Quaternion.Euler(3f, -2.5f * MathF.Sin(ph), 0f);
        r[ChestI] = Quaternion.Euler(1f, -3f * MathF.Sin(ph), -1.5f * MathF.Sin(ph));
        r[HeadI] = Quaternion.Euler(-3f + 1.5f * MathF.Cos(2f * ph), 0f, 0f);
    }

    private static void RunPose(float u, Quaternion[] r, Vector3[] p)
    {
        float ph = 2f * MathF.PI * u;
        for (int leg = 0; leg < 2; leg++)
        {
            float a = ph + leg * MathF.PI;
            // The added 12 degrees shifts the swing forward, from 52 in front to 28 behind, so the
            // knees drive ahead of the body.
            float thigh = 12f + 40f * MathF.Sin(a);
            float c = MathF.Max(0f, MathF.Cos(a + 0.6f));
            float knee = 18f + 80f * c * c;
            if (leg == 0) Leg(r, LThigh, LShin, LFoot, thigh, knee, 0.6f);
            else Leg(r, RThigh, RShin, RFoot, thigh, knee, 0.6f);
        }
        float swing = -38f * MathF.Sin(ph);
        // Elbows are held at a fixed 82 degrees. The 8 added to both arms moves their swing
        // forward, giving 46 in front and 30 behind.
        Arm(r, LUpper, LFore, -1f, swing + 8f, 82f);
        Arm(r, RUpper, RFore, 1f, -swing + 8f, 82f);
        r[LHand] = Quaternion.Euler(0f, 0f, -8f);
        r[RHand] = Quaternion.Euler(0f, 0f, 8f);
        p[HipsI] = new Vector3(0f, HipHeight - 0.05f + 0.035f * MathF.Cos(2f * ph), 0.02f);
        r[HipsI] = Quaternion.Euler(0f, 8f * MathF.Sin(ph), 2.5f * MathF.Sin(ph));
        r[SpineI] = Quaternion.Euler(9f, -4f * MathF.Sin(ph), 0f);
        r[ChestI] = Quaternion.Euler(3f, -6f * MathF.Sin(ph), -2f * MathF.Sin(ph));
        // Pitch cancels most of the lean below: spine 9 and chest 3 against -9 leaves the head 3
        // degrees down, so the farmer looks ahead while running.
        r[HeadI] = Quaternion.Euler(-9f, 3f * MathF.Sin(ph), 0f);
    }

    private static void IdlePose(float u, Quaternion[] r, Vector3[] p)
    {
        float b = MathF.Sin(2f * MathF.PI * u);
        // One radian ahead of the breathing, about half a second in a three-second cycle, so the
        // look and the sway don't move in step with the chest.
        float look = MathF.Sin(2f * MathF.PI * u + 1f);
        r[ChestI] = Quaternion.Euler(-1.5f * b, 0f, 0f);
        r[NeckI] = Quaternion.Euler(0.8f * b, 0f, 0f);
        r[HeadI] = Quaternion.Euler(1f, 7f * look, 0f);
        Arm(r, LUpper, LFore, -1f, 1.5f * b, 9f + b);
        Arm(r, RUpper, RFore, 1f, 1.5f * b, 9f + b);
        // Only ever lowers the hips, by 0 to 8 mm, so the legs are not lifted above their rest
        // height.
        p[HipsI] = new Vector3(0f, HipHeight - 0.004f * (1f + b), 0f);
        r[HipsI] = Quaternion.Euler(0f, 0f, 0.8f * look);
        // The thighs stand one degree apart from vertical in opposite directions. With a follow of
        // 1 each ankle undoes its leg's whole lean, here 1 - 2 + 1 = 0, so the soles match the
        // hips' pitch.
        Leg(r, LThigh, LShin, LFoot, 1f, 2f, 1f);
        Leg(r, RThigh, RShin, RFoot, -1f, 2f, 1f);
    }

    private static AnimationClip BakeClip(string name, float seconds, PoseFunction pose)
    {
        // Rounding absorbs float error in products such as 16/30 × 30. The minimum of two frames
        // gives even a very short cycle a key between its matching ends.
        int frames = Math.Max(2, (int)MathF.Round(seconds * FrameRate));
        var clip = new AnimationClip(name) { FrameRate = FrameRate, IsLegacy = true, WrapMode = WrapMode.Loop };
        var rotations = new Quaternion[bones.Length];
        var positions = new Vector3[bones.Length];
        var rotKeys = new (float, Quaternion)[Keyed.Length][];
        for (int k = 0; k < Keyed.Length; k++) rotKeys[k] = new (float, Quaternion)[frames + 1];
        var hipKeys = new (float, Vector3)[frames + 1];
        for (int f = 0; f <= frames; f++)
        {
            // the last key repeats the first, so the clip loops without a seam
            float u = f == frames ? 0f : (float)f / frames;
            // Starts each frame from the rest pose, so a keyed bone the pose skips is still
            // written at rest. That's how the hands, turned only in the run, return to rest in the
            // walk and idle clips.
            for (int i = 0; i < bones.Length; i++)
            {
                rotations[i] = bones[i].Rotation;
                positions[i] = bones[i].Position;
            }
            pose(u, rotations, positions);
            float t = f / FrameRate;
            // Only rotations of bones listed in Keyed reach the clip. A pose may write to another
            // bone, but the value is dropped, so a newly animated bone must be added to that list.
            for (int k = 0; k < Keyed.Length; k++) rotKeys[k][f] = (t, rotations[Keyed[k]]);
            hipKeys[f] = (t, positions[HipsI]);
        }
        for (int k = 0; k < Keyed.Length; k++) clip.SetRotationKeys(paths[Keyed[k]], rotKeys[k]);
        // The hips alone get position keys, so an offset a pose gives another bone has no effect;
        // the others keep the local positions set by Build.
        clip.SetPositionKeys(paths[HipsI], hipKeys);
        return clip;
    }

    // ---- meshes ----

    private static Mesh?[] Meshes()
    {
        lock (gate) return meshes ??= BuildMeshes();
    }

    private static Mesh?[] BuildMeshes()
    {
        var byPart = new Dictionary<(PartKind, int), Mesh>();
        var result = new Mesh?[bones.Length];
        var b = new MeshBuilder();
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone.Part == PartKind.None) continue;
            // Side comes from the name's prefix, so a new bone on one side has to start with
            // "Left" or "Right" to be mirrored properly.
            int side = bone.Name.StartsWith("Right", StringComparison.Ordinal) ? 1 : bone.Name.StartsWith("Left", StringComparison.Ordinal) ? -1 : 0;
            // Fingers differ in length, so their key includes the finger number: the left index
            // gives -10 + 1 = -9 and the right little finger 10 + 4 = 14. Other parts need only
            // the side.
            int variant = bone.Part is PartKind.FingerProximal or PartKind.FingerDistal ? side * 10 + FingerIndex(bone.Name) : side;
            if (byPart.TryGetValue((bone.Part, variant), out var existing))
            {
                result[i] = existing;
                continue;
            }
            b.Clear();
            if (side > 0)
            {
                // the right side is the left one reflected
                using (b.Push(Vector3.Zero, Quaternion.Identity, new Vector3(-1f, 1f, 1f))) Part(b, bone.Part, FingerIndex(bone.Name));
            }
            else
            {
                Part(b, bone.Part, FingerIndex(bone.Name));
            }
            // Check may still be set after a spine or upper arm, and the builder is reused, so
            // clearing it keeps the shirt pattern off the next part.
            b.FacePaint = null;
            var mesh = b.ToMesh("farmer_" + bone.Name);
            byPart.Add((bone.Part, variant), mesh);
            result[i] = mesh;
        }
        return result;
    }

    private static int FingerIndex(string boneName)
    {
        // Matches anywhere in the name, so "LeftRingDistal" gives 3. Bones that aren't fingers
        // give 0, the same as the thumb, which is harmless because Part reads the number for
        // finger shapes only.
        for (int f = 0; f < FingerNames.Length; f++)
            if (boneName.Contains(FingerNames[f], StringComparison.Ordinal)) return f;
        return 0;
    }

    /// <summary>A woven check: dark bands every few centimetres across and along the cloth.</summary>
    private static Color32 Check(Vector3 centre, Vector3 normal, Color32 baseColour)
    {
        // Faces pointing sideways have nearly constant x, so their upright bands are measured
        // along z instead. Bands repeat every 7 cm and take up 30% of that: x = 0.01 falls in one
        // and y = 0.05 does not, which gives the lighter colour. Only a crossing of two bands gets
        // the dark one.
        float a = MathF.Abs(normal.x) > 0.7f ? centre.z : centre.x;
        bool band1 = Frac(a / 0.07f) < 0.3f;
        bool band2 = Frac(centre.y / 0.07f) < 0.3f;
        return band1 && band2 ? ShirtCheck : band1 || band2 ? ShirtLight : baseColour;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Draws one part in its bone's own space, with the joint at the origin and limbs running down
    /// -y. Shapes that aren't symmetric are drawn for the left side, since BuildMeshes reflects
    /// them for the right.
    /// </summary>
    private static void Part(MeshBuilder b, PartKind part, int finger)
    {
        switch (part)
        {
            case PartKind.Hips:
                b.Color = Denim;
                b.RoundedBox(new Vector3(0f, -0.03f, 0f), new Vector3(0.34f, 0.2f, 0.22f), 0.05f);
                b.Color = Belt;
                b.Box(new Vector3(0f, 0.075f, 0f), new Vector3(0.35f, 0.045f, 0.225f));
                b.Color = Buckle;
                b.Box(new Vector3(0f, 0.075f, 0.115f), new Vector3(0.06f, 0.04f, 0.012f));
                break;
            case PartKind.Spine:
                b.Color = Shirt;
                b.FacePaint = Check;
                b.RoundedBox(new Vector3(0f, 0.09f, 0f), new Vector3(0.32f, 0.2f, 0.2f), 0.05f);
                break;
            case PartKind.Chest:
                b.Color = Shirt;
                b.FacePaint = Check;
                b.RoundedBox(new Vector3(0f, 0.11f, -0.005f), new Vector3(0.4f, 0.26f, 0.23f), 0.07f);
                // Ends the check before the collar and pocket, which should keep their single
                // colours.
                b.FacePaint = null;
                b.Color = ShirtCheck;
                b.Frustum(new Vector3(0f, 0.215f, 0f), 0.085f, 0.068f, 0.035f, 8); // collar
                b.Color = ShirtLight;
                b.Box(new Vector3(-0.09f, 0.14f, 0.113f), new Vector3(0.08f, 0.07f, 0.01f)); // pocket
                break;
            case PartKind.Neck:
                b.Color = Skin;
                b.Cylinder(new Vector3(0f, -0.02f, 0f), 0.052f, 0.11f, 8, caps: false);
                break;
            case PartKind.Head:
                Head(b);
                break;
            case PartKind.Shoulder:
                b.Color = Shirt;
                b.Ellipsoid(new Vector3(-0.11f, -0.01f, 0f), new Vector3(0.075f, 0.065f, 0.07f), 8, 5);
                break;
            case PartKind.UpperArm:
                b.Color = Shirt;
                b.FacePaint = Check;
                // Starts at the elbow and reaches 2 cm above the shoulder joint, so the top stays
                // buried in the shoulder when the arm swings.
                b.Frustum(new Vector3(0f, -UpperArmLength, 0f), 0.046f, 0.056f, UpperArmLength + 0.02f, 8);
                break;
            case PartKind.Forearm:
                b.Color = ShirtCheck;
                b.Frustum(new Vector3(0f, -0.07f, 0f), 0.05f, 0.048f, 0.07f, 8); // rolled sleeve
                b.Color = Skin;
                // The skin reaches up to -0.06 and the sleeve down to -0.07, so they overlap by 1
                // cm and the uncapped upper end is hidden inside the cloth.
                b.Frustum(new Vector3(0f, -ForearmLength, 0f), 0.031f, 0.041f, ForearmLength - 0.06f, 8, caps: false);
                break;
            case PartKind.Hand:
                b.Color = Skin;
                b.RoundedBox(new Vector3(0f, -0.048f, 0f), new Vector3(0.032f, 0.095f, 0.082f), 0.012f);
                break;
            case PartKind.ThumbProximal:
                b.Color = SkinShade;
                b.Box(new Vector3(0f, -0.019f, 0f), new Vector3(0.022f, 0.04f, 0.022f));
                break;
            case PartKind.ThumbDistal:
                b.Color = Skin;
                b.Box(new Vector3(0f, -0.014f, 0f), new Vector3(0.02f, 0.03f, 0.02f));
                break;
            case PartKind.FingerProximal:
            {
                float l = FingerLength(finger);
                b.Color = SkinShade;
                b.Box(new Vector3(0f, -l * 0.5f, 0f), new Vector3(0.018f, l, 0.017f));
                break;
            }
            case PartKind.FingerDistal:
            {
                // The fingertip is 80% as long as the segment above it, about 3.7 cm on the middle
                // finger. No bone hangs below it, so this affects looks alone.
                float l = FingerLength(finger) * 0.8f;
                b.Color = Skin;
                b.Box(new Vector3(0f, -l * 0.5f, 0f), new Vector3(0.016f, l, 0.015f));
                break;
            }
            case PartKind.Thigh:
                b.Color = Denim;
                b.Frustum(new Vector3(0f, -ThighLength, 0f), 0.062f, 0.086f, ThighLength + 0.03f, 8);
                break;
            case PartKind.Shin:
                b.Color = DenimDark;
                b.Frustum(new Vector3(0f, -0.3f, 0f), 0.056f, 0.064f, 0.31f, 8, caps: false);
                b.Color = Boot;
                // The boot's top, at -0.28, overlaps the trouser leg ending at -0.3, which hides
                // the open lower end of the denim.
                b.Frustum(new Vector3(0f, -ShinLength, 0f), 0.058f, 0.064f, 0.14f, 8);
                break;
            case PartKind.Foot:
                b.Color = Boot;
                b.RoundedBox(new Vector3(0f, -0.022f, 0.055f), new Vector3(0.11f, 0.075f, 0.26f), 0.03f);
                b.Color = Sole;
                b.Box(new Vector3(0f, -0.058f, 0.055f), new Vector3(0.116f, 0.016f, 0.27f));
                break;
        }
    }

    private static void Head(MeshBuilder b)
    {
        b.Color = Skin;
        // Only the skull is drawn with smoothing on; it's switched off again so that the features
        // after it are drawn without it.
        b.Smooth = true;
        b.Ellipsoid(new Vector3(0f, 0.11f, 0.012f), new Vector3(0.092f, 0.112f, 0.102f), 12, 8);
        b.Smooth = false;
        b.Color = SkinShade;
        b.Ellipsoid(new Vector3(-0.092f, 0.1f, 0f), new Vector3(0.016f, 0.03f, 0.02f), 5, 3); // ears
        b.Ellipsoid(new Vector3(0.092f, 0.1f, 0f), new Vector3(0.016f, 0.03f, 0.02f), 5, 3);
        using (b.Push(new Vector3(0f, 0.095f, 0.108f), Quaternion.Euler(80f, 0f, 0f)))
            b.Cone(Vector3.Zero, 0.02f, 0.035f, 5); // nose
        b.Color = Eye;
        b.IcoSphere(new Vector3(-0.034f, 0.125f, 0.098f), 0.011f, 0);
        b.IcoSphere(new Vector3(0.034f, 0.125f, 0.098f), 0.011f, 0);
        b.Color = Hair;
        b.Box(new Vector3(-0.034f, 0.146f, 0.098f), new Vector3(0.034f, 0.008f, 0.01f)); // brows
        b.Box(new Vector3(0.034f, 0.146f, 0.098f), new Vector3(0.034f, 0.008f, 0.01f));
        b.Box(new Vector3(0f, 0.07f, 0.104f), new Vector3(0.07f, 0.016f, 0.016f)); // moustache
        // Slightly wider than the skull but set 3 cm further back, so it covers the back and sides
        // while the face stays in front of it.
        b.Ellipsoid(new Vector3(0f, 0.125f, -0.018f), new Vector3(0.097f, 0.095f, 0.095f), 10, 6); // hair at the back
        // the cap: a crown over the top and a brim to the front
        b.Color = Cap;
        b.Ellipsoid(new Vector3(0f, 0.165f, 0.006f), new Vector3(0.1f, 0.068f, 0.11f), 12, 6);
        b.Color = CapBrim;
        // The brim's rear edge lies inside the crown, so no gap shows between them, and the tilt
        // lifts its front edge by 8 degrees.
        using (b.Push(new Vector3(0f, 0.168f, 0.118f), Quaternion.Euler(-8f, 0f, 0f)))
            b.RoundedBox(Vector3.Zero, new Vector3(0.165f, 0.014f, 0.1f), 0.006f);
    }
}
