using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// A 3D mesh shown inside a UI rectangle (a shop's item, say): turned by <see cref="Rotation"/>, seen from the
/// front as the scene's camera sees objects (looking along +z, y up), fitted so its bounding sphere fills
/// <see cref="Fill"/> of the rectangle's smaller side, lit by one light from the upper left. The graphic's colour
/// multiplies the mesh's vertex colours; it catches no pointer unless asked.
/// </summary>
public sealed class UiMesh : Graphic
{
    public UiMesh() => RaycastTarget = false;

    public Mesh? Mesh { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public float Fill { get; set; } = 0.9f;
    /// <summary>Towards the light, in the mesh's viewing frame (x right, y up, −z towards the viewer).</summary>
    public Vector3 TowardsLight { get; set; } = Vector3.Normalize(new Vector3(-0.45f, 0.65f, -0.6f));
    /// <summary>Share of the colour a face turned away from the light keeps.</summary>
    public float Ambient { get; set; } = 0.42f;
    /// <summary>1 shows the colours as they are, 0 in grey (a locked item, say).</summary>
    public float Saturation { get; set; } = 1f;
}
