using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Vellora.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the lifecycle calls you need; the world
/// calls only the ones a type overrides.
/// </summary>
[DynamicallyAccessedMembers(Reflected)]
public abstract class Component
{
    /// <summary>What the engine reads of every component type by reflection (its lifecycle methods, the fields a copy
    /// remaps, a fresh instance); kept whole in a trimmed build, for the component and its base classes.</summary>
    internal const DynamicallyAccessedMemberTypes Reflected = DynamicallyAccessedMemberTypes.All;

    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World ?? throw new InvalidOperationException($"'{GameObject.Name}' is a template and has no world");
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal long Serial;
    internal int Order;
    internal Lifecycle.TypeInfo? LifeInfo;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var w = GameObject?.World;
            if (w != null && !w.IsBuilding && GameObject!.ActiveInHierarchy && Awoken)
            {
                if (value) w.Lifecycle.Enable(this);
                else w.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>Called on a copy right after <see cref="World.Instantiate"/> cloned it, before any lifecycle call.
    /// Components holding engine-side state (bodies, buffers) reset it here.</summary>
    protected internal virtual void OnCopied() { }

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.Awoken = c.Started = c.EnabledCalled = c.Destroyed = false;
        c.GameObject = null!;
        return c;
    }

    /// <summary>A reused copy's own state as a fresh clone of <paramref name="template"/> would have it; the fields of the
    /// type itself are the copier's.</summary>
    internal void ResetBaseFrom(Component template)
    {
        _enabled = template._enabled;
        Awoken = Started = EnabledCalled = Destroyed = false;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();

    /// <summary>Starts a routine; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => routine.Stop();

    public void StopAllCoroutines() => GameObject.World?.Routines.StopAll(this);

    /// <summary>Calls a public or private parameterless method of this component by name after a delay.</summary>
    public void Invoke(string methodName, float delaySeconds) => World.Routines.Invoke(this, methodName, delaySeconds);

    public void Invoke(Action action, float delaySeconds) => World.Routines.Invoke(this, action, delaySeconds);

    public void CancelInvoke() => GameObject.World?.Routines.CancelInvokes(this);

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}

/// <summary>
/// Marks a field whose value a copy makes for itself (in <see cref="Component.OnCopied"/>, say a routine bound to the
/// copy, or buffers): a new copy starts it empty (null or zero), never sharing the template's, and when a destroyed
/// copy is reused for a new copy of its template the field keeps the copy's own value. So OnCopied makes it only when
/// it is missing (<c>??=</c>), and whatever it holds must be ready to start afresh.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OwnedByCopyAttribute : Attribute
{
}

/// <summary>Sets when a component's Start, Update and LateUpdate run relative to others; lower goes first (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
