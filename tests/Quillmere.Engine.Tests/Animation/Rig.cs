using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Anim;

/// <summary>A tiny bird skeleton and clips whose poses are easy to predict.</summary>
internal static class Rig
{
    /// <summary>bird / body / neck / head, and bird / body / wing.</summary>
    public static GameObject Bird()
    {
        var root = new GameObject("bird");
        var body = new GameObject("body", root.Transform);
        var neck = new GameObject("neck", body.Transform);
        new GameObject("head", neck.Transform);
        new GameObject("wing", body.Transform);
        return root;
    }

    public static Transform Bone(GameObject root, string path) => root.Transform.Find(path)!;

    /// <summary>The bone's x equals the clip time, so a pose tells which time was sampled.</summary>
    public static AnimationClip Ramp(float length, string path = "body", string name = "ramp")
    {
        var clip = new AnimationClip(name);
        clip.SetPositionKeys(path, (0f, Vector3.Zero), (length, new Vector3(length, 0f, 0f)));
        return clip;
    }

    /// <summary>The bone held at x for the whole clip.</summary>
    public static AnimationClip Hold(float x, float length = 1f, string path = "body", string name = "hold")
    {
        var clip = new AnimationClip(name);
        clip.SetPositionKeys(path, (0f, new Vector3(x, 0f, 0f)), (length, new Vector3(x, 0f, 0f)));
        return clip;
    }

    public static float X(GameObject root, string path = "body") => Bone(root, path).LocalPosition.x;
}
