using Vellora.Engine;

namespace Vellora;

/// <summary>Shows where the keyboard focus is: a gold frame around the focused button, only while one shows.</summary>
[RunsWhilePaused]
[ExecutionOrder(10001)] // after the focus has moved this frame
public sealed class FocusRing : Component
{
    private RectTransform[]? _bars;
    private KeyboardFocus? _focus;

    protected override void Awake()
    {
        _bars = PauseLayout.BuildFocusRing(World);
        _focus = GetComponent<KeyboardFocus>();
    }

    protected override void LateUpdate()
    {
        if (_bars is null) return;
        var canvas = _bars[0].Transform.Parent!.GameObject;
        bool shown = _focus is { Shown: true };
        if (canvas.ActiveSelf != shown) canvas.SetActive(shown);
        if (shown) PauseLayout.PlaceRing(_bars, _focus!.FocusedRect);
    }

    protected override void OnDestroy()
    {
        if (_bars is { Length: > 0 } bars && !bars[0].GameObject.IsDestroyed) World.Destroy(bars[0].Transform.Parent!.GameObject);
    }
}
