using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The bounce both balls share, the play ball and the home screen's: a constant pull with the speed held at the fall
/// speed, stretched while rising and squashed while falling. Landing is each ball's own business.
/// </summary>
public static class BallBounce
{
    /// <summary>Moves <paramref name="ball"/> one step of <paramref name="dt"/>; true while it falls (a landing may come).</summary>
    public static bool Step(Transform ball, ref float velocity, float fallSpeed, float minScale, float maxScale, float scalingFactor, float dt)
    {
        ball.Position += Vector3.UnitY * (velocity * dt + 0.5f * fallSpeed * dt * dt);
        if (velocity >= fallSpeed) velocity += fallSpeed * dt;
        else velocity = fallSpeed;

        var scale = ball.LocalScale;
        float sx = scale.X;
        if (velocity >= 0f)
        {
            sx = sx < maxScale ? sx + scalingFactor * dt : maxScale;
            ball.LocalScale = new Vector3(sx, scale.Y, scale.Z);
            return false;
        }
        sx = sx > minScale ? sx - scalingFactor * dt : minScale;
        ball.LocalScale = new Vector3(sx, scale.Y, scale.Z);
        return true;
    }
}
