/*
 * Decides whether a surface takes a general item or a building piece, and computes the point and
 * rotation for it. Accepts is the gate: usability, prerequisites and occupancy come first, then
 * the rules for the kind of object. ResolvePlacementPoint and ResolvePlacementRotation check none
 * of this. Occupancy is not stored here but asked of WorldBuildPiece on each call, also when
 * another surface names this one as a prerequisite.
 */
using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>
/// A place on another object (a shelf, the top of a wall, a floor socket) that carries ordinary items or
/// building pieces. It may snap the object to its centre, force a piece's yaw, hold one piece only, and
/// need other sockets taken first.
/// </summary>
public sealed class WorldPlacementSupportSurface : Behaviour
{
    public Collider? surfaceCollider;
    public bool allowGeneralPlaceables = true;
    public WorldBuildPieceKind acceptedBuildPieces = WorldBuildPieceKind.All;
    public bool requireUpFacingHit = true;
    /// <summary>
    /// Compared with the y of the hit normal; for a unit normal, 0.65 allows a tilt of about 49
    /// degrees.
    /// </summary>
    public float minimumUpNormal = 0.65f;
    /// <summary>
    /// Lets general items skip the up-facing test even while requireUpFacingHit is on; building
    /// pieces still have to pass it.
    /// </summary>
    public bool acceptSideHitsForGeneralPlaceables = true;
    public bool lockFreePlacementHeightToSurface = true;
    public bool snapToSurfaceCenter;
    public Vector3 localPlacementOffset;
    public bool forceYaw;
    public float forcedYawOffsetDegrees;
    public float placementHeightOffset;
    public bool exclusiveSocket;
    public float occupiedRadius = 0.3f;
    public WorldSocketPrerequisiteMode prerequisiteMode = WorldSocketPrerequisiteMode.None;
    public WorldPlacementSupportSurface?[]? prerequisiteSockets;
    public Transform? collisionOwnerRoot;

    public bool SnapToSurfaceCenter => snapToSurfaceCenter;
    public bool ExclusiveSocket => exclusiveSocket;
    public bool LocksBuildPieceYaw => forceYaw;
    public bool AllowsGeneralPlaceables => allowGeneralPlaceables;
    public WorldSocketPrerequisiteMode PrerequisiteMode => prerequisiteMode;
    public bool HasConfiguredPrerequisite => prerequisiteMode != WorldSocketPrerequisiteMode.None && prerequisiteSockets is { Length: > 0 };
    public float PlacementHeightOffset => float.IsFinite(placementHeightOffset) ? placementHeightOffset : 0f;

    public Transform? CollisionOwnerRoot
    {
        get
        {
            Resolve();
            return Exists(collisionOwnerRoot) ? collisionOwnerRoot : null;
        }
    }

    public bool IsUsable
    {
        get
        {
            Resolve();
            return IsActiveAndEnabled && Exists(surfaceCollider) && surfaceCollider.Enabled;
        }
    }

    /// <summary>
    /// Math.Clamp passes NaN through, and "y &lt; NaN" is false, so without the finite test a NaN
    /// would let building pieces onto any slope.
    /// </summary>
    private float MinimumUp => float.IsFinite(minimumUpNormal) ? Math.Clamp(minimumUpNormal, 0f, 1f) : 0.65f;

    protected override void Awake() => Resolve();

    private void Resolve()
    {
        if (IsDestroyed) return;
        if (!Exists(surfaceCollider)) surfaceCollider = GetComponent<Collider>();
        // Inactive parents count too; with no WorldPlacedObject above, this stays null and is
        // looked up again on the next call.
        if (!Exists(collisionOwnerRoot)) collisionOwnerRoot = GetComponentInParent<WorldPlacedObject>(includeInactive: true)?.Transform;
    }

    public bool Accepts(WorldBuildPiece? buildPiece, Vector3 hitNormal)
    {
        if (!IsUsable || !ArePrerequisitesSatisfied() || IsSocketOccupied()) return false;
        if (buildPiece is not null)
        {
            if (requireUpFacingHit && hitNormal.y < MinimumUp) return false;
            return buildPiece.AllowSupportSurfacePlacement && buildPiece.PieceKind != WorldBuildPieceKind.None
                && (buildPiece.PieceKind & acceptedBuildPieces) != 0;
        }
        if (!allowGeneralPlaceables) return false;
        if (!requireUpFacingHit || acceptSideHitsForGeneralPlaceables) return true;
        return hitNormal.y >= MinimumUp;
    }

    public Vector3 ResolvePlacementPoint(Vector3 hitPoint)
    {
        var t = Transform;
        // With the surface at (1, 2, 3) and a hit at (1.4, 2.3, 3.1), snapping gives (1, 2, 3),
        // the height lock (1.4, 2, 3.1), and neither the hit itself.
        var point = snapToSurfaceCenter ? t.Position
            : lockFreePlacementHeightToSurface ? new Vector3(hitPoint.x, t.Position.y, hitPoint.z)
            : hitPoint;
        var offset = localPlacementOffset.IsFinite ? localPlacementOffset : Vector3.Zero;
        // The offset turns with the surface but is not scaled by it.
        return point + t.Rotation * offset;
    }

    public Quaternion ResolvePlacementRotation(Quaternion userRotation, bool isBuildPiece)
    {
        if (!isBuildPiece || !forceYaw) return userRotation;
        float offset = float.IsFinite(forcedYawOffsetDegrees) ? forcedYawOffsetDegrees : 0f;
        // Replaces the user's rotation, pitch and roll included: a surface yaw of 90 with an
        // offset of 45 gives 135.
        return Quaternion.Euler(0f, Transform.EulerAngles.y + offset, 0f);
    }

    public bool IsSocketOccupied()
    {
        // A socket that is not exclusive never counts as occupied, so it cannot satisfy another
        // socket's prerequisite either.
        if (!exclusiveSocket) return false;
        // Passing the surface's own position makes each branch of ResolvePlacementPoint yield the
        // centre plus offset, whatever the snap settings.
        return WorldBuildPiece.HasActivePieceNear(ResolvePlacementPoint(Transform.Position), occupiedRadius, CollisionOwnerRoot);
    }

    public bool ArePrerequisitesSatisfied()
    {
        if (prerequisiteMode == WorldSocketPrerequisiteMode.None) return true;
        var sockets = prerequisiteSockets;
        // A mode without sockets refuses placement instead of waiving the condition.
        if (sockets is null || sockets.Length == 0) return false;
        if (prerequisiteMode == WorldSocketPrerequisiteMode.AnyOccupied)
        {
            foreach (var s in sockets)
                if (Exists(s) && s.IsSocketOccupied()) return true;
            return false;
        }
        bool any = false;
        foreach (var s in sockets)
        {
            if (!Exists(s)) continue;
            any = true;
            if (!s.IsSocketOccupied()) return false;
        }
        // Missing sockets are skipped above, but at least one must exist, or an array of dead
        // references would pass.
        return any;
    }

    /// <summary>A collider at or below the object that carries this surface does not block what stands on it.</summary>
    public bool ShouldIgnoreOwnerCollision(Transform? hitTransform)
    {
        var owner = CollisionOwnerRoot;
        // Without an owner root no collision is ignored.
        return owner is not null && Exists(hitTransform) && hitTransform.IsChildOf(owner);
    }
}
