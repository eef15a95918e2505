using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Shows where the keyboard focus is: a gold frame around the focused button, only while one shows. The frame has
/// a canvas of its own above every other one (the ads' too), so it shows on an ad's close button as well; it is
/// made by the one live view coordinator's copy of this component, when that wakes.
/// </summary>
[RunsWhilePaused]
[ExecutionOrder(10001)] // after the focus has moved this frame
public sealed class FocusRing : Component
{
    public const int SortOrder = 2000;
    private const float Gap = 10f, Width = 8f;

    private RectTransform[]? _bars;
    private KeyboardFocus? _focus;

    protected override void Awake()
    {
        var canvas = Ui.CreateCanvas(World, "FocusRing", sortOrder: SortOrder);
        // Its frame is placed in whole-picture units around buttons of any canvas, the banner's strip or not.
        canvas.KeepsWholePicture = true;
        World.DontDestroyOnLoad(canvas.GameObject);
        _bars = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            _bars[i] = Ui.CreateRect(canvas.Transform, $"Bar{i}", Vector2.Zero, Vector2.Zero, new Vector2(1, 1), pivot: Vector2.Zero);
            _bars[i].AddImage(Look.Gold, Width * 0.5f).RaycastTarget = false;
        }
        canvas.GameObject.SetActive(false);
        _focus = GetComponent<KeyboardFocus>();
    }

    protected override void LateUpdate()
    {
        if (_bars is null) return;
        var canvas = _bars[0].Transform.Parent!.GameObject;
        bool shown = _focus is { Shown: true };
        if (canvas.ActiveSelf != shown) canvas.SetActive(shown);
        if (shown) Place(_focus!.FocusedRect);
    }

    protected override void OnDestroy()
    {
        if (_bars is { Length: > 0 } bars && !bars[0].GameObject.IsDestroyed) World.Destroy(bars[0].Transform.Parent!.GameObject);
    }

    /// <summary>The four bars around a rectangle in canvas units.</summary>
    private void Place(Rect r)
    {
        float x0 = r.XMin - Gap - Width, y0 = r.YMin - Gap - Width;
        float w = r.Width + 2f * (Gap + Width), h = r.Height + 2f * (Gap + Width);
        Set(_bars![0], x0, y0, w, Width);
        Set(_bars[1], x0, y0 + h - Width, w, Width);
        Set(_bars[2], x0, y0, Width, h);
        Set(_bars[3], x0 + w - Width, y0, Width, h);
    }

    private static void Set(RectTransform bar, float x, float y, float w, float h)
    {
        bar.AnchoredPosition = new Vector2(x, y);
        bar.SizeDelta = new Vector2(w, h);
    }
}
