using Vellora.Engine;

namespace Vellora;

/// <summary>
/// How immortal mode looks: the ball glows warm (its renderer wears a self-lit fire material while the mode
/// lasts and gets its own look back after), its trail turns to embers, and the rings it smashes go up in a
/// warm glow instead of fading grey. Only looks: the ball's state and rules are the ball's.
/// </summary>
[ExecutionOrder(900)] // after the ball has decided this frame
public sealed class FireLook : Component
{
    public static readonly Color Glow = Color.FromBytes(255, 196, 64);
    public static readonly Color Ember = Color.FromBytes(255, 120, 30);

    /// <summary>The smashed rings' look while on fire, shared by every burning part.</summary>
    public static readonly Material Scorched = new("scorched part", Color.FromBytes(255, 132, 40), ShaderKind.SelfIlluminated) { Emission = 0.85f };

    public PlayerController? ball;
    public ParticleSystem? trail;

    private readonly Material _glow = new("ball on fire", Glow, ShaderKind.SelfIlluminated) { Emission = 0.9f };
    private Material? _own;
    private Color _trailA, _trailB;
    private bool _burning;

    protected override void Awake()
    {
        if (trail != null) (_trailA, _trailB) = (trail.StartColorA, trail.StartColorB);
    }

    protected override void LateUpdate()
    {
        if (ball?.meshRender is not { } renderer) return;
        bool burning = ball.isImmortal;
        if (burning == _burning) return;
        _burning = burning;
        if (burning)
        {
            _own = renderer.Material;
            renderer.Material = _glow;
            if (trail != null)
            {
                trail.StartColorA = Glow.WithAlpha(0.8f);
                trail.StartColorB = Ember.WithAlpha(0.7f);
            }
        }
        else
        {
            // A skin chosen meanwhile cannot happen in play; the ball's own material comes back.
            if (ReferenceEquals(renderer.Material, _glow)) renderer.Material = _own;
            if (trail != null) (trail.StartColorA, trail.StartColorB) = (_trailA, _trailB);
        }
    }

    /// <summary>The parts of a stack smashed on fire glow as they fly; the tower gives each part its colour back
    /// when it places the stack again.</summary>
    public static void Scorch(StackController stack)
    {
        foreach (var part in stack.stackPartControls)
            part?.SetMaterial(Scorched);
    }
}
