using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// The maths between the game's left-handed world and OpenGL's right-handed one. Every matrix here is in
/// System.Numerics' row-vector form (v * M); <see cref="ToGl"/> turns one into what rlgl hands to a shader.
/// The only place Z is mirrored is <see cref="MirrorZ"/>: world (x, y, z) is drawn at GL (x, y, -z).
/// The mirror moves the camera with the world, so the picture (and the winding of a triangle on screen) is
/// unchanged: our front faces still come out clockwise on screen. <see cref="GlCorner"/> swaps two corners of
/// every triangle on upload so that OpenGL's default (counter-clockwise front, back faces culled) holds.
/// </summary>
internal static class RenderMath
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Which source corner goes to corner <paramref name="k"/> of the uploaded triangle list (a, b, c becomes a, c, b).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GlCorner(int k) => (k % 3) switch { 1 => k + 1, 2 => k - 1, _ => k };

    /// <summary>rlgl takes raylib's column-vector matrices; ours are row-vector, so the hand-over is a transpose.</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Local (game) to GL world: the object's matrix followed by the mirror.</summary>
    public static Matrix4x4 ModelToGl(in Matrix4x4 localToWorld)
    {
        var m = localToWorld;
        // same as m * MirrorZ: negate the Z column
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M33 = -m.M33;
        m.M43 = -m.M43;
        return m;
    }

    /// <summary>
    /// GL world to GL eye space for a camera at <paramref name="position"/> with the orthonormal basis right, up,
    /// forward (game world). The camera looks down -Z in eye space, as OpenGL expects.
    /// </summary>
    public static Matrix4x4 ViewGl(Vector3 position, Vector3 right, Vector3 up, Vector3 forward)
    {
        // game world -> game eye (looking down +Z), columns are the basis
        var view = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -Vector3.Dot(right, position), -Vector3.Dot(up, position), -Vector3.Dot(forward, position), 1f);
        // GL world -> game world -> game eye -> GL eye
        return MirrorZ * view * MirrorZ;
    }

    /// <summary>OpenGL perspective (clip depth -1..1) from a vertical field of view in degrees.</summary>
    public static Matrix4x4 PerspectiveGl(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * (MathF.PI / 180f));
        if (!(aspect > 0f)) aspect = 1f;
        var p = default(Matrix4x4);
        p.M11 = f / aspect;
        p.M22 = f;
        p.M33 = (far + near) / (near - far);
        p.M34 = -1f;
        p.M43 = 2f * far * near / (near - far);
        return p;
    }

    /// <summary>OpenGL orthographic projection (clip depth -1..1) of the eye-space box half-width x half-height, near..far in front.</summary>
    public static Matrix4x4 OrthographicGl(float halfWidth, float halfHeight, float near, float far)
    {
        var p = Matrix4x4.Identity;
        p.M11 = 1f / halfWidth;
        p.M22 = 1f / halfHeight;
        p.M33 = -2f / (far - near);
        p.M43 = -(far + near) / (far - near);
        return p;
    }

    /// <summary>The normal matrix (inverse transpose of the upper 3x3) of a row-vector matrix, as a 4x4.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var upper = m;
        upper.M41 = upper.M42 = upper.M43 = 0f;
        if (!Matrix4x4.Invert(upper, out var inv)) return Matrix4x4.Identity;
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>Determinant of the upper 3x3: negative for a mirroring transform.</summary>
    public static float Determinant3(in Matrix4x4 m) =>
        Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Cross(new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33)));

    /// <summary>
    /// A bounding sphere of a local box under a row-vector matrix: the centre moves with the matrix, the radius
    /// grows with its largest axis scale (cheap and never too small).
    /// </summary>
    public static Vector4 BoundingSphere(Vector3 localCenter, Vector3 localExtents, in Matrix4x4 m)
    {
        var c = Vector3.Transform(localCenter, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float r = localExtents.Length() * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return new Vector4(c, r);
    }

    /// <summary>Packs a direction into three signed bytes (x, y, z, 0 in memory order) for a normalised byte attribute.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint PackNormal(Vector3 n)
    {
        float len2 = n.LengthSquared();
        float s = len2 > 1e-24f ? 127f / MathF.Sqrt(len2) : 0f;
        int x = (int)MathF.Round(n.X * s);
        int y = (int)MathF.Round(n.Y * s);
        int z = (int)MathF.Round(n.Z * s);
        return (uint)(x & 0xFF) | (uint)(y & 0xFF) << 8 | (uint)(z & 0xFF) << 16;
    }

    public static Vector3 UnpackNormal(uint packed) =>
        new((sbyte)(byte)packed / 127f, (sbyte)(byte)(packed >> 8) / 127f, (sbyte)(byte)(packed >> 16) / 127f);

    /// <summary>Bytes r, g, b, a in memory order as one little-endian word.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint PackColor(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    /// <summary>Multiplies a packed colour by 0..256 factors per channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint MulColor(uint c, uint fr, uint fg, uint fb, uint fa)
    {
        uint r = (c & 0xFF) * fr >> 8;
        uint g = (c >> 8 & 0xFF) * fg >> 8;
        uint b = (c >> 16 & 0xFF) * fb >> 8;
        uint a = (c >> 24) * fa >> 8;
        return r | g << 8 | b << 16 | a << 24;
    }

    /// <summary>A 0..1 channel as a 0..256 fixed-point factor for <see cref="MulColor"/>.</summary>
    public static uint ColorFactor(float v) => (uint)Math.Clamp((int)MathF.Round(v * 256f), 0, 256);
}

/// <summary>Six inward-facing planes (xyz normal, w offset) of a perspective camera in game world space.</summary>
internal struct Frustum
{
    public Vector4 Near, Far, Left, Right, Top, Bottom;

    public static Frustum FromCamera(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float fovYDegrees, float aspect, float near, float far)
    {
        float tanY = MathF.Tan(fovYDegrees * 0.5f * (MathF.PI / 180f));
        float tanX = tanY * aspect;
        static Vector4 Plane(Vector3 n, Vector3 through)
        {
            n = Vector3.Normalize(n);
            return new Vector4(n, -Vector3.Dot(n, through));
        }
        return new Frustum
        {
            Near = Plane(forward, position + forward * near),
            Far = Plane(-forward, position + forward * far),
            Left = Plane(forward * tanX + right, position),
            Right = Plane(forward * tanX - right, position),
            Top = Plane(forward * tanY - up, position),
            Bottom = Plane(forward * tanY + up, position),
        };
    }

    /// <summary>False only when the sphere (xyz centre, w radius) lies wholly outside one plane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Intersects(Vector4 sphere)
    {
        var c = new Vector4(sphere.X, sphere.Y, sphere.Z, 1f);
        float r = -sphere.W;
        return Vector4.Dot(Near, c) >= r && Vector4.Dot(Far, c) >= r
            && Vector4.Dot(Left, c) >= r && Vector4.Dot(Right, c) >= r
            && Vector4.Dot(Top, c) >= r && Vector4.Dot(Bottom, c) >= r;
    }
}
