using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Teaches the one control on the first levels: "hold to smash, let go over dark parts", with a pulsing finger
/// mark. Shown at the start of each attempt of those levels, it fades once the player has smashed a ring and let
/// go, which is the whole lesson.
/// </summary>
public sealed class ControlsHint : Component
{
    public const int LastTaughtLevel = 3;
    public const float FadeSeconds = 0.4f;

    /// <summary>The hint's root, whose group of graphics fades together.</summary>
    public RectTransform? root;
    public RectTransform? finger;
    public Graphic[] graphics = Array.Empty<Graphic>();

    private Color[] _colors = Array.Empty<Color>();
    private bool _smashed, _learnt;
    private int _brokenAtStart;
    private float _fade = 1f, _clock;

    public bool Showing => root is { } r && r.GameObject.ActiveSelf;

    protected override void Awake()
    {
        _colors = new Color[graphics.Length];
        for (int i = 0; i < graphics.Length; i++) _colors[i] = graphics[i].Color;
    }

    /// <summary>The HUD's show: a new attempt of a taught level starts with the hint up.</summary>
    public void OnShow()
    {
        var manager = IngameManager.Instance;
        bool teach = manager != null && manager.CurrentLevel <= LastTaughtLevel && !manager.IsRevived;
        _smashed = _learnt = false;
        _brokenAtStart = manager?.currentBrokenStack ?? 0;
        _fade = 1f;
        _clock = 0f;
        SetAlpha(1f);
        root?.GameObject.SetActive(teach);
    }

    protected override void Update()
    {
        if (!Showing) return;
        float dt = World.Time.DeltaTime;
        _clock += dt;
        if (finger != null)
        {
            float pulse = 1f + 0.12f * MathF.Sin(_clock * 6f);
            finger.Scale = new Vector2(pulse, pulse);
        }
        var manager = IngameManager.Instance;
        if (manager != null && manager.currentBrokenStack > _brokenAtStart) _smashed = true;
        if (_smashed && World.Input.Released) _learnt = true;
        if (!_learnt) return;
        _fade -= dt / FadeSeconds;
        if (_fade <= 0f) root!.GameObject.SetActive(false);
        else SetAlpha(_fade);
    }

    private void SetAlpha(float a)
    {
        for (int i = 0; i < graphics.Length && i < _colors.Length; i++)
            graphics[i].Color = _colors[i].WithAlpha(_colors[i].A * a);
    }
}
