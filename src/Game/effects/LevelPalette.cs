using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Dresses the centre pillar and the finish in the level's own colours once its tower is built: the pillar a
/// pale, quiet shade of the first rings, so it stands back behind them; the finish a bright shade of the last
/// rings with a golden top, so the end of the tower reads as a goal. Once the level is complete the pillar,
/// holding nothing any more, fades away, so the result is not framed by a bare column.
/// </summary>
public sealed class LevelPalette : Component
{
    public Material? pillar;
    public Material? finish;
    public Material? finishTop;

    public const float PillarFadeSeconds = 0.6f;

    /// <summary>The pillar's renderer, faded out after the last ring.</summary>
    public MeshRenderer? pillarRenderer;

    private LevelConfig? _applied;
    private float _fade = -1f;

    protected override void LateUpdate()
    {
        FadePillarAfterTheFinish();
        var range = IngameManager.Instance?.CurrentRange;
        if (range is null || ReferenceEquals(range, _applied) || range.ListStackConfig.Count == 0) return;
        _applied = range;
        var first = range.ListStackConfig[0].StackColor;
        var last = range.ListStackConfig[^1].StackColor;
        if (pillar != null) pillar.Color = Mix(first, Color.White, 0.62f);
        if (finish != null) finish.Color = Mix(last, Color.White, 0.18f);
        if (finishTop != null) finishTop.Color = Mix(Look.Gold, last, 0.15f);
    }

    private void FadePillarAfterTheFinish()
    {
        if (pillar is null || pillarRenderer is null || _fade >= PillarFadeSeconds) return;
        if (_fade < 0f)
        {
            if (IngameManager.Instance?.IngameState != IngameState.Ingame_CompletedLevel) return;
            _fade = 0f;
            pillar.Transparent = true;
        }
        _fade += World.Time.DeltaTime;
        pillar.Color = pillar.Color.WithAlpha(MathF.Max(0f, 1f - _fade / PillarFadeSeconds));
        if (_fade >= PillarFadeSeconds) pillarRenderer.Enabled = false;
    }

    public static Color Mix(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
