using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Keeps the banner's strip for the banner: while banners are on, every other canvas and the scene's camera stop
/// short of it, so the banner never covers a button or the bottom of the tower. The strip is kept from the start
/// (not only once a banner has loaded), so nothing jumps when the banner arrives a second or two later.
/// </summary>
[RunsWhilePaused]
public sealed class BannerStrip : Component
{
    /// <summary>Whether banners are asked for at all; off, nothing is kept free.</summary>
    public bool reserved;
    public AdPosition position = AdPosition.BOTTOM;
    /// <summary>The canvas the banner itself lives on (and the full-window ads above it), which keeps the whole picture.</summary>
    public Canvas? own;

    public float Height => reserved ? HouseAdOverlay.BannerHeight : 0f;

    // Late, so scenes loaded this frame (and their canvases) are laid out before the picture is drawn.
    protected override void LateUpdate() => Apply();

    protected override void Start() => Apply();

    public void Apply()
    {
        float strip = Height;
        float bottom = position == AdPosition.TOP ? 0f : strip, top = position == AdPosition.TOP ? strip : 0f;
        var canvases = World.EventSystem.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (ReferenceEquals(c, own) || c.KeepsWholePicture) continue;
            c.ReservedBottom = bottom;
            c.ReservedTop = top;
        }
        if (World.Renderables.MainCamera is { } camera)
        {
            float h = UiScaling.ReferenceResolution.Y;
            camera.ReservedBottom = bottom / h;
            camera.ReservedTop = top / h;
        }
    }
}
