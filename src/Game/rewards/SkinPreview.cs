using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// A shop item's picture of its skin: the skin's own mesh turning slowly in its slot, in colour once the skin is
/// unlocked and greyed while it is locked; the line under it names the unlock level, "IN USE" for the chosen one.
/// </summary>
public sealed class SkinPreview : Component
{
    public const float TurnDegreesPerSecond = 40f;
    private static readonly Quaternion Tilt = MathUtil.Euler(-18f, 0f, 0f);

    public Skin? skin;
    public UiMesh? picture;
    public Text? status;
    public Color colour = Color.White;

    private float _angle;
    private int _shown = -1;

    protected override void Update()
    {
        if (skin is null || picture is null) return;
        _angle = (_angle + TurnDegreesPerSecond * World.Time.DeltaTime) % 360f;
        picture.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad) * Tilt;

        bool chosen = skin.IsUnlocked && World.Prefs.GetInt(PlayerPrefTag.SkinIndex, 0) == skin.SkinIndex;
        int state = !skin.IsUnlocked ? 0 : chosen ? 2 : 1;
        if (state == _shown) return;
        _shown = state;
        picture.Color = state == 0 ? Greyed(colour) : colour;
        picture.Saturation = state == 0 ? 0f : 1f;
        if (status != null)
            status.Value = state switch
            {
                0 => "LEVEL " + skin.TargetValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
                2 => "IN USE",
                _ => skin.TargetValue <= 0 ? "FREE" : "UNLOCKED",
            };
    }

    /// <summary>A locked skin's look: dimmed and a little faded (and drawn without colour).</summary>
    public static Color Greyed(Color c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.6f, 0.85f);
}
