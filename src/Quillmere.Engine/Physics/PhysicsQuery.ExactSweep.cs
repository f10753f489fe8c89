using Jitter2.LinearMath;

namespace Quillmere.Engine;

// A sphere swept against a box meets it where its centre's ray first reaches the box grown by the radius: a face
// pushed out, a cylinder round an edge or a ball on a corner. That has a closed form, much cheaper than the iterative
// sweep (which closes in on a round support slowly and stops a little short of the contact). Casts that ask for it
// take it for every box they meet; every other pair of shapes keeps the iterative sweep.
internal sealed partial class PhysicsQuery
{
    // set by the casts that ask for the closed form, for the running cast only
    private bool exactBoxSweep;

    /// <summary>
    /// A sphere this near the box at its start is met there, as the iterative sweep counts a start within its own
    /// stopping gap (so a cast from beside a wall answers as before).
    /// </summary>
    internal const float StartContactGap = 1e-4f;

    /// <summary>Sphere sweeps against a box answered by the closed form, for the tests.</summary>
    internal long ExactBoxSweeps;

    /// <summary>
    /// The sphere of <paramref name="radius"/> at <paramref name="position"/>, moved along the unit
    /// <paramref name="direction"/>, against the box of half size <paramref name="half"/> at
    /// <paramref name="boxPosition"/> turned by <paramref name="boxOrientation"/>. The answer reads as the iterative
    /// sweep's: the distance moved to the contact, the normal from the sphere into the box there, and the contact on
    /// the sphere and on the box, both as they lie before the move. A sphere that already reaches into the box, or
    /// comes within <see cref="StartContactGap"/> of it, meets it at 0, without a normal, both points at its centre.
    /// False when the path never comes to the box.
    /// </summary>
    internal static bool SweepSphereAgainstBox(in JVector position, float radius, in JVector direction, in JQuaternion boxOrientation,
        in JVector boxPosition, in JVector half, out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        pointA = pointB = normal = default;
        lambda = 0f;
        var local = JVector.ConjugatedTransform(position - boxPosition, boxOrientation);
        var along = JVector.ConjugatedTransform(direction, boxOrientation);
        double px = local.X, py = local.Y, pz = local.Z;
        double dx = along.X, dy = along.Y, dz = along.Z;
        double hx = half.X, hy = half.Y, hz = half.Z, r = radius;
        if (!double.IsFinite(px + py + pz + dx + dy + dz + hx + hy + hz + r)) return false;
        double ox = Math.Max(Math.Abs(px) - hx, 0d), oy = Math.Max(Math.Abs(py) - hy, 0d), oz = Math.Max(Math.Abs(pz) - hz, 0d);
        double start = r + StartContactGap;
        if (ox * ox + oy * oy + oz * oz < start * start)
        {
            pointA = pointB = position;
            return true;
        }
        // first the box grown by the radius on every side, which holds the rounded one
        double enter = 0d, leave = double.PositiveInfinity;
        if (!Slab(px, dx, hx + r, ref enter, ref leave) || !Slab(py, dy, hy + r, ref enter, ref leave)
            || !Slab(pz, dz, hz + r, ref enter, ref leave)) return false;
        double qx = px + enter * dx, qy = py + enter * dy, qz = pz + enter * dz;
        int outX = Math.Abs(qx) > hx ? 1 : 0, outY = Math.Abs(qy) > hy ? 1 : 0, outZ = Math.Abs(qz) > hz ? 1 : 0;
        double t = enter;
        if (outX + outY + outZ >= 2)
        {
            // by an edge or a corner the grown box's corner is not the rounded box's: the ray meets the capsule of that
            // edge (each of the three at a corner), if it meets the rounded box at all
            double sx = qx >= 0d ? hx : -hx, sy = qy >= 0d ? hy : -hy, sz = qz >= 0d ? hz : -hz;
            t = double.PositiveInfinity;
            if (outY + outZ == 2) t = Math.Min(t, EdgeCapsule(px, py, pz, dx, dy, dz, hx, sy, sz, r));
            if (outX + outZ == 2) t = Math.Min(t, EdgeCapsule(py, px, pz, dy, dx, dz, hy, sx, sz, r));
            if (outX + outY == 2) t = Math.Min(t, EdgeCapsule(pz, px, py, dz, dx, dy, hz, sx, sy, r));
            if (!(t <= leave)) return false;
        }
        // the centre at the contact, and the box's point nearest it
        double cx = px + t * dx, cy = py + t * dy, cz = pz + t * dz;
        double nx = Math.Clamp(cx, -hx, hx) - cx, ny = Math.Clamp(cy, -hy, hy) - cy, nz = Math.Clamp(cz, -hz, hz) - cz;
        double length = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        if (!(length > 0d)) return false;
        var n = JVector.Transform(new JVector((float)(nx / length), (float)(ny / length), (float)(nz / length)), boxOrientation);
        lambda = (float)t;
        normal = n;
        pointA = position + n * radius;
        pointB = pointA + direction * lambda;
        return true;
    }

    /// <summary>Narrows [enter, leave] to where p + t d lies within ±<paramref name="h"/>; false once nothing is left.</summary>
    private static bool Slab(double p, double d, double h, ref double enter, ref double leave)
    {
        if (d == 0d) return p >= -h && p <= h;
        double a = (-h - p) / d, b = (h - p) / d;
        if (a > b) (a, b) = (b, a);
        enter = Math.Max(enter, a);
        leave = Math.Min(leave, b);
        return enter <= leave;
    }

    /// <summary>
    /// Where the ray p + t d (t ≥ 0, started outside) first meets the capsule of radius <paramref name="r"/> round the
    /// box edge that runs along the first coordinate from -<paramref name="h"/> to <paramref name="h"/>, at
    /// (<paramref name="e1"/>, <paramref name="e2"/>) in the other two; infinity when it does not.
    /// </summary>
    private static double EdgeCapsule(double p0, double p1, double p2, double d0, double d1, double d2, double h, double e1, double e2, double r)
    {
        double m1 = p1 - e1, m2 = p2 - e2;
        double a = d1 * d1 + d2 * d2, b = m1 * d1 + m2 * d2, c = m1 * m1 + m2 * m2 - r * r;
        // the side of the cylinder, where the ray crosses it between the edge's ends
        if (a > 1e-12 && c > 0d && b < 0d)
        {
            double disc = b * b - a * c;
            if (disc >= 0d)
            {
                double t = (-b - Math.Sqrt(disc)) / a;
                double at = p0 + t * d0;
                if (t >= 0d && at >= -h && at <= h) return t;
            }
        }
        // else a ball at one of its ends
        return Math.Min(Ball(p0 + h, m1, m2, d0, d1, d2, r), Ball(p0 - h, m1, m2, d0, d1, d2, r));
    }

    /// <summary>Where the ray from m (relative to a ball's centre) along d first meets the ball; infinity when it does not.</summary>
    private static double Ball(double m0, double m1, double m2, double d0, double d1, double d2, double r)
    {
        double b = m0 * d0 + m1 * d1 + m2 * d2, c = m0 * m0 + m1 * m1 + m2 * m2 - r * r;
        if (c > 0d && b > 0d) return double.PositiveInfinity;
        double disc = b * b - c;
        if (disc < 0d) return double.PositiveInfinity;
        return Math.Max(-b - Math.Sqrt(disc), 0d);
    }
}
