using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The play scene's stack pool: hands out free stacks of a kind, copying a template when none is free.</summary>
public sealed class PoolManager : Component
{
    private static readonly WorldLocal<PoolManager> s_instance = new();

    /// <summary>The running world's PoolManager (see <see cref="World.Current"/>); each world keeps its own.</summary>
    public static PoolManager? Instance => s_instance.Current;

    private PoolManager? OwnInstance => s_instance.Get(World);

    public StackController[] stackTemplates = Array.Empty<StackController>();
    public List<StackController> listStackControl = new();

    private readonly HashSet<StackType> _reportedMissing = new();

    protected override void Awake()
    {
        if (OwnInstance != null && OwnInstance != this && !OwnInstance.GameObject.IsDestroyed) World.Destroy(OwnInstance.GameObject);
        s_instance.Set(World, this);
    }

    protected override void OnDestroy()
    {
        if (OwnInstance == this) s_instance.Set(World, null);
    }

    /// <summary>A stack of the kind, always inactive; null (with one error in the log) when no template has that kind.</summary>
    public StackController? GetStackController(StackType stackType)
    {
        foreach (var stack in listStackControl)
            if (!stack.GameObject.ActiveInHierarchy && stack.StackType == stackType && !stack.GameObject.IsDestroyed)
                return stack;

        StackController? template = null;
        foreach (var t in stackTemplates)
            if (t != null && t.StackType == stackType) { template = t; break; }
        if (template is null)
        {
            if (_reportedMissing.Add(stackType)) World.Log.Error($"the stack pool has no template of kind {stackType}");
            return null;
        }

        var copy = World.Instantiate(template.GameObject, Vector3.Zero, Quaternion.Identity, null);
        var control = copy.GetComponent<StackController>()!;
        copy.SetActive(false);
        listStackControl.Add(control);
        return control;
    }
}
