using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// Small billboard particles simulated by the engine and drawn by the backend. A cycle lasts <see cref="Duration"/>
/// seconds (repeating when <see cref="Loop"/>) and emits by rate, by distance moved and by timed bursts.
/// Buffers are sized once to <see cref="MaxParticles"/>, so a running system allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem : Component, ISwapListItem
{
    // What the renderer reads (world space) and, in parallel, the state the simulation runs on
    // (in the simulation space); both are swap-removed together.
    // A copy's own, never its template's (a reused copy keeps its last ones).
    [OwnedByCopy] private Particle[] _particles = [];
    [OwnedByCopy] private SimState[] _sim = [];
    private int _count;
    private List<Burst> _bursts = new();

    private float _time;           // clock of the current cycle
    private float _rateDebt;       // fractions of a particle owed by the rates, carried between frames
    private float _distanceDebt;
    private Vector3 _lastPosition; // where the object was last frame, for the distance rate and trail spreading
    private Bounds _bounds;

    internal struct SimState
    {
        public Vector3 Position, Velocity;
        public float StartSize, AngularVelocity;
        public Color StartColor;
    }

    // ---- main ----

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Plays whenever the system becomes enabled (also after its object is re-activated).</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Hard cap on live particles; emission beyond it is dropped. Setting it sizes the buffers at once,
    /// while the scene is built, so the first play in the middle of a level allocates nothing.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = value;
            EnsureBuffers();
        }
    }
    private int _maxParticles = 200;
    public FloatRange StartLifetime { get; set; } = new(1f, 1f);
    public FloatRange StartSpeed { get; set; } = new(1f, 1f);
    public FloatRange StartSize { get; set; } = new(0.2f, 0.2f);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; }
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; }
    /// <summary>Each particle gets a random blend of A and B, or a random <see cref="Palette"/> entry when one is set.</summary>
    public Color StartColorA { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;
    public Color[]? Palette { get; set; }
    /// <summary>Multiplies the physics world's gravity.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second, roughly (velocity decays as e^(-Drag·t)).</summary>
    public float Drag { get; set; }
    public SimulationSpace Space { get; set; } = SimulationSpace.World;
    /// <summary>Scales <see cref="StartLifetime"/> of particles emitted from now on; live ones keep theirs.</summary>
    public float StartLifetimeMultiplier { get; set; } = 1f;

    // ---- emission ----

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }
    /// <summary>Particles per world unit the object moves while emitting.</summary>
    public float RateOverDistance { get; set; }
    /// <summary>Each fires once per cycle; one at or past <see cref="Duration"/> never fires.</summary>
    public List<Burst> Bursts => _bursts;

    // ---- shape ----

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float Radius { get; set; } = 0.5f;
    /// <summary>Half-angle of the cone in degrees, 0 to 90.</summary>
    public float ConeAngle { get; set; } = 25f;
    public Vector3 BoxSize { get; set; } = Vector3.One;

    // ---- over lifetime ----

    /// <summary>Size multiplier at death, reached linearly from 1 at birth.</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    /// <summary>Fraction of life spent fading in from transparent.</summary>
    public float AlphaFadeIn { get; set; }
    /// <summary>Fraction of life spent fading out at the end; 1 fades over the whole life.</summary>
    public float AlphaFadeOut { get; set; } = 1f;
    /// <summary>Colour the start colour blends towards by death, or null to keep it.</summary>
    public Color? ColorOverLifetimeEnd { get; set; }

    // ---- look ----

    /// <summary>Null leaves the look to the backend's default particle.</summary>
    public Texture? Texture { get; set; }
    public bool Additive { get; set; }
    /// <summary>Quads lie along the velocity, <see cref="Particle.Size"/> wide and Size + speed × <see cref="StretchScale"/> long.</summary>
    public bool Stretch { get; set; }
    /// <summary>Seconds of travel a stretched quad spans.</summary>
    public float StretchScale { get; set; } = 0.05f;

    // ---- state ----

    /// <summary>Played and not finished: false after <see cref="Stop"/>, or once a non-looping cycle ended and its particles died.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Inside a cycle and not stopped: rates and bursts are producing particles.</summary>
    public bool IsEmitting { get; private set; }
    /// <summary>Playing or with particles left to draw.</summary>
    public bool IsAlive => IsPlaying || _count > 0;
    public int ParticleCount => _count;
    /// <summary>The live particles, positions in world space, refreshed every frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>World box around the live particles and their quads (a point at the object when there are none).</summary>
    public Bounds Bounds => _count > 0 ? _bounds : new Bounds(Transform.Position, Vector3.Zero);

    int ISwapListItem.Slot { get; set; } = -1;

    // ---- control ----

    /// <summary>Starts a new cycle from 0; does nothing while already emitting. Live particles are kept.</summary>
    public void Play()
    {
        if (IsEmitting) return;
        EnsureBuffers();
        IsPlaying = IsEmitting = true;
        _time = 0f;
        _rateDebt = _distanceDebt = 0f;
        _lastPosition = Transform.Position;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = IsEmitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits now, playing or not, at the object's current pose.</summary>
    public void Emit(int count)
    {
        EnsureBuffers();
        var m = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        int first = _count;
        for (int i = 0; i < count && Spawn(m, rotation, Vector3.Zero); i++) { }
        if (_count > first) RefreshView(first, m, grow: first > 0);
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        World.Renderables.Particles.Add(this);
        _lastPosition = Transform.Position;
        if (PlayOnAwake) Play();
    }

    // An inactive object keeps nothing on screen and nothing waiting to reappear.
    protected internal override void OnDisable()
    {
        World.Renderables.Particles.Remove(this);
        Stop(clear: true);
    }

    // A system built with its scene hands its buffers to the next scene's (a copy of a template keeps its own
    // for its reuse); it lets go of them, so a stale reference cannot write into another system's particles.
    protected internal override void OnDestroy()
    {
        _count = 0;
        if (GameObject.CopyRoot is not null || GameObject.World is not { } world) return;
        if (_particles.Length > 0) s_buffers.GetOrAdd(world, NewBuffers).Give(_particles, _sim);
        _particles = [];
        _sim = [];
    }

    /// <summary>Buffers of the systems of scenes gone, by size, for the systems the next scenes build.</summary>
    internal sealed class Buffers
    {
        private readonly Dictionary<int, Stack<(Particle[], SimState[])>> _bySize = new();

        public void Give(Particle[] particles, SimState[] sim)
        {
            if (particles.Length != sim.Length) return;
            if (!_bySize.TryGetValue(particles.Length, out var stack)) _bySize.Add(particles.Length, stack = new Stack<(Particle[], SimState[])>());
            stack.Push((particles, sim));
        }

        public bool TryTake(int size, out Particle[] particles, out SimState[] sim)
        {
            if (_bySize.TryGetValue(size, out var stack) && stack.TryPop(out var pair))
            {
                (particles, sim) = pair;
                return true;
            }
            particles = [];
            sim = [];
            return false;
        }
    }

    private static readonly WorldLocal<Buffers> s_buffers = new();
    private static readonly Func<Buffers> NewBuffers = static () => new Buffers();

    // Buffers of the copy's own, sized with the copy rather than at its first play; the state starts afresh.
    protected internal override void OnCopied()
    {
        _particles ??= [];
        _sim ??= [];
        _count = 0;
        EnsureBuffers();
        IsPlaying = IsEmitting = false;
        _time = _rateDebt = _distanceDebt = 0f;
        ((ISwapListItem)this).Slot = -1;
    }

    /// <summary>Ages and moves the live particles, then emits this frame's share.</summary>
    protected internal override void Update()
    {
        var t = Transform;
        var position = t.Position;
        if (_count == 0 && !IsEmitting)
        {
            _lastPosition = position;
            return;
        }
        EnsureBuffers();
        float dt = World.Time.DeltaTime;
        var m = t.LocalToWorld;

        Simulate(dt, m);
        if (IsEmitting) EmitForFrame(dt, m, t.Rotation, position);
        _lastPosition = position;

        if (_count > 0) RefreshView(0, m, grow: false);
        else if (!IsEmitting) IsPlaying = false;
    }

    // ---- simulation ----

    private void EnsureBuffers()
    {
        int cap = Math.Max(0, MaxParticles);
        if (_particles.Length == cap) return;
        if (_particles.Length == 0 && GameObject?.World is { } world && GameObject.CopyRoot is null
            && s_buffers.Get(world) is { } spare && spare.TryTake(cap, out var particles, out var sim))
        {
            _particles = particles;
            _sim = sim;
            _count = 0;
            return;
        }
        Array.Resize(ref _particles, cap);
        Array.Resize(ref _sim, cap);
        _count = Math.Min(_count, cap);
    }

    private void Simulate(float dt, in Matrix4x4 m)
    {
        var gravity = World.Physics.Gravity * GravityModifier;
        if (Space == SimulationSpace.Local && gravity != Vector3.Zero && Matrix4x4.Invert(m, out var toLocal))
            gravity = Vector3.TransformNormal(gravity, toLocal);
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;

        var particles = _particles;
        var sim = _sim;
        for (int i = 0; i < _count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                int last = --_count;
                particles[i] = particles[last];
                sim[i] = sim[last];
                continue;
            }
            ref var s = ref sim[i];
            s.Velocity = (s.Velocity + gravity * dt) * keep;
            s.Position += s.Velocity * dt;
            p.Rotation += s.AngularVelocity * dt;
            i++;
        }
    }

    private void EmitForFrame(float dt, in Matrix4x4 m, Quaternion rotation, Vector3 position)
    {
        float duration = MathF.Max(Duration, 0.001f);
        float remaining = dt;
        // A frame can cross the end of a cycle (or, on a hitch, several short ones); bound the catching up.
        for (int cycles = 0; cycles < 4; cycles++)
        {
            float from = _time;
            float to = MathF.Min(from + remaining, duration);
            bool ending = to >= duration;
            remaining -= to - from;
            _time = to;

            var bursts = _bursts;
            for (int b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                // Half-open windows chain exactly, so a burst fires once per cycle whatever the frame rate.
                if (burst.Time >= from && burst.Time < to)
                    for (int k = 0; k < burst.Count && Spawn(m, rotation, Vector3.Zero); k++) { }
            }
            _rateDebt += RateOverTime * (to - from);

            if (!ending) break;
            if (!Loop) { IsEmitting = false; break; }
            _time = 0f;
            if (remaining <= 0f) break;
        }

        int byRate = TakeWhole(ref _rateDebt);
        _distanceDebt += Vector3.Distance(position, _lastPosition) * RateOverDistance;
        int byDistance = TakeWhole(ref _distanceDebt);

        // Spread what the rates owe along the way the object came this frame, so a fast trail has no gaps.
        int n = byRate + byDistance;
        var back = Space == SimulationSpace.World ? _lastPosition - position : Vector3.Zero;
        for (int k = 0; k < n; k++)
            if (!Spawn(m, rotation, back * (1f - (k + 1f) / n))) break;
    }

    // The whole particles owed, capped by the free room; emission that does not fit is dropped, not queued.
    private int TakeWhole(ref float debt)
    {
        if (!(debt >= 1f)) { if (!(debt >= 0f)) debt = 0f; return 0; }
        float whole = MathF.Floor(debt);
        debt -= whole;
        return (int)MathF.Min(whole, _particles.Length - _count);
    }

    private bool Spawn(in Matrix4x4 m, Quaternion rotation, Vector3 worldOffset)
    {
        if (_count >= _particles.Length) return false;
        var rng = World.EffectsRandom;
        SampleShape(rng, out var localPos, out var localDir);
        float speed = StartSpeed.Pick(rng);

        ref var s = ref _sim[_count];
        if (Space == SimulationSpace.Local)
        {
            s.Position = localPos;
            s.Velocity = localDir * speed;
        }
        else
        {
            s.Position = Vector3.Transform(localPos, m) + worldOffset;
            s.Velocity = Vector3.Transform(localDir, rotation) * speed;
        }
        s.StartSize = StartSize.Pick(rng);
        s.AngularVelocity = AngularVelocity.Pick(rng);
        var palette = Palette;
        s.StartColor = palette is { Length: > 0 }
            ? palette[rng.Range(0, palette.Length)]
            : Color.Lerp(StartColorA, StartColorB, rng.Value);

        ref var p = ref _particles[_count];
        p.Age = 0f;
        p.Lifetime = StartLifetime.Pick(rng) * StartLifetimeMultiplier;
        p.Rotation = StartRotation.Pick(rng);
        _count++;
        return true;
    }

    private void SampleShape(Rng rng, out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Point:
                position = Vector3.Zero;
                direction = RandomDirection(rng);
                break;
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                direction = RandomDirection(rng);
                if (Shape == ParticleShape.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                position = direction * (Radius * MathF.Cbrt(rng.Value)); // cube root: even over the volume
                break;
            case ParticleShape.Cone:
            {
                float phi = rng.Value * MathF.Tau;
                float along = MathF.Sqrt(rng.Value); // square root: even over the disc
                float tilt = along * Math.Clamp(ConeAngle, 0f, 90f) * MathUtil.Deg2Rad;
                var outward = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                position = outward * (along * Radius);
                direction = outward * MathF.Sin(tilt) + Vector3.UnitY * MathF.Cos(tilt);
                break;
            }
            case ParticleShape.Box:
            {
                var size = BoxSize;
                position = new Vector3((rng.Value - 0.5f) * size.X, (rng.Value - 0.5f) * size.Y, (rng.Value - 0.5f) * size.Z);
                direction = Vector3.UnitY;
                break;
            }
            default: // Circle
            {
                float phi = rng.Value * MathF.Tau;
                direction = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                position = direction * (MathF.Sqrt(rng.Value) * Radius);
                break;
            }
        }
    }

    private static Vector3 RandomDirection(Rng rng)
    {
        float y = rng.Value * 2f - 1f;
        float phi = rng.Value * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
    }

    // Writes what the renderer reads for particles [from, count) and grows the bounds around them.
    private void RefreshView(int from, in Matrix4x4 m, bool grow)
    {
        bool local = Space == SimulationSpace.Local;
        float sizeEnd = SizeOverLifetimeEnd, fadeIn = AlphaFadeIn, fadeOut = AlphaFadeOut;
        var tint = ColorOverLifetimeEnd;
        float stretch = Stretch ? MathF.Max(0f, StretchScale) : 0f;
        Vector3 min = grow ? _bounds.Min : new Vector3(float.PositiveInfinity);
        Vector3 max = grow ? _bounds.Max : new Vector3(float.NegativeInfinity);

        var particles = _particles;
        var sim = _sim;
        for (int i = from; i < _count; i++)
        {
            ref var p = ref particles[i];
            ref readonly var s = ref sim[i];
            if (local)
            {
                p.Position = Vector3.Transform(s.Position, m);
                p.Velocity = Vector3.TransformNormal(s.Velocity, m);
            }
            else
            {
                p.Position = s.Position;
                p.Velocity = s.Velocity;
            }

            float t = p.NormalizedAge;
            p.Size = s.StartSize * MathUtil.LerpUnclamped(1f, sizeEnd, t);
            var color = tint is { } end ? Color.Lerp(s.StartColor, end, t) : s.StartColor;
            float alpha = 1f;
            if (fadeIn > 0f && t < fadeIn) alpha = t / fadeIn;
            if (fadeOut > 0f && t > 1f - fadeOut) alpha = MathF.Min(alpha, (1f - t) / fadeOut);
            p.Color = color.WithAlpha(color.A * alpha);

            float reach = MathF.Abs(p.Size) * 0.5f + (stretch > 0f ? p.Velocity.Length() * stretch : 0f);
            min = Vector3.Min(min, p.Position - new Vector3(reach));
            max = Vector3.Max(max, p.Position + new Vector3(reach));
        }
        _bounds = Bounds.FromMinMax(min, max);
    }
}
