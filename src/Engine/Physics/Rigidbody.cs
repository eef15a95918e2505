using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vellora.Engine;

/// <summary>How a push passed to <see cref="Rigidbody.AddForce"/> or <see cref="Rigidbody.AddTorque"/> is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres for a torque) acting over the next physics step.</summary>
    Force,
    /// <summary>A change of momentum, all at once: Δv = J / m.</summary>
    Impulse,
    /// <summary>A change of velocity, all at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration over the next physics step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// A rigid body for a flying part: it falls, tumbles and collides with nothing.
/// <para>A dynamic body starts from its transform's world pose when it turns dynamic (on enable, or when
/// <see cref="IsKinematic"/> goes false) and writes its world pose back after every physics step; the
/// physics then owns the pose, so to place a flying part, make it kinematic, move it, and release it. A kinematic,
/// disabled or inactive body is parked: it never moves its transform and comes back from it when it turns dynamic.</para>
/// <para>Pushes are gathered and applied at the start of the next physics step, on top of a velocity set
/// directly in between, so "push, then set the velocity" keeps both. Gravity acts from a body's first step.</para>
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _inertia;
    private bool _inertiaSet;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private Vector3 _velocity, _angularVelocity;
    // Waiting for the next step: velocity changes and accelerations, linear and angular (world axes).
    private Vector3 _deltaV, _accel, _deltaW, _angularAccel;
    private bool _live;              // between OnEnable and OnDisable
    private RigidBody? _body;        // set only while dynamic
    private PhysicsWorld? _physics;
    internal int PhysicsIndex = -1;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsPositiveInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive and finite");
            _mass = value;
            if (_body != null) ApplyMassInertia(_body);
        }
    }

    /// <summary>Principal moments of inertia, body axes. Until set it is that of a unit box of <see cref="Mass"/>.</summary>
    public Vector3 Inertia
    {
        get => _inertiaSet ? _inertia : new Vector3(_mass / 6f);
        set
        {
            if (!Positive(value.X) || !Positive(value.Y) || !Positive(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "moments of inertia must be positive and finite");
            _inertia = value;
            _inertiaSet = true;
            if (_body != null) ApplyMassInertia(_body);
        }
    }

    /// <summary>Linear damping per second: each step multiplies the velocity by 1 / (1 + drag·dt).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = NonNegative(value, nameof(Drag));
    }

    /// <summary>Angular damping per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = NonNegative(value, nameof(AngularDrag));
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by its transform; turning kinematic stops it and drops pending pushes.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) ClearMotion();
            Refresh();
        }
    }

    /// <summary>World units per second. Set on a parked body, it is the velocity the body leaves with.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }

    /// <summary>Whether the physics simulates this body now.</summary>
    public bool IsSimulated => _body != null;

    /// <summary>Adds a push for the next step. Ignored on a kinematic body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _accel += force / _mass; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: _deltaV += force / _mass; break;
            case ForceMode.VelocityChange: _deltaV += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Adds a push at a world point: the force, and the torque (point − centre of mass) × force, in the same mode.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - CentreOfMass, force), mode);
    }

    /// <summary>Adds a torque about world axes for the next step. Ignored on a kinematic body.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _angularAccel += ApplyInverseInertia(torque); break;
            case ForceMode.Acceleration: _angularAccel += torque; break;
            case ForceMode.Impulse: _deltaW += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: _deltaW += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        _live = true;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        _live = false;
        ClearMotion();   // a part taken out and put back (pooling) must not fly off with its old speed
        Refresh();
    }

    protected internal override void OnCopied()
    {
        // The copy shares the original's fields, Jitter body included: it must make its own, from rest.
        _body = null;
        _physics = null;
        PhysicsIndex = -1;
        _live = false;
        ClearMotion();
    }

    // ---- the step ----

    internal void BeforeStep(float dt, Vector3 gravity)
    {
        var v = _velocity + _deltaV + _accel * dt;
        if (UseGravity) v += gravity * dt;
        var w = _angularVelocity + _deltaW + _angularAccel * dt;
        if (_drag > 0f) v *= 1f / (1f + _drag * dt);
        if (_angularDrag > 0f) w *= 1f / (1f + _angularDrag * dt);
        _deltaV = _accel = _deltaW = _angularAccel = default;
        _velocity = v;
        _angularVelocity = w;
        var body = _body!;
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    internal void AfterStep()
    {
        var body = _body!;
        _velocity = body.Velocity;
        _angularVelocity = body.AngularVelocity;
        var t = Transform;
        t.Position = body.Position;
        t.Rotation = body.Orientation;
    }

    // ---- helpers ----

    private Vector3 CentreOfMass => _body != null ? _body.Position : Transform.Position;

    // World-space I⁻¹·v: into body axes, divide by the principal moments, back out.
    private Vector3 ApplyInverseInertia(Vector3 v)
    {
        Quaternion q = _body != null ? _body.Orientation : Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)) / Inertia;
        return Vector3.Transform(local, q);
    }

    private void Refresh()
    {
        bool dynamic = _live && !_isKinematic;
        if (dynamic == (_body != null)) return;
        if (dynamic)
        {
            _physics = World.Physics;
            var body = _physics.Acquire(this);
            _body = body;
            ApplyMassInertia(body);
            var t = Transform;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
        }
        else
        {
            _physics!.Release(this, _body!);
            _body = null;
        }
    }

    private void ApplyMassInertia(RigidBody body)
    {
        var i = Inertia;
        var tensor = JSymmetricMatrix.CreateScale(i.X, i.Y, i.Z);
        body.SetMassInertia(in tensor, _mass);
    }

    private void ClearMotion()
    {
        _velocity = _angularVelocity = default;
        _deltaV = _accel = _deltaW = _angularAccel = default;
    }

    private static bool Positive(float x) => x > 0f && !float.IsPositiveInfinity(x);

    private static float NonNegative(float value, string name) =>
        value >= 0f && !float.IsPositiveInfinity(value) ? value : throw new ArgumentOutOfRangeException(name, value, "must be zero or more and finite");
}
