using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>Where a point of the scene shows on a canvas: the main camera's perspective (vertical field of view,
/// the picture above any reserved strips), mapped into the canvas's own rectangle.</summary>
public static class ScreenPoint
{
    /// <summary>The canvas point of <paramref name="world"/> as seen by <paramref name="camera"/>, or null behind it.</summary>
    public static Vector2? OnCanvas(Camera camera, Canvas canvas, Vector3 world)
    {
        var t = camera.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z <= 1e-3f) return null;
        float x = Vector3.Dot(d, t.Right), y = Vector3.Dot(d, t.Up);
        var size = canvas.Size;
        float bottom = canvas.ReservedBottom, top = canvas.ReservedTop;
        float height = size.Y - bottom - top;
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float aspect = size.X / MathF.Max(1f, height);
        float nx = x / (z * tan * aspect), ny = y / (z * tan);
        return new Vector2((nx * 0.5f + 0.5f) * size.X, bottom + (ny * 0.5f + 0.5f) * height);
    }
}
