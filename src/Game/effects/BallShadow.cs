using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The ball's blob shadow: a soft dark disc on top of the highest whole stack under the ball (or the finish),
/// smaller and fainter the higher the ball is, so the player can see where it will land. Hidden while the ball
/// is not in play.
/// </summary>
[ExecutionOrder(950)] // after the ball has moved this frame
public sealed class BallShadow : Component
{
    public const float Lift = 0.012f;
    public const float FullAlpha = 0.3f;

    public PlayerController? ball;
    public MeshRenderer? disc;

    protected override void LateUpdate()
    {
        var manager = IngameManager.Instance;
        if (ball is null || disc is null || manager is null || ball.PlayerState is PlayerState.Player_Died || !ball.meshRender!.Enabled)
        {
            if (disc is { Enabled: true }) disc.Enabled = false;
            return;
        }
        // The ball's own cached top when it has one; asked afresh only while it has none.
        float top = ball.closestYAxis != -1f ? ball.closestYAxis : manager.GetTopYAxisOfClosestPlatform(out _);
        var p = ball.Transform.Position;
        float height = MathF.Max(0f, p.Y - top);
        float near = 1f / (1f + 0.35f * height);
        Transform.Position = new Vector3(p.X, top + Lift, p.Z);
        Transform.LocalScale = new Vector3(0.6f + 0.4f * near, 1f, 0.6f + 0.4f * near);
        if (disc.Material is { } m) m.Color = m.Color.WithAlpha(FullAlpha * near);
        if (!disc.Enabled) disc.Enabled = true;
    }
}
