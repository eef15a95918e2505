using Vellora.Engine;

namespace Vellora;

/// <summary>Colours and sizes that content made in code shares with the layouts (which take them from here).</summary>
public static class Look
{
    public static readonly Color Pink = Color.FromBytes(255, 61, 110);
    public static readonly Color Gold = Color.FromBytes(255, 205, 64);

    /// <summary>The play ball's radius in world units; every skin is sized to it.</summary>
    public const float BallRadius = 0.3f;
}
