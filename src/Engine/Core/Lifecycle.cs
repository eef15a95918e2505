/*
 * Drives each component of a world from activation to destruction. Register gives a component its
 * serial and order and must come before Wake, which runs Awake once and then OnEnable if the
 * component may run. Components with per-frame methods wait in _pending until RunStart merges them
 * into the sorted _ticking list, which RunStart, RunUpdate and RunLateUpdate walk by index.
 * Destroy only flags components; Compact later drops them from both lists. Component code is
 * called through Guard, so it may re-enter these methods at any point.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vellora.Engine;

/// <summary>Calls the components' lifecycle methods in order: Awake/OnEnable on activation, Start/Update/LateUpdate per frame.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _ticking = new();   // sorted by (order, serial)
    /// <summary>
    /// Registered since the last merge. Kept apart so that a component added during a pass cannot
    /// shift the indices of _ticking.
    /// </summary>
    private readonly List<Component> _pending = new();
    private bool _needsCompact;

    public Lifecycle(World world) => _world = world;

    private sealed record TypeInfo(int Order, bool HasStart, bool HasUpdate, bool HasLateUpdate, bool RunsWhilePaused);
    private static readonly ConcurrentDictionary<Type, TypeInfo> Types = new();

    private static TypeInfo InfoOf([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        if (Types.TryGetValue(type, out var known)) return known;
        int order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        bool whilePaused = type.GetCustomAttribute<RunsWhilePausedAttribute>(inherit: true) != null;
        // Two threads may both build the entry for a new type; GetOrAdd keeps one, and both hold
        // the same values.
        return Types.GetOrAdd(type, new TypeInfo(order, Overrides(type, "Start"), Overrides(type, "Update"), Overrides(type, "LateUpdate"), whilePaused));
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public void Register(Component c)
    {
        var info = InfoOf(c.GetType());
        c.Serial = _world.NextSerial();
        c.Order = info.Order;
        // One that overrides only Update still goes through RunStart, because the passes skip it
        // until Started is set.
        if (info.HasStart || info.HasUpdate || info.HasLateUpdate) _pending.Add(c);
        else c.Started = !info.HasStart;
    }

    public void Wake(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.Awake());
            // Awake may have destroyed its own object, and OnEnable must not follow that.
            if (c.Destroyed) return;
        }
        if (c.Enabled && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    public void Enable(Component c)
    {
        // EnabledCalled pairs the calls: no second OnEnable without an OnDisable between, and no
        // OnDisable without an earlier OnEnable.
        if (c.EnabledCalled || c.Destroyed) return;
        c.EnabledCalled = true;
        Guard(c, static x => x.OnEnable());
    }

    public void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, static x => x.OnDisable());
    }

    public void OnBecameActive(GameObject go)
    {
        var list = go.Components;
        // Count and activity are read again each round, since an Awake may add components or
        // deactivate the object.
        for (int i = 0; i < list.Count && go.ActiveInHierarchy; i++) Wake(list[i]);
    }

    public void OnBecameInactive(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            _world.Routines.StopAll(c);
            Disable(c);
        }
    }

    /// <summary>Destroys a tree: every component is disabled, then told it is destroyed.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Set before any callback, so a Destroy of the same object from inside one returns at
        // once.
        go.IsDestroyed = true;
        // Min: an OnDestroy may take siblings out of the list while it is walked.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i = System.Math.Min(i, go.Transform.ChildCount) - 1)
            Destroy(go.Transform.GetChild(i).GameObject);
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            _world.Routines.StopAll(c);
            _world.Routines.CancelInvokes(c);
            Disable(c);
        }
        // A second loop, so that every component here has been disabled before the first OnDestroy
        // runs.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A component that never awoke gets no OnDestroy, only the flag. The flag is set
            // before the call, so Wake and Enable already refuse it inside OnDestroy.
            if (c.Awoken && !c.Destroyed) { c.Destroyed = true; Guard(c, static x => x.OnDestroy()); }
            c.Destroyed = true;
        }
        _needsCompact = true;
    }

    public void RunStart()
    {
        MergePending();
        for (int i = 0; i < _ticking.Count; i++)
        {
            var c = _ticking[i];
            // One that is disabled or held by a pause stays unstarted and is tried again at the
            // next RunStart.
            if (!c.Started && c.Awoken && c.IsActiveAndEnabled && Runs(c))
            {
                c.Started = true;
                Guard(c, static x => x.Start());
            }
        }
    }

    public void RunUpdate()
    {
        for (int i = 0; i < _ticking.Count; i++)
        {
            var c = _ticking[i];
            if (c.Started && c.IsActiveAndEnabled && Runs(c)) Guard(c, static x => x.Update());
        }
    }

    public void RunLateUpdate()
    {
        for (int i = 0; i < _ticking.Count; i++)
        {
            var c = _ticking[i];
            if (c.Started && c.IsActiveAndEnabled && Runs(c)) Guard(c, static x => x.LateUpdate());
        }
    }

    // Asked per component, not once per pass: a component may pause or resume the loop in the middle of one.
    private bool Runs(Component c) => !_world.Paused || InfoOf(c.GetType()).RunsWhilePaused;

    /// <summary>
    /// Must not run inside a pass: removing entries shifts the later ones down, and the walk would
    /// skip some.
    /// </summary>
    public void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        _ticking.RemoveAll(static c => c.Destroyed);
        _pending.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>
    /// Lower order first, then lower serial: (order 0, serial 9) runs before (order 5, serial 2).
    /// </summary>
    private static readonly Comparison<Component> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial.CompareTo(b.Serial);
    private static readonly IComparer<Component> InOrder = Comparer<Component>.Create(ByOrder);

    private void MergePending()
    {
        if (_pending.Count == 0) return;
        foreach (var c in _pending)
        {
            if (c.Destroyed) continue;
            // A miss returns the complement of the insertion index: for order 5 among orders 0, 0,
            // 10 it is -3, and ~(-3) inserts at 2.
            int idx = _ticking.BinarySearch(c, InOrder);
            _ticking.Insert(idx < 0 ? ~idx : idx, c);
        }
        _pending.Clear();
    }

    // A fault in one component is logged and must not take the frame loop down with it.
    private void Guard(Component c, Action<Component> call)
    {
        // Whatever a component reaches through a static name belongs to its own world.
        _world.MakeCurrent();
        try { call(c); }
        catch (Exception ex) when (!_world.RethrowFaults)
        {
            _world.Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }
}

/// <summary>Marks a component whose Start, Update and LateUpdate still run while the world is paused (the overlay
/// that paused it, for instance).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhilePausedAttribute : Attribute
{
}
