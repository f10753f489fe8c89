using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>Kinds of building piece, as flags so a surface can accept several.</summary>
[Flags]
public enum WorldBuildPieceKind : byte
{
    None = 0,
    Floor = 1,
    Wall = 2,
    Roof = 4,
    Stairs = 8,
    Door = 16,
    Window = 32,
    /// <summary>Floor, wall, roof and stairs; doors and windows are not in it.</summary>
    All = Floor | Wall | Roof | Stairs,
}

/// <summary>Other sockets a socket needs taken before it accepts a piece.</summary>
public enum WorldSocketPrerequisiteMode : byte
{
    None = 0,
    AnyOccupied = 1,
    AllOccupied = 2,
}

/// <summary>
/// Makes an item a floor, wall, roof or stairs piece. The enabled pieces are kept in a set, so socket and
/// floor-overlap checks never search the scene; a piece hidden for a move does not count.
/// </summary>
public sealed class WorldBuildPiece : Behaviour
{
    public const float MinimumSocketRadius = 0.02f;

    private static readonly HashSet<WorldBuildPiece> activePieces = new();

    public WorldBuildPieceKind pieceKind = WorldBuildPieceKind.Floor;
    public bool allowGroundPlacement = true;
    public bool allowSupportSurfacePlacement = true;

    public static IReadOnlyCollection<WorldBuildPiece> ActivePieces => activePieces;

    public WorldBuildPieceKind PieceKind => pieceKind;

    public bool AllowGroundPlacement => allowGroundPlacement;

    public bool AllowSupportSurfacePlacement => allowSupportSurfacePlacement;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => activePieces.Clear();

    protected override void OnEnable() => activePieces.Add(this);

    protected override void OnDisable() => activePieces.Remove(this);

    protected override void OnDestroy() => activePieces.Remove(this);

    private static bool IsAtOrBelow(Transform t, Transform? root) => root is not null && EngineObject.Exists(root) && t.IsChildOf(root);

    /// <summary>An enabled piece, not at or below the ignored root, within the radius of the point (3D, boundary included).</summary>
    public static bool HasActivePieceNear(Vector3 worldPosition, float radius, Transform? ignoreRoot)
    {
        float r = float.IsFinite(radius) ? Math.Max(radius, MinimumSocketRadius) : MinimumSocketRadius;
        foreach (var piece in activePieces)
        {
            if (!Exists(piece) || !piece.IsActiveAndEnabled || IsAtOrBelow(piece.Transform, ignoreRoot)) continue;
            if ((piece.Transform.Position - worldPosition).SqrMagnitude <= r * r) return true;
        }
        return false;
    }

    /// <summary>Whether a candidate's footprint overlaps an enabled placed piece of exactly its kind.</summary>
    public static bool HasActiveFootprintOverlap(WorldBuildPieceKind pieceKind, Vector3 candidateRootPosition, Quaternion candidateRootRotation,
        Vector3 candidateLocalCenter, Vector3 candidateSize, float footprintShrink, Transform? ignoreRootA, Transform? ignoreRootB)
    {
        if (pieceKind == WorldBuildPieceKind.None || candidateSize.x <= 0.0001f || candidateSize.y <= 0.0001f || candidateSize.z <= 0.0001f) return false;
        float shrink = float.IsFinite(footprintShrink) ? Math.Clamp(footprintShrink, 0.8f, 0.995f) : 0.94f;
        var center = candidateRootPosition + candidateRootRotation * new Vector3(candidateLocalCenter.x, candidateLocalCenter.y, candidateLocalCenter.z);
        var size = AtLeast(candidateSize, WorldItemDefinition.MinimumFootprintSize);
        foreach (var piece in activePieces)
        {
            if (!Exists(piece) || !piece.IsActiveAndEnabled || piece.pieceKind != pieceKind) continue;
            var t = piece.Transform;
            if (IsAtOrBelow(t, ignoreRootA) || IsAtOrBelow(t, ignoreRootB)) continue;
            var placed = piece.GetComponent<WorldPlacedObject>();
            if (!Exists(placed) || !placed.IsInitialized || placed.Definition is null) continue;
            var scale = t.LossyScale;
            var footprint = placed.Definition.PlacementFootprintSize;
            var otherSize = new Vector3(MathF.Abs(scale.x) * footprint.x, MathF.Abs(scale.y) * footprint.y, MathF.Abs(scale.z) * footprint.z);
            if (otherSize.x <= 0.0001f || otherSize.y <= 0.0001f || otherSize.z <= 0.0001f) continue;
            otherSize = AtLeast(otherSize, WorldItemDefinition.MinimumFootprintSize);
            var otherCenter = t.TransformPoint(placed.Definition.PlacementFootprintCenter);
            if (FootprintsOverlap(center, candidateRootRotation, size, otherCenter, t.Rotation, otherSize, shrink)) return true;
        }
        return false;
    }

    /// <summary>Two footprint boxes, shrunk, overlap: in height by their centres, across the ground by separating axes. Touching is apart.</summary>
    public static bool FootprintsOverlap(Vector3 centerA, Quaternion rotationA, Vector3 sizeA, Vector3 centerB, Quaternion rotationB, Vector3 sizeB, float shrink)
    {
        if (MathF.Abs(centerA.y - centerB.y) >= (sizeA.y + sizeB.y) * 0.5f * shrink) return false;
        var rightA = Flat(rotationA * Vector3.Right, Vector3.Right);
        var forwardA = Flat(rotationA * Vector3.Forward, Vector3.Forward);
        var rightB = Flat(rotationB * Vector3.Right, Vector3.Right);
        var forwardB = Flat(rotationB * Vector3.Forward, Vector3.Forward);
        float hxA = sizeA.x * 0.5f * shrink, hzA = sizeA.z * 0.5f * shrink;
        float hxB = sizeB.x * 0.5f * shrink, hzB = sizeB.z * 0.5f * shrink;
        var d = new Vector3(centerB.x - centerA.x, 0f, centerB.z - centerA.z);
        return !Separated(d, rightA, rightA, forwardA, rightB, forwardB, hxA, hzA, hxB, hzB)
            && !Separated(d, forwardA, rightA, forwardA, rightB, forwardB, hxA, hzA, hxB, hzB)
            && !Separated(d, rightB, rightA, forwardA, rightB, forwardB, hxA, hzA, hxB, hzB)
            && !Separated(d, forwardB, rightA, forwardA, rightB, forwardB, hxA, hzA, hxB, hzB);
    }

    private static bool Separated(Vector3 d, Vector3 axis, Vector3 rA, Vector3 fA, Vector3 rB, Vector3 fB, float hxA, float hzA, float hxB, float hzB)
    {
        float reach = hxA * MathF.Abs(Vector3.Dot(rA, axis)) + hzA * MathF.Abs(Vector3.Dot(fA, axis))
            + hxB * MathF.Abs(Vector3.Dot(rB, axis)) + hzB * MathF.Abs(Vector3.Dot(fB, axis));
        return MathF.Abs(Vector3.Dot(d, axis)) >= reach;
    }

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        var flat = new Vector3(v.x, 0f, v.z);
        float sq = flat.x * flat.x + flat.z * flat.z;
        return sq <= 1e-6f ? fallback : flat / MathF.Sqrt(sq);
    }

    private static Vector3 AtLeast(Vector3 v, float min) => new(Math.Max(v.x, min), Math.Max(v.y, min), Math.Max(v.z, min));
}
