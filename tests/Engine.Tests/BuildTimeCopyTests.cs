/*
 * Checks that copy methods made at build time do the same as those made at run time. Holder and
 * DeepHolder supply awkward field shapes, and Template wires them into an object tree with
 * references between its parts. The main test builds one world per kind of method from the same
 * template, dirties the copies, reloads the level so they are reused, and compares field dumps
 * throughout. Another test checks that the component classes of both assemblies are covered.
 */
using System.Numerics;
using System.Reflection;

namespace Vellora.Engine.Tests;

/// <summary>The fields a build-time copy method finds only if it reads the class as the compiler lays it out: an
/// auto-property's and an event's backing fields, a readonly list, a base class's private state.</summary>
public class Holder : Component
{
    private int _hidden = 7;
    public Transform? Anchor { get; set; }
    public Keeper? Favourite { get; private set; }
    public event Action? Poked;
    protected readonly List<GameObject> owned = new();
    public string Label { get; } = "holder";

    public int Hidden => _hidden;
    /// <summary>
    /// Each call adds to the list, the event and _hidden instead of replacing them, so a second
    /// call on a copy leaves traces that reuse has to undo.
    /// </summary>
    public void Point(Transform anchor, Keeper favourite, GameObject o)
    {
        Anchor = anchor;
        Favourite = favourite;
        owned.Add(o);
        Poked += favourite.Poke;
        _hidden++;
    }

    public void Poke() => Poked?.Invoke();
}

public sealed class DeepHolder : Holder
{
    public readonly Transform[] pair = new Transform[2];
    public Vector3 offset;
    [OwnedByCopy] private List<int>? _mine;
    public Func<int>? counter;

    public int Count() => _mine?.Count ?? -1;

    /// <summary>
    /// The ??= fills the list just when the copy arrives without one. The delegate is bound anew to
    /// this instance, so it counts this copy's own list.
    /// </summary>
    protected internal override void OnCopied()
    {
        _mine ??= new List<int> { 1, 2 };
        counter = Count;
    }
}

public sealed class BuildTimeCopyTests
{
    private static IEnumerable<Type> Components(Assembly assembly) =>
        assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters && Nameable(t));

    // What code elsewhere in the assembly can name; a private nested class is left to the run-time methods.
    private static bool Nameable(Type t)
    {
        // Walks outwards through the enclosing types, since a public class nested in a private one
        // cannot be named from outside either.
        for (var k = t; k != null; k = k.DeclaringType)
            if (k.IsNestedPrivate || k.IsNestedFamily || k.IsNestedFamANDAssem) return false;
        return true;
    }

    [Fact]
    public void EveryComponentClassOfTheEngineAndTheseTestsHasBuildTimeMethodsThatAgreeWithReflection()
    {
        var types = Components(typeof(Component).Assembly).Concat(Components(typeof(BuildTimeCopyTests).Assembly)).ToList();
        // These two guard the filter: were it to let nothing through, the check over the list
        // would pass without testing a class.
        Assert.Contains(typeof(ParticleSystem), types);
        Assert.Contains(typeof(DeepHolder), types);
        Assert.All(types, t => Assert.True(CopyMethods.Covers(t), $"{t.Name} has no build-time copy methods"));
        Assert.Empty(CopyMethods.Disagreements);
    }

    private static GameObject Template()
    {
        var root = CopyReuseTests.Template();
        var a = root.Transform.GetChild(0);
        var deep = root.AddComponent<DeepHolder>();
        // The references point inside the template, so a correct copy must point at its own
        // counterparts. The shared template has to bring two children, and a Keeper on both the
        // root and the first child.
        deep.Point(a, a.GameObject.GetComponent<Keeper>()!, root.Transform.GetChild(1).GameObject);
        deep.pair[0] = root.Transform;
        deep.pair[1] = a;
        deep.offset = new Vector3(1, 2, 3);
        // Points from the child back to the root, which closes a cycle of references.
        a.GameObject.AddComponent<Holder>().Point(root.Transform, root.GetComponent<Keeper>()!, root);
        return root;
    }

    private static void Dirty(World world, GameObject copy)
    {
        CopyReuseTests.Dirty(world, copy);
        var deep = copy.GetComponent<DeepHolder>()!;
        // A second Point on the copy: _hidden goes from 8 to 9, and the list and the event gain an
        // entry.
        deep.Point(copy.Transform.GetChild(1), copy.GetComponent<Keeper>()!, copy);
        deep.pair[1] = copy.Transform.GetChild(1);
        deep.offset = -Vector3.One;
        deep.counter = null;
        deep.Poke();
    }

    [Fact]
    public void BuildTimeAndRunTimeMethodsMakeAndReuseCopiesAlike()
    {
        var template = Template();
        var (built, builtCopies) = CopyReuseTests.NewWorld(template, reuse: true, buildTime: true);
        var (compiled, compiledCopies) = CopyReuseTests.NewWorld(template, reuse: true, buildTime: false);
        void Same()
        {
            // Copies are compared pair by pair, so both worlds must list them in the same order.
            for (int i = 0; i < builtCopies.Count; i++) Assert.Equal(FieldDump.Of(compiledCopies[i]), FieldDump.Of(builtCopies[i]));
        }

        Same(); // fresh copies
        var first = builtCopies[0];
        // The references lead into the copy itself, not back to the template.
        Assert.Equal(first.Transform, first.GetComponent<DeepHolder>()!.pair[0]);
        Assert.Equal(first.Transform.GetChild(0), first.GetComponent<DeepHolder>()!.Anchor);
        foreach (var (world, copies) in new[] { (built, builtCopies), (compiled, compiledCopies) })
        {
            world.Run(3);
            foreach (var c in copies) Dirty(world, c);
            world.Run(2);
        }
        Same();
        // A separate list, so changes the load makes to builtCopies cannot alter what it is
        // compared with.
        var before = builtCopies.ToList();
        built.Scenes.LoadNow("level");
        compiled.Scenes.LoadNow("level");
        Assert.All(builtCopies, c => Assert.Contains(c, before)); // reused, not made anew
        // Comparing over 30 frames also catches a difference that shows up once the copies run.
        for (int frame = 0; frame < 30; frame++)
        {
            Same();
            built.Tick(1f / 60f);
            compiled.Tick(1f / 60f);
        }
        var deep = builtCopies[0].GetComponent<DeepHolder>()!;
        // The initial 7 plus the one Point in Template; the 9 left by Dirty is gone.
        Assert.Equal(8, deep.Hidden);
        Assert.Equal(2, deep.Count());
        Assert.Equal("holder", deep.Label);
    }
}
