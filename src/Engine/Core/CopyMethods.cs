using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vellora.Engine;

/// <summary>Makes a destroyed copy's component, in place, what a fresh copy of <paramref name="template"/>'s would be,
/// for the fields one class declares.</summary>
public delegate void CopyResetter(Component copy, Component template, CopyContext context);

/// <summary>Points a fresh copy's references, delegates and collections into its own tree, for the fields one class
/// declares.</summary>
public delegate void CopyRemapper(Component copy, CopyContext context);

/// <summary>
/// Copy methods made at build time, one pair for each component class, registered by the code the engine's generator
/// writes into every assembly that has components. The copier uses them in place of the ones it makes at run time
/// (which a build without a JIT can only interpret), for a type whose every class up to <see cref="Component"/> has
/// registered a pair whose field list is the one reflection sees.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class CopyMethods
{
    private sealed record Part(string Fields, CopyResetter? Reset, CopyRemapper? Remap);

    internal sealed record Made(CopyResetter Reset, CopyRemapper? Remap);

    private static readonly ConcurrentDictionary<Type, Part> Parts = new();
    private static readonly ConcurrentDictionary<Type, Made?> ForType = new();
    private static readonly ConcurrentDictionary<Type, string> Disagreeing = new();

    /// <param name="declaring">The class.</param>
    /// <param name="fields">The instance fields it declares as the generator saw them, in ordinal order of their names,
    /// comma-separated: each its name, a colon, and a code (see <see cref="Code"/>).</param>
    /// <param name="reset">Null when it declares nothing a reuse sets.</param>
    /// <param name="remap">Null when it declares nothing a fresh copy remaps.</param>
    public static void Add(Type declaring, string fields, CopyResetter? reset, CopyRemapper? remap)
    {
        ArgumentNullException.ThrowIfNull(declaring);
        ArgumentNullException.ThrowIfNull(fields);
        Parts[declaring] = new Part(fields, reset, remap);
    }

    /// <summary>Classes whose registered field list differs from reflection's, with both lists; the copier uses its own
    /// methods for every type that has one of them.</summary>
    public static IReadOnlyDictionary<Type, string> Disagreements => Disagreeing;

    /// <summary>Whether copies of <paramref name="type"/> are made with build-time methods.</summary>
    public static bool Covers([DynamicallyAccessedMembers(Component.Reflected)] Type type) => For(type) != null;

    internal static Made? For([DynamicallyAccessedMembers(Component.Reflected)] Type type) =>
        ForType.TryGetValue(type, out var made) ? made : ForType.GetOrAdd(type, Compose(type));

    private static Made? Compose([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var resets = new List<CopyResetter>();
        var remaps = new List<CopyRemapper>();
        for (Type? k = type; k != null && k != typeof(Component); k = k.BaseType)
        {
            if (!Parts.TryGetValue(k, out var part) || !Agrees(k, part)) return null;
            if (part.Reset != null) resets.Add(part.Reset);
            if (part.Remap != null) remaps.Add(part.Remap);
        }
        CopyResetter reset = resets.Count switch
        {
            0 => Nothing,
            1 => resets[0],
            _ => Chain(resets.ToArray()),
        };
        CopyRemapper? remap = remaps.Count switch
        {
            0 => null,
            1 => remaps[0],
            _ => Chain(remaps.ToArray()),
        };
        return new Made(reset, remap);
    }

    private static void Nothing(Component copy, Component template, CopyContext ctx) { }

    /// <summary>How the copier treats a field: A array, L list, D delegate, R another reference it may point into the
    /// tree, P a value or shared data; then m when a fresh copy remaps it, k when the copy owns it
    /// (<see cref="OwnedByCopyAttribute"/>), r when it is readonly.</summary>
    internal static string Code(FieldInfo f)
    {
        var t = f.FieldType;
        bool mapped = ObjectCopier.MayNeedMapping(t);
        char kind = t.IsArray ? 'A' : ObjectCopier.IsList(t) ? 'L' : typeof(Delegate).IsAssignableFrom(t) ? 'D' : mapped ? 'R' : 'P';
        return kind + (mapped ? "m" : "") + (f.IsDefined(typeof(OwnedByCopyAttribute), inherit: false) ? "k" : "") + (f.IsInitOnly ? "r" : "");
    }

    private static CopyResetter Chain(CopyResetter[] parts) => (copy, template, ctx) =>
    {
        foreach (var p in parts) p(copy, template, ctx);
    };

    private static CopyRemapper Chain(CopyRemapper[] parts) => (copy, ctx) =>
    {
        foreach (var p in parts) p(copy, ctx);
    };

    // A field the generator did not see, or took for another kind than the copier does, would be copied wrong.
    private static bool Agrees([DynamicallyAccessedMembers(Component.Reflected)] Type declaring, Part part)
    {
        var fields = declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name + ":" + Code(f));
        var seen = string.Join(",", fields);
        if (seen == part.Fields) return true;
        Disagreeing[declaring] = $"reflection: {seen}; registered: {part.Fields}";
        return false;
    }
}
