/*
 * Offers integer counterparts of the float vectors, in two and three dimensions, for exact
 * coordinates that compare and hash without rounding trouble. Float vectors come in through
 * FloorToInt, CeilToInt or RoundToInt, so the caller has to pick the rounding, and integer ones go
 * back out implicitly. Sums, products and squared lengths stay in int and have to fit it;
 * Magnitude and Distance return floats. Going between the two integer types takes a cast, since it
 * drops z or sets it to 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>Integer 2D coordinate (grid cells, pixel sizes).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2Int Zero => default;
    public static Vector2Int One => new(1, 1);
    public static Vector2Int Up => new(0, 1);
    public static Vector2Int Down => new(0, -1);
    public static Vector2Int Left => new(-1, 0);
    public static Vector2Int Right => new(1, 0);

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Vector2Int index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2Int index must be 0 or 1.");
            }
        }
    }

    /// <summary>
    /// The squared length is worked out in int and turned into a float just for the root.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>
    /// The sum must fit an int, which is certain while both components lie within -32767..32767: 2
    /// * 32767 * 32767 is 2147352578.
    /// </summary>
    public readonly int SqrMagnitude => x * x + y * y;

    /// <summary>
    /// (1, 1) and (4, 5) differ by (-3, -4), and the root of 25 gives 5.
    /// </summary>
    public static float Distance(Vector2Int a, Vector2Int b) => (a - b).Magnitude;

    /// <summary>
    /// Works per component, so the result can be neither input: (1, 5) and (3, 2) give (1, 2), the
    /// low corner of the box around them. Max gives the high corner.
    /// </summary>
    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(System.Math.Min(a.x, b.x), System.Math.Min(a.y, b.y));

    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(System.Math.Max(a.x, b.x), System.Math.Max(a.y, b.y));

    public static Vector2Int Scale(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);

    /// <summary>
    /// Flooring keeps cells the same width across zero: -0.5 belongs to cell -1, where an (int)
    /// cast would put it in cell 0 along with 0.5.
    /// </summary>
    public static Vector2Int FloorToInt(Vector2 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y));

    public static Vector2Int CeilToInt(Vector2 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y));

    public static Vector2Int RoundToInt(Vector2 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y));

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);

    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);

    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);

    public static Vector2Int operator *(Vector2Int a, int d) => new(a.x * d, a.y * d);

    public static Vector2Int operator *(int d, Vector2Int a) => new(a.x * d, a.y * d);

    /// <summary>
    /// Integer division drops the fraction toward zero, so (-3, 3) / 2 gives (-1, 1), unlike
    /// flooring; d = 0 throws DivideByZeroException.
    /// </summary>
    public static Vector2Int operator /(Vector2Int a, int d) => new(a.x / d, a.y / d);

    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    /// <summary>
    /// A float holds whole numbers exactly up to 16777216; larger components may be rounded.
    /// </summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);

    public static explicit operator Vector3Int(Vector2Int v) => new(v.x, v.y, 0);

    /// <summary>
    /// Integers have no NaN, so this and == agree for all values, unlike in the float vectors.
    /// </summary>
    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is Vector2Int other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() =>
        "(" + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>Integer 3D coordinate (voxel or tile cells).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vector3Int Zero => default;
    public static Vector3Int One => new(1, 1, 1);
    public static Vector3Int Up => new(0, 1, 0);
    public static Vector3Int Down => new(0, -1, 0);
    public static Vector3Int Left => new(-1, 0, 0);
    public static Vector3Int Right => new(1, 0, 0);
    public static Vector3Int Forward => new(0, 0, 1);
    public static Vector3Int Back => new(0, 0, -1);

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3Int index must be 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3Int index must be 0, 1 or 2.");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>
    /// Three squares share the int here, so the range that is certain to fit is narrower than in
    /// Vector2Int: -26754..26754 per component.
    /// </summary>
    public readonly int SqrMagnitude => x * x + y * y + z * z;

    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).Magnitude;

    public static Vector3Int Min(Vector3Int a, Vector3Int b) =>
        new(System.Math.Min(a.x, b.x), System.Math.Min(a.y, b.y), System.Math.Min(a.z, b.z));

    /// <summary>
    /// Taken per axis: (1, 5, 0) and (3, 2, 4) give (3, 5, 4), the high corner of the box around
    /// both.
    /// </summary>
    public static Vector3Int Max(Vector3Int a, Vector3Int b) =>
        new(System.Math.Max(a.x, b.x), System.Math.Max(a.y, b.y), System.Math.Max(a.z, b.z));

    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>
    /// The axes are floored separately: (-0.5, 1.9, 2) gives (-1, 1, 2).
    /// </summary>
    public static Vector3Int FloorToInt(Vector3 v) => new(Mathf.FloorToInt(v.x), Mathf.FloorToInt(v.y), Mathf.FloorToInt(v.z));

    public static Vector3Int CeilToInt(Vector3 v) => new(Mathf.CeilToInt(v.x), Mathf.CeilToInt(v.y), Mathf.CeilToInt(v.z));

    public static Vector3Int RoundToInt(Vector3 v) => new(Mathf.RoundToInt(v.x), Mathf.RoundToInt(v.y), Mathf.RoundToInt(v.z));

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);

    public static Vector3Int operator *(Vector3Int a, int d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3Int operator *(int d, Vector3Int a) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>
    /// Truncates toward zero, so multiplying back need not restore the input: (-3, 3, 5) / 2 gives
    /// (-1, 1, 2), and times 2 that is (-2, 2, 4).
    /// </summary>
    public static Vector3Int operator /(Vector3Int a, int d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(Vector3Int a, Vector3Int b) => !(a == b);

    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);

    /// <summary>
    /// Cells that differ just in z land on the same result: (1, 2, 3) and (1, 2, 7) both give (1,
    /// 2).
    /// </summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;

    public override readonly bool Equals(object? obj) => obj is Vector3Int other && Equals(other);

    /// <summary>
    /// Combines the same fields that Equals compares, so equal cells hash alike. HashCode is seeded
    /// anew for each process, so the value must not be saved or sent elsewhere.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() =>
        "(" + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ", "
        + z.ToString(CultureInfo.InvariantCulture) + ")";
}
