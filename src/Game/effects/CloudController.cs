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
    private MovingRoutine? _moving;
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

    // The routine is made with the copy, so its first crossing in the middle of play allocates nothing.
    protected override void OnCopied()
    {
        _moving = new MovingRoutine(this);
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
        _moving ??= new MovingRoutine(this);
        _moving.Restart(startPos, endPos, movingTime);
        return _moving;
    }

    private sealed class MovingRoutine(CloudController owner) : IEnumerator
    {
        private Vector3 _start, _end;
        private float _movingTime, _t;
        private int _step;

        public object? Current => null;

        public void Restart(Vector3 startPos, Vector3 endPos, float movingTime)
        {
            _start = startPos;
            _end = endPos;
            _movingTime = movingTime;
            _step = 0;
        }

        public bool MoveNext()
        {
            var transform = owner.Transform;
            if (_step == 0)
            {
                _t = 0f;
                transform.LocalPosition = _start;
                _step = 1;
            }
            if (_step != 1) return false;

            if (_t >= _movingTime)
            {
                _step = 2;
                owner.GameObject.SetActive(false);
                return false;
            }
            _t += owner.World.Time.DeltaTime;
            transform.LocalPosition = Vector3.Lerp(_start, _end, MathUtil.Clamp01(_t / _movingTime));
            return true;
        }

        public void Reset() => _step = 0;
    }
}
