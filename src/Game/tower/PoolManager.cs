using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The play scene's stack pool: hands out free stacks of a kind, copying a template when none is free.</summary>
public sealed class PoolManager : Component
{
    public static PoolManager? Instance { get; private set; }

    public StackController[] stackTemplates = Array.Empty<StackController>();
    public List<StackController> listStackControl = new();

    private readonly HashSet<StackType> _reportedMissing = new();

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.GameObject.IsDestroyed) World.Destroy(Instance.GameObject);
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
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
