using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>One background cloud: a sprite that drifts across its manager's space once, then deactivates itself
/// so the manager can send it again.</summary>
public sealed class CloudController : Component
{
    public SpriteRenderer? spriteRender;

    // The manager compares names every pass: the cut name is kept until the object is renamed.
    private string? _nameCutFrom;
    private string _objectName = "";
    [OwnedByCopy] private Sequence? _moving;
    private Coroutine _running;

    /// <summary>The object's name up to the first "(", so a copy ("Cloud(Clone)") and its template share one.</summary>
    public string ObjectName
    {
        get
        {
            var name = GameObject.Name;
            if (!ReferenceEquals(name, _nameCutFrom))
            {
                int cut = name.IndexOf('(');
                // A copy arrives with its template's cut name: the same text is kept, not cut again.
                if (cut < 0) _objectName = name;
                else if (!name.AsSpan(0, cut).SequenceEqual(_objectName)) _objectName = name[..cut];
                _nameCutFrom = name;
            }
            return _objectName;
        }
    }

    // The routine is made with the copy (and kept when the copy is reused), so its first crossing in the middle of
    // play allocates nothing.
    protected override void OnCopied()
    {
        _moving ??= MovingSequence();
        _running = default;
    }

    /// <summary>Keeps the sprite's red, green and blue and sets its alpha.</summary>
    public void SetAlpha(float amount)
    {
        spriteRender ??= GetComponent<SpriteRenderer>();
        if (spriteRender != null) spriteRender.Color = spriteRender.Color.WithAlpha(amount);
    }

    /// <summary>Sends the cloud from <paramref name="startPos"/> to <paramref name="endPos"/> (local positions)
    /// over <paramref name="movingTime"/> seconds.</summary>
    public void Move(Vector3 startPos, Vector3 endPos, float movingTime)
    {
        // The crossing is one reused object: a crossing still under way must let go of it first.
        _running.Stop();
        _running = StartCoroutine(CRMoving(startPos, endPos, movingTime));
    }

    /// <summary>The crossing: a straight line in local space at an even pace, then the cloud deactivates.</summary>
    public IEnumerator CRMoving(Vector3 startPos, Vector3 endPos, float movingTime)
    {
        _from = startPos;
        _to = endPos;
        _movingTime = movingTime;
        _moving ??= MovingSequence();
        return _moving.Restart();
    }

    private Sequence MovingSequence() => new Sequence(this)
        .Do(() => Transform.LocalPosition = _from)
        .Tween(() => _movingTime, share => Transform.LocalPosition = Vector3.Lerp(_from, _to, MathUtil.Clamp01(share)))
        .Do(() => GameObject.SetActive(false));

    private Vector3 _from, _to;
    private float _movingTime;
}
