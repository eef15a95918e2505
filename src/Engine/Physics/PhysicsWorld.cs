using System.Numerics;
using Jitter2.Dynamics;
using JitterWorld = Jitter2.World;

namespace Vellora.Engine;

/// <summary>
/// The rigid-body simulation of a world, over Jitter2. Bodies carry no shapes, so nothing collides and
/// nothing enters the broad phase: Jitter integrates the poses while the engine owns velocities, gravity,
/// drag and pushes (see <see cref="Rigidbody"/>). The world steps it at the fixed rate.
/// </summary>
public sealed class PhysicsWorld
{
    // Made on the first body: a Jitter world costs about 2 ms and 1.7 MB, and most worlds in tests never simulate.
    private JitterWorld? _world;
    private readonly List<Rigidbody> _dynamic = new();
    // Bodies no longer simulated stay in the Jitter world as static ones: parking costs far less than re-creating.
    private readonly Stack<RigidBody> _parked = new();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Bodies simulated by the next step.</summary>
    public int DynamicBodyCount => _dynamic.Count;

    /// <summary>Jitter bodies made so far, simulated or parked for reuse.</summary>
    public int CreatedBodyCount { get; private set; }

    /// <summary>Makes bodies up front (parked) until <paramref name="count"/> exist, so that many can be simulated
    /// at once later without making any: a scene sizes this when it is built, never in play.</summary>
    public void Reserve(int count)
    {
        if (CreatedBodyCount >= count) return;
        if (_dynamic.Capacity < count) _dynamic.Capacity = count;
        var world = _world ??= CreateWorld();
        while (CreatedBodyCount < count)
        {
            var body = NewBody(world);
            body.MotionType = MotionType.Static;
            _parked.Push(body);
        }
    }

    internal RigidBody Acquire(Rigidbody owner)
    {
        var world = _world ??= CreateWorld();
        var body = _parked.Count > 0 ? _parked.Pop() : NewBody(world);
        body.MotionType = MotionType.Dynamic;
        owner.PhysicsIndex = _dynamic.Count;
        _dynamic.Add(owner);
        return body;
    }

    private RigidBody NewBody(JitterWorld world)
    {
        var body = world.CreateRigidBody();
        body.Damping = (0f, 0f);          // drag is ours, per second rather than per step
        body.AffectedByGravity = false;   // so is gravity, which Jitter skips in a body's first dynamic step
        CreatedBodyCount++;
        return body;
    }

    internal void Release(Rigidbody owner, RigidBody body)
    {
        body.MotionType = MotionType.Static;
        _parked.Push(body);
        int i = owner.PhysicsIndex, last = _dynamic.Count - 1;
        if (i != last)
        {
            var moved = _dynamic[last];
            _dynamic[i] = moved;
            moved.PhysicsIndex = i;
        }
        _dynamic.RemoveAt(last);
        owner.PhysicsIndex = -1;
    }

    private static JitterWorld CreateWorld()
    {
        var world = new JitterWorld
        {
            Gravity = Jitter2.LinearMath.JVector.Zero,
            // Sleep saves nothing without contacts, and a body back from one step parked can miss its next step waking.
            AllowDeactivation = false,
        };
        // Jitter's first step makes what it keeps for every later one (a few hundred bytes). Taken here, while the
        // world is empty and a scene is being built, it leaves the first smash in play allocating nothing.
        world.Step(1f / 60f, multiThread: false);
        return world;
    }

    internal void Step(float dt)
    {
        if (_dynamic.Count == 0 || !(dt > 0f)) return;
        var gravity = Gravity;
        for (int i = 0; i < _dynamic.Count; i++) _dynamic[i].BeforeStep(dt, gravity);
        _world!.Step(dt, multiThread: false);
        for (int i = 0; i < _dynamic.Count; i++) _dynamic[i].AfterStep();
    }
}
