using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmere.Engine;

// A sphere swept against a box meets it where its centre's ray first reaches the box grown by the radius: a face
// pushed out, a cylinder round an edge or a ball on a corner. That has a closed form, much cheaper than the iterative
// sweep (which closes in on a round support slowly and stops a little short of the contact). Casts that ask for it
// take it for every box they meet, and with ExactTriangleSweep on for every mesh triangle (a face pushed out both
// ways, a cylinder round each edge, a ball on each corner: the triangle's sweep is two-sided, its ray test is not);
// every other pair of shapes keeps the iterative sweep.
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
    /// On (as the game runs), the casts that ask for the closed form meet mesh triangles by it too; off, they sweep
    /// them iteratively, as the plain cast does (for the tests that compare the two).
    /// </summary>
    internal bool ExactTriangleSweep = true;

    /// <summary>Sphere sweeps against a mesh triangle answered by the closed form, for the tests.</summary>
    internal long ExactTriangleSweeps;

    /// <summary>The closed-form sweep of the running cast's sphere against one triangle of a mesh, from its body's pose.</summary>
    private bool ExactSweepOf(TriangleShape triangle, Jitter2.Dynamics.RigidBody body, in JVector position, in JVector direction,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        ExactTriangleSweeps++;
        ref readonly var tri = ref triangle.Mesh.Indices[triangle.Index];
        var verts = triangle.Mesh.Vertices;
        JVector a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
        ref readonly var pose = ref body.Data;
        if (!pose.Orientation.Equals(JQuaternion.Identity))
        {
            a = JVector.Transform(a, pose.Orientation);
            b = JVector.Transform(b, pose.Orientation);
            c = JVector.Transform(c, pose.Orientation);
        }
        return SweepSphereAgainstTriangle(in position, castRadius, in direction, a + pose.Position, b + pose.Position, c + pose.Position,
            out pointA, out pointB, out normal, out lambda);
    }

    /// <summary>
    /// The sphere of <paramref name="radius"/> at <paramref name="position"/>, moved along the unit
    /// <paramref name="direction"/>, against the triangle with corners <paramref name="a"/>, <paramref name="b"/>,
    /// <paramref name="c"/> (either side), answered as <see cref="SweepSphereAgainstBox"/> answers a box: the distance
    /// moved to the contact, the normal from the sphere into the triangle there, the contact on the sphere and on the
    /// triangle as they lie before the move; a sphere within <see cref="StartContactGap"/> of it at its start meets it
    /// at 0, without a normal, both points at its centre. False when the path never comes to it.
    /// </summary>
    internal static bool SweepSphereAgainstTriangle(in JVector position, float radius, in JVector direction, in JVector a, in JVector b,
        in JVector c, out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        pointA = pointB = normal = default;
        lambda = 0f;
        var p = new D3(position);
        var d = new D3(direction);
        D3 va = new(a), vb = new(b), vc = new(c);
        double r = radius;
        if (!double.IsFinite(p.X + p.Y + p.Z + d.X + d.Y + d.Z + va.X + va.Y + va.Z + vb.X + vb.Y + vb.Z + vc.X + vc.Y + vc.Z + r)) return false;
        double start = r + StartContactGap;
        var n = D3.Cross(vb - va, vc - va);
        double nn = n.Square, side = 0d, closing = 0d;
        if (nn > 0d)
        {
            n = n * (1d / Math.Sqrt(nn));
            side = D3.Dot(p - va, n);
            closing = D3.Dot(d, n);
            // measured from the side the centre starts on
            if (side < 0d) { side = -side; closing = -closing; }
        }
        // a centre that far from the plane is that far from the triangle
        if (!(side >= start) && (Nearest(p, va, vb, vc) - p).Square < start * start)
        {
            pointA = pointB = position;
            return true;
        }
        // off the plane by the radius and moving away, every part of it only gets farther
        if (side >= r && !(closing < 0d)) return false;
        double t = double.PositiveInfinity;
        D3 toward = default;
        // the face pushed out by the radius on that side: met there, it is met before any edge or corner (all lie
        // within the radius of the plane)
        if (side >= r)
        {
            double at = (side - r) / -closing;
            if (Inside(p + d * at, va, vb, vc, n))
            {
                t = at;
                toward = D3.Dot(p - va, n) < 0d ? n : n * -1d;
            }
        }
        if (!(t < double.PositiveInfinity))
        {
            t = Math.Min(t, EdgeCylinder(p, d, va, vb, r));
            t = Math.Min(t, EdgeCylinder(p, d, vb, vc, r));
            t = Math.Min(t, EdgeCylinder(p, d, vc, va, r));
            var m = p - va;
            t = Math.Min(t, Ball(m.X, m.Y, m.Z, d.X, d.Y, d.Z, r));
            m = p - vb;
            t = Math.Min(t, Ball(m.X, m.Y, m.Z, d.X, d.Y, d.Z, r));
            m = p - vc;
            t = Math.Min(t, Ball(m.X, m.Y, m.Z, d.X, d.Y, d.Z, r));
            if (!(t < double.PositiveInfinity)) return false;
            // from the centre at the contact to the triangle's point nearest it
            var centre = p + d * t;
            toward = Nearest(centre, va, vb, vc) - centre;
            double length = Math.Sqrt(toward.Square);
            if (!(length > 0d)) return false;
            toward = toward * (1d / length);
        }
        var unit = new JVector((float)toward.X, (float)toward.Y, (float)toward.Z);
        lambda = (float)t;
        normal = unit;
        pointA = position + unit * radius;
        pointB = pointA + direction * lambda;
        return true;
    }

    /// <summary>A vector in doubles, for the triangle's closed form.</summary>
    private readonly struct D3(double x, double y, double z)
    {
        public readonly double X = x, Y = y, Z = z;

        public D3(in JVector v) : this(v.X, v.Y, v.Z) { }

        public double Square => X * X + Y * Y + Z * Z;

        public static D3 operator +(D3 u, D3 v) => new(u.X + v.X, u.Y + v.Y, u.Z + v.Z);
        public static D3 operator -(D3 u, D3 v) => new(u.X - v.X, u.Y - v.Y, u.Z - v.Z);
        public static D3 operator *(D3 u, double s) => new(u.X * s, u.Y * s, u.Z * s);
        public static double Dot(D3 u, D3 v) => u.X * v.X + u.Y * v.Y + u.Z * v.Z;
        public static D3 Cross(D3 u, D3 v) => new(u.Y * v.Z - u.Z * v.Y, u.Z * v.X - u.X * v.Z, u.X * v.Y - u.Y * v.X);
    }

    /// <summary>Whether the point, on the triangle's plane or off it, lies over the triangle (edges included).</summary>
    private static bool Inside(D3 q, D3 a, D3 b, D3 c, D3 n) =>
        D3.Dot(D3.Cross(b - a, q - a), n) >= 0d && D3.Dot(D3.Cross(c - b, q - b), n) >= 0d && D3.Dot(D3.Cross(a - c, q - c), n) >= 0d;

    /// <summary>
    /// Where the ray p + t d (t ≥ 0, started outside) first crosses the side of the cylinder of radius
    /// <paramref name="r"/> round the edge from <paramref name="e0"/> to <paramref name="e1"/>, between its ends;
    /// infinity when it does not (the balls on the ends answer the rest).
    /// </summary>
    private static double EdgeCylinder(D3 p, D3 d, D3 e0, D3 e1, double r)
    {
        var e = e1 - e0;
        double ee = e.Square;
        if (!(ee > 0d)) return double.PositiveInfinity;
        var m = p - e0;
        double me = D3.Dot(m, e), de = D3.Dot(d, e);
        // the parts of the start and the direction across the edge, each times its length squared
        var mx = m * ee - e * me;
        var dx = d * ee - e * de;
        double qa = dx.Square, qb = D3.Dot(mx, dx), qc = mx.Square - r * r * ee * ee;
        if (!(qa > 1e-18 * ee * ee) || !(qc > 0d) || !(qb < 0d)) return double.PositiveInfinity;
        double disc = qb * qb - qa * qc;
        if (disc < 0d) return double.PositiveInfinity;
        double t = (-qb - Math.Sqrt(disc)) / qa;
        double along = me + t * de;
        return t >= 0d && along >= 0d && along <= ee ? t : double.PositiveInfinity;
    }

    /// <summary>The triangle's point nearest <paramref name="q"/>, by the region of the triangle's plane it lies over.</summary>
    private static D3 Nearest(D3 q, D3 a, D3 b, D3 c)
    {
        D3 ab = b - a, ac = c - a, aq = q - a;
        double d1 = D3.Dot(ab, aq), d2 = D3.Dot(ac, aq);
        if (d1 <= 0d && d2 <= 0d) return a;
        var bq = q - b;
        double d3 = D3.Dot(ab, bq), d4 = D3.Dot(ac, bq);
        if (d3 >= 0d && d4 <= d3) return b;
        double vc = d1 * d4 - d3 * d2;
        if (vc <= 0d && d1 >= 0d && d3 <= 0d) return a + ab * (d1 / (d1 - d3));
        var cq = q - c;
        double d5 = D3.Dot(ab, cq), d6 = D3.Dot(ac, cq);
        if (d6 >= 0d && d5 <= d6) return c;
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0d && d2 >= 0d && d6 <= 0d) return a + ac * (d2 / (d2 - d6));
        double va = d3 * d6 - d5 * d4;
        if (va <= 0d && d4 - d3 >= 0d && d5 - d6 >= 0d) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        double sum = va + vb + vc;
        if (!(sum > 0d)) return a;
        return a + ab * (vb / sum) + ac * (vc / sum);
    }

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
