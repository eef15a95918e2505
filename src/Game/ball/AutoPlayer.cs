using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The built-in player: holds the pointer while the part the ball is about to land on is safe and lifts it
/// when it is deadly, through the same pointer a person uses.
/// </summary>
[ExecutionOrder(1000)] // decides after the ball has moved, for the frames to come
public sealed class AutoPlayer : Component
{
    /// <summary>How far round the ring, either way, a deadly part still counts as under the ball (the tower turns while the input travels).</summary>
    public float safetyDegrees = 14f;
    /// <summary>When above 0, smash at most once in this many frames and bounce in between (a steady pace for benchmarks).</summary>
    public int framesBetweenSmashes;

    private int _brokenSeen, _framesSinceSmash = int.MaxValue / 2;

    protected override void OnEnable() => World.Input.Autopilot = true;

    protected override void OnDisable() => World.Input.Autopilot = false;

    /// <summary>How long the built-in player looks at a screen before it taps to go on.</summary>
    public float secondsBeforeTap = 1.2f;
    /// <summary>How long a tap has to take it on before it taps again, elsewhere: a card over the middle of the
    /// screen (the result view's rating prompt) keeps a tap for itself.</summary>
    public float secondsBeforeRetap = 2.5f;

    /// <summary>Where it taps, in turn, as shares of the screen: the empty middle, then lower down, below the cards.</summary>
    private static readonly Vector2[] TapSpots = [new(0.5f, 0.62f), new(0.5f, 0.8f)];

    private float _onScreen;
    private int _taps;
    private bool _lifting;

    protected override void LateUpdate()
    {
        var ball = PlayerController.Instance;
        var manager = IngameManager.Instance;
        if (_lifting)
        {
            _lifting = false;
            World.Input.Release();
            return;
        }
        if (manager is null || ball is null || manager.IngameState != IngameState.Ingame_Playing)
        {
            // The home screen or the result view: look for a moment, then tap the empty screen to go on.
            bool waiting = manager is { IngameState: IngameState.Ingame_Revive };
            _onScreen = waiting ? 0f : _onScreen + World.Time.DeltaTime;
            World.Input.Release();
            if (_onScreen >= secondsBeforeTap)
            {
                _onScreen = secondsBeforeTap - secondsBeforeRetap; // the next tap only if this one did not take it on
                World.Input.MoveTo(World.ScreenSize * TapSpots[_taps++ % TapSpots.Length]);
                World.Input.Press();
                _lifting = true;
            }
            return;
        }
        _onScreen = 0f;
        _taps = 0;
        if (manager.currentBrokenStack != _brokenSeen)
        {
            _brokenSeen = manager.currentBrokenStack;
            _framesSinceSmash = 0;
        }
        else _framesSinceSmash++;
        bool paced = framesBetweenSmashes <= 0 || _framesSinceSmash >= framesBetweenSmashes;
        bool hold = paced && (ball.isImmortal || !DeadlyAhead(ball, manager));
        if (hold) World.Input.Press();
        else World.Input.Release();
    }

    private bool DeadlyAhead(PlayerController ball, IngameManager manager)
    {
        var stack = ball.closestStackControl;
        if (stack is null) manager.GetTopYAxisOfClosestPlatform(out stack);
        if (stack is null) return false;
        var ballPos = ball.Transform.Position;
        var axis = stack.Transform.Position;
        for (int i = -1; i <= 1; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * safetyDegrees * MathUtil.Deg2Rad);
            var probe = axis + Vector3.Transform(ballPos - axis, turn);
            var part = stack.GetClosestStackPartController(probe);
            if (part != null && part.IsDeadlyPart) return true;
        }
        return false;
    }
}
