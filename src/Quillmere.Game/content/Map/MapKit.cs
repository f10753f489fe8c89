using Quillmere.Engine;
using Quillmere.Game.Content.Meshes;

namespace Quillmere.Game.Content.Map;

/// <summary>Small helpers the map's props share: materials, colours, objects with meshes and colliders.</summary>
internal static class MapKit
{
    private static Material? lit, wire, water;

    /// <summary>Lit white: the static props carry their colours in the vertices, so one material serves them all.</summary>
    public static Material Lit => lit ??= new Material("MapVertexLit", Color.White);

    /// <summary>The aviary's see-through wire panels.</summary>
    public static Material Wire => wire ??= new Material("AviaryWire", new Color(0.78f, 0.82f, 0.86f, 0.28f)) { Transparent = true, DoubleSided = true };

    public static Material Water => water ??= new Material("TroughWater", new Color(0.45f, 0.68f, 0.82f, 0.8f)) { Transparent = true };

    public static readonly Color32 WoodLight = new(190, 142, 94, 255);
    public static readonly Color32 Wood = new(162, 118, 78, 255);
    public static readonly Color32 WoodDark = new(116, 82, 54, 255);
    public static readonly Color32 Plank = new(176, 134, 88, 255);
    public static readonly Color32 Tin = new(150, 160, 166, 255);
    public static readonly Color32 TinDark = new(124, 134, 142, 255);
    public static readonly Color32 Terracotta = new(184, 92, 62, 255);
    public static readonly Color32 TerracottaDark = new(156, 74, 50, 255);
    public static readonly Color32 Whitewash = new(238, 232, 218, 255);
    public static readonly Color32 Stone = new(170, 160, 146, 255);
    public static readonly Color32 WindowBlue = new(62, 116, 168, 255);
    public static readonly Color32 Glass = new(150, 190, 210, 255);
    public static readonly Color32 Ochre = new(214, 178, 122, 255);
    public static readonly Color32 RoofRed = new(142, 60, 46, 255);
    public static readonly Color32 Concrete = new(186, 184, 178, 255);
    public static readonly Color32 Paint = new(244, 244, 238, 255);
    public static readonly Color32 MetalGreen = new(64, 92, 74, 255);
    public static readonly Color32 Galvanised = new(156, 162, 166, 255);
    public static readonly Color32 Burlap = new(196, 170, 118, 255);
    public static readonly Color32 Gravel = new(176, 166, 150, 255);
    public static readonly Color32 AwningRed = new(196, 62, 52, 255);
    public static readonly Color32 Shadow = new(60, 46, 36, 255);
    public static readonly Color32 Hay = new(222, 196, 110, 255);

    public static int GroundLayer => GameLayers.BirdGround; // "Zemin1"
    public static int ObstacleLayer => GameLayers.BirdObstacle; // "KusEngel"
    /// <summary>
    /// Solid for the player and the camera only: birds neither walk on it nor steer round it, so the map's edge
    /// and the furniture the birds live among leave their ground and obstacle probes as they were.
    /// </summary>
    public static int PlayerBlockLayer => LayerMask.Default;

    /// <summary>An empty object placed in its parent's space and turned by <paramref name="yaw"/> degrees.</summary>
    public static GameObject Group(Transform parent, string name, Vector3 position, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetLocalPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        go.Layer = parent.GameObject.Layer;
        return go;
    }

    /// <summary>Gives an object the builder's mesh and a material.</summary>
    public static MeshRenderer Show(GameObject go, MeshBuilder b, string meshName, Material? material = null)
    {
        var mesh = b.ToMesh(meshName);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material ?? Lit;
        return r;
    }

    /// <summary>A child object showing the builder's mesh (built in the child's own space).</summary>
    public static GameObject Part(Transform parent, string name, MeshBuilder b, Material? material = null, int layer = -1)
    {
        var go = new GameObject(name, parent);
        go.Layer = layer >= 0 ? layer : parent.GameObject.Layer;
        Show(go, b, name, material);
        return go;
    }

    public static BoxCollider BoxCollider(GameObject go, Vector3 center, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        return c;
    }

    /// <summary>
    /// A child at the parent's origin, on the player-only layer, to carry the colliders of furniture drawn as part
    /// of the parent's mesh: the player and the camera meet it, the birds' probes do not.
    /// </summary>
    public static GameObject Furniture(Transform parent, string name)
    {
        var go = new GameObject(name, parent) { Layer = PlayerBlockLayer };
        return go;
    }

    /// <summary>A solid object of its own: a box mesh and the matching collider, on a layer.</summary>
    public static GameObject SolidBox(Transform parent, string name, Vector3 localCenter, Vector3 size, Quaternion rotation, Color32 color, int layer)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.SetLocalPositionAndRotation(localCenter, rotation);
        var b = new MeshBuilder { Color = color };
        b.Box(Vector3.Zero, size);
        Show(go, b, name);
        BoxCollider(go, Vector3.Zero, size);
        return go;
    }

    /// <summary>An empty marker for later features, placed at a world point and facing a world yaw.</summary>
    public static GameObject Anchor(Transform parent, string name, Vector3 world, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(world, Quaternion.Euler(0f, yaw, 0f));
        return go;
    }

    /// <summary>A board standing on edge between two ground points (fence rails, battens).</summary>
    public static void Beam(MeshBuilder b, Vector3 from, Vector3 to, float width, float height)
    {
        var d = to - from;
        float length = d.Magnitude;
        if (length < 1e-5f) return;
        var rot = Quaternion.LookRotation(d / length, Vector3.Up);
        using (b.Push((from + to) * 0.5f, rot))
            b.Box(Vector3.Zero, new Vector3(width, height, length));
    }

    /// <summary>A 2D outline in (depth, height) extruded across the local X from <paramref name="x0"/> to <paramref name="x1"/>: gable ends, side walls.</summary>
    public static void ExtrudeAcrossX(MeshBuilder b, ReadOnlySpan<Vector2> depthHeightOutline, float x0, float x1)
    {
        // turning -90° about Y sends the outline's first axis to +Z and the extrusion axis to -X
        using (b.Push(Vector3.Zero, Quaternion.Euler(0f, -90f, 0f)))
            b.Extrude(depthHeightOutline, -x1, -x0);
    }

    /// <summary>Rows of strips over a roof slab for tiles or corrugation, alternating two colours.</summary>
    public static void Strips(MeshBuilder b, Vector3 size, int count, Color32 a, Color32 c, bool alongX)
    {
        for (int i = 0; i < count; i++)
        {
            b.Color = (i & 1) == 0 ? a : c;
            if (alongX)
            {
                float w = size.z / count;
                b.Box(new Vector3(0f, size.y * 0.5f + 0.01f, -size.z * 0.5f + w * (i + 0.5f)), new Vector3(size.x, 0.02f, w * 0.92f));
            }
            else
            {
                float w = size.x / count;
                b.Box(new Vector3(-size.x * 0.5f + w * (i + 0.5f), size.y * 0.5f + 0.01f, 0f), new Vector3(w * 0.92f, 0.02f, size.z));
            }
        }
    }
}
