/*
 * Turns the pointer ray into a hit and an optional support surface, and tests a proposed pose
 * against the placement zones and blocking colliders. Build pieces and ordinary items follow
 * different rules: a piece takes the nearest acceptable hit, while an item prefers a support
 * surface, then a sphere-cast assist, then ground. The methods read the item, piece, support and
 * moved object held by the rest of the controller, so currentSupportSurface must match the pose
 * before IsPlacementBlocked is asked. Both casts write to one hit buffer, and a later cast
 * overwrites the earlier results.
 */
using Quillmere.Engine;

namespace Quillmere.Game.World;

// Where the pointer ray puts the object, whether its footprint lies in a zone and whether anything blocks it.
public sealed partial class WorldPlacementController
{
    public const int RayHitCapacity = 48;
    public const int OverlapCapacity = 64;

    /// <summary>Layers that count as ground; with <see cref="groundRequiresMarker"/> only colliders marked as placement ground.</summary>
    public int placementGroundMask = Physics.AllLayers;
    public bool groundRequiresMarker;
    public int placementSupportMask;
    public float maximumRayDistance = 150f;
    public bool autoFindPlacementZones = true;
    public WorldPlacementZone?[]? placementZones;
    /// <summary>
    /// Zero turns off the physics overlap test; the floor-against-floor test on free ground still
    /// runs.
    /// </summary>
    public int blockingLayerMask;
    public float collisionBoxShrink = 0.94f;
    public float freeGroundFloorOverlapShrink = 0.94f;
    public bool floorRequiresExactSocketOnBuildSurfaces = true;
    public float floorSideSocketMaximumVerticalDelta = 0.75f;
    public float generalSurfaceAssistRadius = 0.2f;

    private readonly RaycastHit[] placementRayHits = new RaycastHit[RayHitCapacity];
    private readonly Collider[] placementOverlapHits = new Collider[OverlapCapacity];

    /// <summary>
    /// Finiteness is tested first because Math.Max passes NaN through; finite lengths are raised to
    /// at least 1.
    /// </summary>
    private float RayLength => float.IsFinite(maximumRayDistance) ? Math.Max(maximumRayDistance, 1f) : 150f;

    private float SideSocketDelta => float.IsFinite(floorSideSocketMaximumVerticalDelta) ? Math.Max(floorSideSocketMaximumVerticalDelta, 0.05f) : 0.75f;

    /// <summary>
    /// Not clamped here: a value of 0.001 or less switches the assist off in
    /// TryResolvePlacementHit.
    /// </summary>
    private float AssistRadius => float.IsFinite(generalSurfaceAssistRadius) ? generalSurfaceAssistRadius : 0.2f;

    private bool IsFloorPiece => Exists(currentBuildPiece) && currentBuildPiece.PieceKind == WorldBuildPieceKind.Floor;

    /// <summary>
    /// The range check matters because C# uses only the low five bits of an int shift: layer 32
    /// would otherwise test the bit of layer 0.
    /// </summary>
    private static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    /// <summary>The collider under the ray that carries the object, with the support surface it belongs to (none on plain ground).</summary>
    public bool TryResolvePlacementHit(Ray ray, out RaycastHit bestHit, out WorldPlacementSupportSurface? bestSupport)
    {
        bestHit = default;
        bestSupport = null;
        if (placementGroundMask == 0 && placementSupportMask == 0) return false;
        var piece = Exists(currentBuildPiece) ? currentBuildPiece : null;
        // Triggers are included because a support surface may be one; ground triggers are skipped
        // in the loop. The nearest hit is searched for by distance, so the order of the results
        // does not matter.
        int count = Physics.RaycastAll(ray, placementRayHits, RayLength, placementGroundMask | placementSupportMask, QueryTriggerInteraction.Collide);
        // a piece keeps its overall nearest hit; an ordinary item its nearest surface and its nearest ground apart
        bool hasNearest = false, hasGround = false;
        RaycastHit nearest = default, ground = default;
        WorldPlacementSupportSurface? nearestSurface = null;
        for (int i = 0; i < count; i++)
        {
            var hit = placementRayHits[i];
            var collider = hit.Collider;
            if (collider is null) continue;
            int layer = collider.GameObject.Layer;
            var surface = collider.GetComponent<WorldPlacementSupportSurface>();
            // A collider with a support component is judged only as a support. If it is refused it
            // never falls back to being ground, even when its layer is in the ground mask.
            if (surface is not null)
            {
                if (!InMask(layer, placementSupportMask) || !surface.Accepts(piece, hit.Normal)) continue;
                if (piece is not null ? !IsCurrentBuildPieceAllowedOnSupport(surface, hit) : !surface.AllowsGeneralPlaceables) continue;
                if (!hasNearest || hit.Distance < nearest.Distance)
                {
                    nearest = hit;
                    nearestSurface = surface;
                    hasNearest = true;
                }
                continue;
            }
            if (collider.IsTrigger || !InMask(layer, placementGroundMask)) continue;
            if (groundRequiresMarker && collider.GetComponent<WorldPlacementGround>() is null) continue;
            if (piece is not null)
            {
                // For a piece, ground competes with surfaces by distance: ground at 4 replaces a
                // surface at 6, but a surface at 3 stays. On a tie the hit seen first is kept.
                if (!piece.AllowGroundPlacement || (hasNearest && hit.Distance >= nearest.Distance)) continue;
                nearest = hit;
                nearestSurface = null;
                hasNearest = true;
            }
            else if (!hasGround || hit.Distance < ground.Distance)
            {
                ground = hit;
                hasGround = true;
            }
        }

        if (hasNearest)
        {
            // a support surface wins over any ground for an ordinary item, whatever the distances
            bestHit = nearest;
            bestSupport = nearestSurface;
            return true;
        }
        // Tried before plain ground, so a surface the ray narrowly missed beats the ground behind
        // it. It refills placementRayHits, so it must come after the loop above has finished.
        if (piece is null && AssistRadius > 0.001f && TryResolveGeneralSupportAssist(ray, out var assisted, out var assistSurface))
        {
            bestHit = assisted;
            bestSupport = assistSurface;
            return true;
        }
        if (!hasGround) return false;
        bestHit = ground;
        return true;
    }

    /// <summary>A sphere along the ray finds a surface that takes ordinary items even when the thin ray missed it.</summary>
    public bool TryResolveGeneralSupportAssist(Ray ray, out RaycastHit hit, out WorldPlacementSupportSurface? surface)
    {
        hit = default;
        surface = null;
        if (placementSupportMask == 0) return false;
        // The method can be called directly, without the caller's radius check, so the sphere is
        // given a minimum radius here.
        float radius = Math.Max(AssistRadius, 0.01f);
        int count = Physics.SphereCastAll(ray.Origin, radius, ray.Direction, placementRayHits, RayLength, placementSupportMask, QueryTriggerInteraction.Collide);
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            var candidate = placementRayHits[i];
            var s = candidate.Collider?.GetComponent<WorldPlacementSupportSurface>();
            if (s is null || !s.AllowsGeneralPlaceables || !s.Accepts(null, candidate.Normal)) continue;
            // The distance in hit means something only once a candidate has been found; until then
            // it is the default.
            if (found && candidate.Distance >= hit.Distance) continue;
            hit = candidate;
            surface = s;
            found = true;
        }
        return found;
    }

    /// <summary>A floor goes on a socket only at its own level, on a wall, or on a floor whose prerequisite sockets are taken.</summary>
    public bool IsCurrentBuildPieceAllowedOnSupport(WorldPlacementSupportSurface? support, RaycastHit hit)
    {
        // Only floors are restricted here; other pieces have already been judged by the surface's
        // own Accepts in the ray loop.
        if (!IsFloorPiece) return true;
        if (!Exists(support)) return false;
        if (floorRequiresExactSocketOnBuildSurfaces && !support.SnapToSurfaceCenter) return false;
        var owner = support.CollisionOwnerRoot;
        if (owner is null) return true;
        // With the default delta of 0.75, a socket point at 0.5 above its owner's origin passes at
        // once, while one at 3 must satisfy the wall or floor rule below.
        if (MathF.Abs(support.ResolvePlacementPoint(hit.Point).y - owner.Position.y) <= SideSocketDelta) return true;
        var ownerPiece = owner.GetComponent<WorldBuildPiece>();
        if (ownerPiece is null) return false;
        if (ownerPiece.PieceKind == WorldBuildPieceKind.Wall) return true;
        return ownerPiece.PieceKind == WorldBuildPieceKind.Floor && support.HasConfiguredPrerequisite && support.ArePrerequisitesSatisfied();
    }

    /// <summary>A centre-snapping floor socket above or below its floor's own level.</summary>
    public bool IsElevatedFloorSupport(WorldPlacementSupportSurface? support)
    {
        if (!IsFloorPiece || !Exists(support) || !support.SnapToSurfaceCenter) return false;
        var owner = support.CollisionOwnerRoot;
        if (owner is null) return false;
        // No ray hit is available here, so the height is resolved from the surface's own position.
        return MathF.Abs(support.ResolvePlacementPoint(support.Transform.Position).y - owner.Position.y) > SideSocketDelta;
    }

    /// <summary>The footprint lies wholly inside one zone; with no zone nothing can be placed.</summary>
    public bool IsInsideAnyPlacementZone(Vector3 position, Quaternion rotation)
    {
        var zones = placementZones;
        if (zones is null || currentItem is null) return false;
        var center = currentItem.PlacementFootprintCenter;
        var size = currentItem.PlacementFootprintSize;
        // A footprint across the seam of two adjoining zones fails, because neither contains all
        // of it.
        foreach (var zone in zones)
            if (Exists(zone) && zone.ContainsFootprint(position, rotation, center, size)) return true;
        return false;
    }

    /// <summary>Something on the blocking layers overlaps the footprint box, or a floor on free ground overlaps another floor.</summary>
    public bool IsPlacementBlocked(Vector3 position, Quaternion rotation)
    {
        if (currentItem is null) return true;
        var ownSupport = Exists(currentSupportSurface) ? currentSupportSurface : null;
        var moving = Exists(movingObject) ? movingObject.Transform : null;
        var footprintCenter = currentItem.PlacementFootprintCenter;
        var footprintSize = currentItem.PlacementFootprintSize;
        // Runs before the layer mask is looked at, and only without a support surface; a floor on
        // a socket skips it.
        if (IsFloorPiece && ownSupport is null
            && WorldBuildPiece.HasActiveFootprintOverlap(WorldBuildPieceKind.Floor, position, rotation, footprintCenter, footprintSize,
                freeGroundFloorOverlapShrink, moving, null))
            return true;
        if (blockingLayerMask == 0) return false;
        // Shrinking lets neighbours touch. At 0.94 a 2-wide footprint gets a half extent of 0.94,
        // leaving 0.06 free on each side.
        float shrink = float.IsFinite(collisionBoxShrink) ? Math.Clamp(collisionBoxShrink, 0.7f, 1f) : 0.94f;
        // The footprint centre is local to the object, so it has to turn with the rotation before
        // it is added to the position.
        var center = position + rotation * footprintCenter;
        var half = new Vector3(Math.Max(footprintSize.x, 0.1f), Math.Max(footprintSize.y, 0.1f), Math.Max(footprintSize.z, 0.1f)) * (shrink * 0.5f);
        int count = Physics.OverlapBox(center, half, placementOverlapHits, rotation, blockingLayerMask, QueryTriggerInteraction.Ignore);
        if (count == 0) return false;
        // A full buffer may have left colliders out, so ignoring the listed ones would prove
        // nothing; the pose counts as blocked.
        if (count >= OverlapCapacity) return true;
        bool elevated = IsElevatedFloorSupport(ownSupport);
        for (int i = 0; i < count; i++)
        {
            var collider = placementOverlapHits[i];
            if (collider is null) continue;
            var t = collider.Transform;
            if (IsFloorPiece)
            {
                var piece = collider.GetComponentInParent<WorldBuildPiece>(includeInactive: true);
                // Floors do not block a floor here, and walls are ignored only at an elevated
                // socket, where the new floor meets the walls that carry it. At ground level a
                // wall still blocks.
                if (piece is not null && (piece.PieceKind == WorldBuildPieceKind.Floor || (elevated && piece.PieceKind == WorldBuildPieceKind.Wall))) continue;
            }
            if (ownSupport is not null && ownSupport.ShouldIgnoreOwnerCollision(t)) continue;
            // An object being moved would otherwise collide with itself near its old pose.
            if (moving is not null && t.IsChildOf(moving)) continue;
            // One collider that no exception covers is enough to block.
            return true;
        }
        return false;
    }
}
