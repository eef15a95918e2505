using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The desktop's vibration: while <see cref="Vibration"/> has a request running, the camera's picture jitters
/// by a few pixels, then settles back exactly where it was.
/// </summary>
public sealed class ScreenShake : Component
{
    /// <summary>Largest offset on each axis, in pixels.</summary>
    public float amplitude = 4f;

    private Camera? _camera;
    private float _kickUntil = float.NegativeInfinity, _kickSeconds = 1f, _kickPixels;

    /// <summary>A short hard shake of the picture for a big moment (the ball's death), easing out over
    /// <paramref name="seconds"/>; the camera itself does not move.</summary>
    public void Kick(float seconds, float pixels)
    {
        _kickSeconds = MathF.Max(1e-3f, seconds);
        _kickUntil = World.Time.Time + _kickSeconds;
        _kickPixels = pixels;
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        Vibration.UseClock(World.Time);
    }

    protected override void OnEnable() => Vibration.UseClock(World.Time);

    protected override void LateUpdate()
    {
        if (_camera is null) return;
        float kickLeft = _kickUntil - World.Time.Time;
        if (kickLeft > 0f)
        {
            var rng = World.EffectsRandom;
            float a = _kickPixels * kickLeft / _kickSeconds;
            _camera.ShakeOffset = new Vector2(rng.Range(-a, a), rng.Range(-a, a));
        }
        else if (Vibration.IsShaking)
        {
            var rng = World.EffectsRandom;
            _camera.ShakeOffset = new Vector2(rng.Range(-amplitude, amplitude), rng.Range(-amplitude, amplitude));
        }
        else if (_camera.ShakeOffset != Vector2.Zero) _camera.ShakeOffset = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        if (_camera is not null) _camera.ShakeOffset = Vector2.Zero;
    }
}
