using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>A box area of the map inside which a placed object's whole footprint must lie. Height plays no part.</summary>
public sealed class WorldPlacementZone : Behaviour
{
    public BoxCollider? zoneCollider;

    protected override void Awake() => Resolve();

    private BoxCollider? Resolve()
    {
        if (!Exists(zoneCollider) && !IsDestroyed) zoneCollider = GetComponent<BoxCollider>();
        return Exists(zoneCollider) ? zoneCollider : null;
    }

    /// <summary>All four corners of the footprint (centre height ignored, half sizes at least 0.05) lie in the zone.</summary>
    public bool ContainsFootprint(Vector3 rootPosition, Quaternion rootRotation, Vector3 localFootprintCenter, Vector3 footprintSize)
    {
        if (Resolve() is null || !IsActiveAndEnabled) return false;
        var center = rootPosition + rootRotation * new Vector3(localFootprintCenter.x, 0f, localFootprintCenter.z);
        float hx = Math.Max(footprintSize.x * 0.5f, 0.05f), hz = Math.Max(footprintSize.z * 0.5f, 0.05f);
        var right = rootRotation * Vector3.Right * hx;
        var forward = rootRotation * Vector3.Forward * hz;
        return ContainsPointXZ(center + right + forward) && ContainsPointXZ(center + right - forward)
            && ContainsPointXZ(center - right + forward) && ContainsPointXZ(center - right - forward);
    }

    public bool ContainsPointXZ(Vector3 worldPoint)
    {
        var box = Resolve();
        if (box is null || !worldPoint.IsFinite) return false;
        var local = box.Transform.InverseTransformPoint(worldPoint);
        var c = box.Center;
        var half = box.Size * 0.5f;
        return MathF.Abs(local.x - c.x) <= half.x + 0.001f && MathF.Abs(local.z - c.z) <= half.z + 0.001f;
    }
}
