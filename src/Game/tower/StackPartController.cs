using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>One part of a stack: deadly or not, and a free physics body once its stack is smashed.</summary>
public sealed class StackPartController : Component
{
    public Rigidbody? rigid;
    public MeshRenderer? meshRenderer;
    public Vector3 originalLocalPos;
    public Vector3 originalLocalAngles;

    [OwnedByCopy] private Sequence? _shatter;

    public bool IsDeadlyPart { get; private set; }

    protected override void OnEnable()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        rigid ??= GetComponent<Rigidbody>();
        originalLocalPos = Transform.LocalPosition;
        originalLocalAngles = Transform.LocalEulerAngles;
    }

    protected override void OnDisable()
    {
        if (rigid != null) rigid.IsKinematic = true;
        Transform.LocalPosition = originalLocalPos;
        Transform.LocalEulerAngles = originalLocalAngles;
    }

    // Made with the copy and kept when the copy is reused, so neither a smash nor a rebuilt tower allocates one.
    protected override void OnCopied() => _shatter ??= ShatterSequence();

    private Sequence ShatterSequence() => new Sequence(this).Do(Aim).NextPhysicsStep().Do(Push);

    public void SetDeadlyPart(bool isDeadlyPart) => IsDeadlyPart = isDeadlyPart;

    public void SetMaterial(Material material)
    {
        if (meshRenderer != null) meshRenderer.Material = material;
    }

    public void Shatter()
    {
        if (rigid != null) rigid.IsKinematic = false;
        StartCoroutine(CRHandleShattering());
    }

    public Vector3 GetCenterMeshPosition() => meshRenderer?.Bounds.Center ?? Transform.Position;

    public void RemoveAllChilds()
    {
        while (Transform.ChildCount > 0) Transform.GetChild(0).SetParent(null, worldPositionStays: true);
    }

    /// <summary>The push away from the stack's centre, given right after the next physics step.</summary>
    public IEnumerator CRHandleShattering()
    {
        // One reusable routine per part: a smash every half second must not feed the collector.
        _shatter ??= ShatterSequence();
        return _shatter.Restart();
    }

    private Vector3 _forcePoint, _pushDirection;

    private void Aim()
    {
        var parent = Transform.Parent;
        _forcePoint = parent?.Position ?? Transform.Position;
        float side = _forcePoint.X - GetCenterMeshPosition().X;
        var baseDir = side < 0f ? Vector3.UnitX : -Vector3.UnitX;
        _pushDirection = Vector3.Normalize(baseDir + new Vector3(0, 1.5f, 0));
    }

    private void Push()
    {
        // Cosmetic: the flying part never touches the ball, so it draws from the looks' generator.
        var rng = World.EffectsRandom;
        float force = rng.Range(30f, 45f);
        float torque = rng.Range(110f, 180f);
        if (rigid == null) return;
        rigid.AddForceAtPosition(_pushDirection * force, _forcePoint, ForceMode.Impulse);
        rigid.AddTorque(new Vector3(-torque, 0, 0), ForceMode.Force);
        rigid.Velocity = new Vector3(0, -15f, 0);
    }
}
