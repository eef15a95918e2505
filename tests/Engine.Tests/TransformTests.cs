/*
 * Checks the engine's rotation helpers, the parent and child arithmetic of Transform, and the
 * world boxes of renderers. Expected values come from a slower, more direct calculation, such as
 * turning about one axis at a time or transforming eight corners, or from numbers that can be
 * worked out by hand. Comparisons go through Near, SameTurn and AngleGap, because floating point
 * results differ slightly and one rotation can be written in several ways.
 */
using System.Numerics;

namespace Vellora.Engine.Tests;

public sealed class TransformTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Same turn: q and -q are one rotation.</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The shorter way round the circle: 359.999 and 0.001 are 0.002 apart, and -30 and 330 not at
    /// all.
    /// </summary>
    private static float AngleGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    /// <summary>Turns z, then x, then y, one axis at a time, the long way.</summary>
    private static Vector3 TurnZxy(Vector3 v, Vector3 degrees)
    {
        v = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * MathUtil.Deg2Rad));
        v = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * MathUtil.Deg2Rad));
        return Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * MathUtil.Deg2Rad));
    }

    [Theory]
    [InlineData(90f, 90f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 60f)]
    [InlineData(20f, 130f, -75f)]
    [InlineData(-45f, 300f, 200f)]
    public void EulerTurnsZThenXThenY(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        var q = MathUtil.Euler(angles);
        // The three axes together pin down a rotation; the fourth vector mixes them with unequal
        // lengths and signs.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, -2, 3) })
            Near(TurnZxy(v, angles), Vector3.Transform(v, q));
    }

    [Fact]
    public void QuarterTurnsLandOnTheExpectedAxes()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        // Shows the order: the x turn takes forward to -Y, which the y turn leaves alone. With y
        // first, forward would end on +X.
        var both = MathUtil.Euler(90, 90, 0);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, both));
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, both));
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
    }

    /// <summary>
    /// In these cases x, brought into the circle, lies less than 90 degrees from zero. There the
    /// three angles are unique and can be compared one by one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 200f, 300f)]
    [InlineData(300f, 10f, 170f)]
    [InlineData(80f, 359f, 5f)]
    [InlineData(275f, 90f, 90f)]
    [InlineData(-30f, -90f, -180f)]
    [InlineData(0f, 0.001f, 359.999f)]
    public void EulerAnglesComeBackInRange(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.True(a >= 0f && a < 360f, $"{back} out of [0, 360)");
        Assert.True(AngleGap(x, back.X) < 1e-2f && AngleGap(y, back.Y) < 1e-2f && AngleGap(z, back.Z) < 1e-2f, $"({x}, {y}, {z}) came back as {back}");
    }

    /// <summary>
    /// With x at 90 or 270, y and z turn about the same line, and past it another triple describes
    /// the same turn: (180, 0, 0) equals (0, 180, 180). So the rotation is compared and not the
    /// angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(270f, 10f, 0f)]
    [InlineData(-90f, 200f, 100f)]
    [InlineData(180f, 0f, 0f)]
    [InlineData(120f, 45f, 45f)]
    public void AnglesAtOrPastTheLockStillDescribeTheSameTurn(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.ToEuler(q);
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.True(a >= 0f && a < 360f, $"{back} out of [0, 360)");
        SameTurn(q, MathUtil.Euler(back));
    }

    /// <summary>
    /// The scale is the same on all three axes, so a turned child under this parent is not sheared
    /// and its world scale can be kept exactly.
    /// </summary>
    private static Transform MakeParent()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathUtil.Euler(20, 70, -15);
        parent.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalValuesAsAsked()
    {
        var parent = MakeParent();
        var keep = new GameObject("keep").Transform;
        keep.Position = new Vector3(5, -1, 2);
        keep.Rotation = MathUtil.Euler(10, 20, 30);
        keep.LocalScale = new Vector3(1, 2, 3);
        var cornerBefore = keep.TransformPoint(new Vector3(1, 1, 1));

        keep.SetParent(parent);
        Near(new Vector3(5, -1, 2), keep.Position);
        SameTurn(MathUtil.Euler(10, 20, 30), keep.Rotation);
        Near(new Vector3(1, 2, 3), keep.LossyScale);
        // The parent doubles everything, so keeping a world scale of (1, 2, 3) takes half of it
        // locally.
        Near(new Vector3(0.5f, 1, 1.5f), keep.LocalScale);
        Near(cornerBefore, keep.TransformPoint(new Vector3(1, 1, 1)), 1e-3f);

        keep.SetParent(null);
        Near(new Vector3(5, -1, 2), keep.Position);
        Near(new Vector3(1, 2, 3), keep.LocalScale);

        var local = new GameObject("local").Transform;
        local.LocalPosition = new Vector3(1, 0, 0);
        local.LocalRotation = MathUtil.Euler(0, 90, 0);
        local.SetParent(parent, worldPositionStays: false);
        // Compared exactly: with worldPositionStays off, the local values are to be left untouched
        // and not recomputed.
        Assert.Equal(new Vector3(1, 0, 0), local.LocalPosition);
        SameTurn(MathUtil.Euler(0, 90, 0), local.LocalRotation);
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), local.Position);
        // Concatenate applies its first argument first: the local turn, then the parent's.
        SameTurn(Quaternion.Concatenate(MathUtil.Euler(0, 90, 0), parent.Rotation), local.Rotation);
    }

    [Fact]
    public void WorldValuesSetUnderAParentReadBack()
    {
        var parent = MakeParent();
        // Uneven scale makes the setters undo each axis by its own factor. Position and rotation
        // must still read back.
        parent.LocalScale = new Vector3(2, 0.5f, 3);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);

        child.Position = new Vector3(-4, 7, 0.5f);
        child.Rotation = MathUtil.Euler(5, 250, 45);
        Near(new Vector3(-4, 7, 0.5f), child.Position);
        SameTurn(MathUtil.Euler(5, 250, 45), child.Rotation);
        Near(new Vector3(3, 1, -2), child.InverseTransformPoint(child.TransformPoint(new Vector3(3, 1, -2))), 1e-3f);

        // A move of the parent carries the child along.
        parent.Position += new Vector3(0, 10, 0);
        Near(new Vector3(-4, 17, 0.5f), child.Position);
        Assert.Same(parent, child.Root);
    }

    /// <summary>
    /// The three low bits of i choose the side on x, y and z: i = 5 gives (0.5, -0.5, 0.5). The
    /// triangles cover the two z faces, yet use all eight corners.
    /// </summary>
    private static Mesh UnitCube()
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        return new Mesh("cube", v, v, [0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7]);
    }

    private static MeshRenderer CubeOn(GameObject go)
    {
        go.AddComponent<MeshFilter>().Mesh = UnitCube();
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The expected box the direct way: scale, then turn, then move each corner, and enclose the
    /// results.
    /// </summary>
    private static Bounds CornersBox(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            corners[i] = Vector3.Transform(c * scale, rotation) + position;
        }
        return Bounds.Of(corners);
    }

    [Fact]
    public void RendererBoundsAreTheBoxOfTheTurnedCorners()
    {
        var world = WorldKit.NewWorld();
        var go = world.CreateObject("cube");
        go.Transform.Position = new Vector3(3, 1, -2);
        go.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var b = CubeOn(go).Bounds;

        var expected = CornersBox(new Vector3(2, 1, 1), MathUtil.Euler(0, 45, 0), new Vector3(3, 1, -2));
        Near(expected.Min, b.Min);
        Near(expected.Max, b.Max);
        // Half sizes 1 and 0.5 turned by 45 degrees reach (1 + 0.5) * 0.70711 = 1.06066 along x
        // and z.
        Near(new Vector3(1.06066f, 0.5f, 1.06066f), b.Extents);
    }

    [Fact]
    public void BoundsWorkForTemplatesAndInactiveObjectsAndFollowTheirParents()
    {
        var template = new GameObject("template");
        template.Transform.LocalScale = new Vector3(4, 1, 1);
        // This object was not created through a world, and its bounds are still worked out: 4 *
        // 0.5 = 2 along x.
        Near(new Vector3(2, 0.5f, 0.5f), CubeOn(template).Bounds.Extents);

        var world = WorldKit.NewWorld();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var r = CubeOn(child);
        parent.SetActive(false);
        Near(new Vector3(1, 0, 0), r.Bounds.Center);

        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), r.Bounds.Center);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        // The quarter turn takes the child's local (1, 0, 0) to (0, 0, -1), and the parent's
        // position adds 5 in y.
        Near(new Vector3(0, 5, -1), r.Bounds.Center);
        parent.Transform.LocalScale = new Vector3(1, 3, 1);
        Near(new Vector3(0.5f, 1.5f, 0.5f), r.Bounds.Extents);

        child.Transform.SetParent(null, worldPositionStays: false);
        // Detached with its local values kept, the child loses the parent's move, turn and scale
        // at once, so the bounds must not be left over from before.
        Near(new Vector3(1, 0, 0), r.Bounds.Center);
    }
}
