using System.Runtime.CompilerServices;

namespace Vellora.Engine.Tests;

/// <summary>What the components of one world were told, in order, as "Object.Call" lines.</summary>
public sealed class LifeJournal
{
    private static readonly ConditionalWeakTable<World, LifeJournal> ByWorld = new();

    public List<string> Lines { get; } = new();

    public static LifeJournal Of(World world) => ByWorld.GetValue(world, static _ => new LifeJournal());

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines that end with one of the given calls, e.g. only the Awakes and Starts.</summary>
    public List<string> Only(params string[] calls) =>
        Lines.Where(l => calls.Any(c => l.EndsWith("." + c, StringComparison.Ordinal))).ToList();

    public void Clear() => Lines.Clear();
}

/// <summary>Writes every lifecycle call it gets into its world's journal (or <see cref="Into"/>, for templates).</summary>
public class LifeProbe : Component
{
    /// <summary>Set on a template so calls it should never get still have somewhere to go; copies share it.</summary>
    public LifeJournal? Into;

    protected LifeJournal Journal => Into ?? LifeJournal.Of(World);
    protected void Note(string call) => Journal.Add($"{Name}.{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
}

/// <summary>A second probe type, to tell two components on one object apart.</summary>
public sealed class OtherProbe : LifeProbe
{
    protected internal override void Awake() => Note("Other.Awake");
    protected internal override void OnEnable() => Note("Other.OnEnable");
}

[ExecutionOrder(-10)]
public sealed class EarlyProbe : LifeProbe;

public static class WorldKit
{
    public static World NewWorld(int seed = 1) => new(seed) { RethrowFaults = true };

    public static void Run(this World world, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) world.Tick(dt);
    }
}
