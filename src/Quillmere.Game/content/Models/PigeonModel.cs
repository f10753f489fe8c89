using Quillmere.Engine;

namespace Quillmere.Game.Content.Models;

/// <summary>
/// The procedural pigeon: a model object ("Pigeon") holding the Animation, with the bone "root" at ground level
/// under it and the rest of the skeleton below that. Facing +Z, about 0.32 m from beak to tail tip. Meshes and
/// the material are shared by every pigeon of a palette.
/// </summary>
public static class PigeonModel
{
    public const string ObjectName = "Pigeon";

    /// <summary>Builds a pigeon under <paramref name="parent"/> (or at the scene root) and returns its model object.</summary>
    public static GameObject Create(PigeonPalette palette, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var model = new GameObject(ObjectName, parent);
        Build(model, palette);
        return model;
    }

    /// <summary>A template for <see cref="EngineObject.Instantiate(ObjectTemplate, Transform?)"/>; the bird player spawns from these.</summary>
    public static ObjectTemplate PigeonTemplate(PigeonPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        return new DelegateTemplate(ObjectName, model => Build(model, palette));
    }

    /// <summary>Fills an empty model object with the skeleton, the meshes and the Animation.</summary>
    public static void Build(GameObject model, PigeonPalette palette)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(palette);
        var meshes = PigeonMeshes.For(palette);
        var material = PigeonMeshes.Feathers;
        var bones = new Transform[PigeonRig.BoneCount];
        for (int i = 0; i < PigeonRig.BoneCount; i++)
        {
            var parent = PigeonRig.Parents[i] < 0 ? model.Transform : bones[PigeonRig.Parents[i]];
            var go = new GameObject(PigeonRig.Names[i], parent);
            go.Layer = model.Layer;
            go.Transform.SetLocalPositionAndRotation(PigeonRig.RestPositions[i], PigeonRig.RestRotations[i]);
            bones[i] = go.Transform;
            var mesh = meshes[(PigeonBone)i];
            if (mesh is null) continue;
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = material;
        }
        var animation = model.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        PigeonClips.AddTo(animation);
        // the host tests the whole bird once instead of each of its parts
        var group = model.AddComponent<RenderGroup>();
        group.LocalCenter = GroupCenter;
        group.Radius = GroupRadius;
    }

    /// <summary>The sphere that holds every part of the pigeon in every pose of its clips, in the model's space.</summary>
    public static readonly Vector3 GroupCenter = new(0f, 0.14f, 0f);

    public const float GroupRadius = 0.4f;

    /// <summary>The bone transform under a pigeon's model object, or null if it is not there.</summary>
    public static Transform? FindBone(GameObject model, PigeonBone bone) => model.Transform.Find(PigeonRig.PathOf(bone));
}
