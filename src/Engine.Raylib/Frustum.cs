using System.Numerics;

namespace Vellora.Engine.RaylibBackend;

/// <summary>The six planes of a view-projection matrix (row vectors, OpenGL depth), for box tests.</summary>
internal struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // clip = v * M, so each clip coordinate is v dotted with a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = c4 + c1,
            _right = c4 - c1,
            _bottom = c4 + c2,
            _top = c4 - c2,
            _near = c4 + c3,
            _far = c4 - c3,
        };
    }

    /// <summary>The same planes in the space that <paramref name="toWorld"/> takes to world space, so boxes of that
    /// space are tested without bringing them to world space first.</summary>
    public readonly Frustum InSpaceOf(in Matrix4x4 toWorld)
    {
        // A plane p holds world points x with p.(x, 1) >= 0; with x = v * M that is (M p).(v, 1) >= 0.
        var t = Matrix4x4.Transpose(toWorld);
        return new Frustum
        {
            _left = Vector4.Transform(_left, t),
            _right = Vector4.Transform(_right, t),
            _bottom = Vector4.Transform(_bottom, t),
            _top = Vector4.Transform(_top, t),
            _near = Vector4.Transform(_near, t),
            _far = Vector4.Transform(_far, t),
        };
    }

    public readonly bool Intersects(in Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) &&
        Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    private static bool Inside(Vector4 p, in Bounds box)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        var c = box.Center;
        var e = box.Extents;
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, c) + p.W + reach >= 0f;
    }
}
