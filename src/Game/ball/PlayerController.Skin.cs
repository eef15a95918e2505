/*
 * Puts the saved skin's mesh on the ball's first child, then sets material, scale and rotation on
 * the object tagged "Player" to suit it; Awake runs this before registering the ball.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

// Dressing the ball in the saved skin when it is created.
public sealed partial class PlayerController
{
    private void ApplySkin()
    {
        int s = World.Prefs.GetInt(PlayerPrefTag.SkinIndex, 0);
        if (PlayerSkins.Length == 0) return;
        // The fallback serves this ball only; the stored number is not changed.
        if (s < 0 || s >= PlayerSkins.Length)
        {
            World.Log.Warning($"saved skin {s} does not exist; the ball wears skin 0");
            s = 0;
        }
        var filter = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<MeshFilter>() : null;
        if (filter != null) filter.Mesh = PlayerSkins[s];
        var model = World.FindWithTag("Player");
        if (model is null) return;
        // 180 degrees about the y axis.
        var halfTurn = new Quaternion(0, 1, 0, 0);
        var renderer = model.GetComponent<MeshRenderer>();
        // Keeps the present material when the list is too short.
        void Mat(int i) { if (renderer != null && i < PlayerMat.Length) renderer.Material = PlayerMat[i]; }
        // Skins 3 to 8 take materials 0 to 5; skins 0 and 2 change only the mesh.
        switch (s)
        {
            case 1: model.Transform.LocalScale = new Vector3(0.8f); break;
            case 3: model.Transform.LocalScale = new Vector3(4f); Mat(0); break;
            case 4: Mat(1); model.Transform.LocalRotation = halfTurn; break;
            case 5: Mat(2); if (model.Transform.Parent != null) model.Transform.Parent.Rotation = halfTurn; break;
            case 6: Mat(3); model.Transform.Rotation = halfTurn; break;
            // Multiplies onto the model's existing rotation, so a second run would turn it
            // further.
            case 7: Mat(4); model.Transform.LocalRotation *= MathUtil.Euler(90, 45, 0); model.Transform.LocalScale = new Vector3(0.3f); break;
            case 8: Mat(5); model.Transform.LocalRotation *= MathUtil.Euler(0, 90, 30); model.Transform.LocalScale = new Vector3(10f); break;
        }
    }
}
