namespace Vellora.Engine;

/// <summary>How much of an image <see cref="Image.FillAmount"/> shows.</summary>
public enum FillMethod
{
    /// <summary>The whole image; the fill amount is ignored.</summary>
    None,
    /// <summary>From the left edge to the right.</summary>
    Horizontal,
    /// <summary>A sweep from the top of the centre, clockwise.</summary>
    Radial360,
}

/// <summary>
/// A picture in its object's rectangle: a <see cref="Sprite"/>, or a plain or rounded rectangle when there is none;
/// tinted by <see cref="Graphic.Color"/>, optionally filled only in part.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture? Sprite { get; set; }

    /// <summary>Corner radius in canvas units of the rectangle drawn without a sprite (capped at half the shorter side).</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>The shown share, clamped into [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect, centred and as large as fits in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
