using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Dresses the centre pillar and the finish in the level's own colours once its tower is built: the pillar a
/// pale, quiet shade of the first rings, so it stands back behind them; the finish a bright shade of the last
/// rings with a golden top, so the end of the tower reads as a goal.
/// </summary>
public sealed class LevelPalette : Component
{
    public Material? pillar;
    public Material? finish;
    public Material? finishTop;

    private LevelConfig? _applied;

    protected override void LateUpdate()
    {
        var range = IngameManager.Instance?.CurrentRange;
        if (range is null || ReferenceEquals(range, _applied) || range.ListStackConfig.Count == 0) return;
        _applied = range;
        var first = range.ListStackConfig[0].StackColor;
        var last = range.ListStackConfig[^1].StackColor;
        if (pillar != null) pillar.Color = Mix(first, Color.White, 0.62f);
        if (finish != null) finish.Color = Mix(last, Color.White, 0.18f);
        if (finishTop != null) finishTop.Color = Mix(ViewLayout.Gold, last, 0.15f);
    }

    public static Color Mix(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
