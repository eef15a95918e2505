using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The home screen's preview ball: puts on the chosen skin when the shop picks one. Only what the skin's row lists
/// changes; an earlier skin's scale, material or turn stays until the scene loads again.
/// </summary>
public sealed class PlayerDemo : Component
{
    public List<Mesh> PlayerSkins = new();
    public List<Material> PlayerMat = new();

    private static readonly Quaternion HalfTurn = new(0, 1, 0, 0);

    public void ChangePlayer()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null && Index(log: true) is int s) filter.Mesh = PlayerSkins[s];

        var model = World.FindWithTag("Player");
        if (model is null || Index(log: filter is null) is not int skin) return;
        var t = model.Transform;
        var renderer = model.GetComponent<MeshRenderer>();
        void Mat(int i)
        {
            if (renderer != null && i < PlayerMat.Count) renderer.Material = PlayerMat[i];
        }
        switch (skin)
        {
            case 1: t.LocalScale = new Vector3(0.8f); break;
            case 3: t.LocalScale = new Vector3(4f); Mat(0); break;
            case 4: Mat(1); t.LocalRotation = HalfTurn; break;
            case 5: Mat(2); break;
            case 6: Mat(3); break;
            case 7: Mat(4); t.LocalRotation *= MathUtil.Euler(90, 45, 0); t.LocalScale = new Vector3(0.3f); break;
            case 8: Mat(5); t.LocalRotation *= MathUtil.Euler(0, 90, 30); break;
        }
    }

    /// <summary>The stored skin, read afresh; one beyond the list (a hand-edited file) means skin 0.</summary>
    private int? Index(bool log)
    {
        if (PlayerSkins.Count == 0) return null;
        int s = World.Prefs.GetInt(PlayerPrefTag.SkinIndex, 0);
        if (s >= 0 && s < PlayerSkins.Count) return s;
        if (log) World.Log.Warning($"saved skin {s} does not exist; the preview ball shows skin 0");
        return 0;
    }
}
