using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vellora.Engine;

/// <summary>
/// Deep copy of an object tree: every object and component is copied with its field values, and every
/// reference to an object, transform or component inside the tree is pointed at its copy.
/// Lists and arrays are copied (their elements remapped); other references (meshes, materials, data) are shared.
/// A delegate bound to an object of the tree (a handler cached in a constructor, which a copy does not run) is bound
/// to that object's copy; a closure is refused with the component and field named, since what it captured cannot be
/// followed into the copy.
/// <para>A destroyed copy of a template can also be made into a new copy in place (<see cref="Reuse"/>): every field of
/// every component takes the template's value again, remapped into the copy's own tree, its lists and arrays refilled
/// instead of made anew, so a tower rebuilt from reused copies allocates next to nothing.</para>
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, CopyRemapper?> Remappers = new();
    private static readonly ConcurrentDictionary<Type, CopyResetter> Resetters = new();

    [ThreadStatic] private static CopyContext? _context;
    [ThreadStatic] private static int _depth;

    // Reused between copies: a tower copies the same templates a hundred times in one frame.
    // A copy made from inside OnCopied gets a context of its own.
    private static CopyContext Enter() => _depth++ > 0 ? new CopyContext() : _context ??= new CopyContext();

    private static void Leave(CopyContext ctx)
    {
        _depth--;
        ctx.Clear();
    }

    /// <param name="buildTime">Whether the copy methods made at build time (see <see cref="CopyMethods"/>) are used where
    /// a class has them; else the copier makes its own.</param>
    public static GameObject Copy(GameObject original, bool buildTime = true)
    {
        var ctx = Enter();
        ctx.BuildTime = buildTime;
        try
        {
            var copy = CopyTree(original, null, ctx, original.IsTemplate, null);
            foreach (var c in ctx.Copied) Remap(c, ctx);
            if (original.IsTemplate && ctx.Made.Count > 0)
            {
                copy.CopyOwned = new HashSet<object>(ctx.Made.Count, ReferenceEqualityComparer.Instance);
                foreach (var o in ctx.Made) copy.CopyOwned.Add(o);
            }
            var copied = ctx.Copied;
            for (int i = 0; i < copied.Count; i++) copied[i].OnCopied();
            return copy;
        }
        finally
        {
            Leave(ctx);
        }
    }

    // A copy of a template remembers where each of its objects came from, so it can be reused for that template.
    private static GameObject CopyTree(GameObject src, Transform? parent, CopyContext ctx, bool track, GameObject? root)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        if (track)
        {
            root ??= dst;
            dst.CopiedFrom = src;
            dst.CopyRoot = root;
        }
        ctx.Map[src] = dst;
        ctx.Map[src.Transform] = dst.Transform;
        dst.Transform.CopyPoseFrom(src.Transform);
        if (!src.ActiveSelf) dst.SetActive(false);
        parent?.AddChildRaw(dst.Transform);
        foreach (var c in src.ComponentList)
        {
            var cc = c.CloneRaw();
            ctx.Map[c] = cc;
            ctx.Copied.Add(cc);
            dst.AttachRaw(cc);
        }
        if (src.Transform.ChildCount > 0) dst.Transform.ReserveChildren(src.Transform.ChildCount + 4);
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(src.Transform.GetChild(i).GameObject, dst.Transform, ctx, track, root);
        return dst;
    }

    /// <summary>Whether a destroyed copy still has the shape it was copied with: every object in its place, with the
    /// template's components. Children it gained since come after its own and are cut off by a reuse.</summary>
    public static bool Intact(GameObject copy, GameObject template) => Intact(copy, template, copy);

    private static bool Intact(GameObject dst, GameObject src, GameObject root)
    {
        if (!ReferenceEquals(dst.CopiedFrom, src) || !ReferenceEquals(dst.CopyRoot, root)) return false;
        var dl = dst.ComponentList;
        var sl = src.ComponentList;
        if (dl.Count != sl.Count) return false;
        for (int i = 0; i < dl.Count; i++)
            if (dl[i].GetType() != sl[i].GetType()) return false;
        int n = src.Transform.ChildCount;
        if (dst.Transform.ChildCount < n) return false;
        for (int k = 0; k < n; k++)
        {
            var child = dst.Transform.GetChild(k);
            if (child.Parent != dst.Transform || !Intact(child.GameObject, src.Transform.GetChild(k).GameObject, root)) return false;
        }
        return true;
    }

    /// <summary>
    /// Makes a destroyed, intact copy of <paramref name="template"/> (see <see cref="Intact(GameObject, GameObject)"/>)
    /// into a new copy of it, in place: as a fresh copy it has the template's names, poses, activity and field values
    /// (remapped into its own tree), then OnCopied runs. Fields marked <see cref="OwnedByCopyAttribute"/> keep their value
    /// (a new copy starts them empty).
    /// </summary>
    // This and the helpers a reuse runs per object are compiled optimised at once: a tower's first rebuild runs them
    // a thousand times, before the JIT would have got round to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reuse(GameObject copy, GameObject template, bool buildTime = true)
    {
        var ctx = Enter();
        ctx.BuildTime = buildTime;
        try
        {
            ctx.Previous = copy.CopyOwned;
            ctx.ReuseRoot = copy;
            ctx.TemplateRoot = template;
            ResetTree(copy, template, ctx);
            var copied = ctx.Copied;
            for (int i = 0; i < copied.Count; i++) Reset(copied[i], ctx.Sources[i], ctx);
            copy.CopyOwned?.Clear();
            if (ctx.Made.Count > 0)
            {
                copy.CopyOwned ??= new HashSet<object>(ctx.Made.Count, ReferenceEqualityComparer.Instance);
                foreach (var o in ctx.Made) copy.CopyOwned.Add(o);
            }
            for (int i = 0; i < copied.Count; i++) copied[i].OnCopied();
        }
        finally
        {
            Leave(ctx);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ResetTree(GameObject dst, GameObject src, CopyContext ctx)
    {
        dst.ResetForReuse(src);
        dst.Transform.ResetPoseFrom(src.Transform);
        int n = src.Transform.ChildCount;
        dst.Transform.TrimChildren(n);
        var dl = dst.ComponentList;
        var sl = src.ComponentList;
        for (int i = 0; i < dl.Count; i++)
        {
            dl[i].ResetBaseFrom(sl[i]);
            ctx.Copied.Add(dl[i]);
            ctx.Sources.Add(sl[i]);
        }
        for (int k = 0; k < n; k++)
            ResetTree(dst.Transform.GetChild(k).GameObject, src.Transform.GetChild(k).GameObject, ctx);
    }

    internal static CopyResetter ResetterFor([DynamicallyAccessedMembers(Component.Reflected)] Type type, bool buildTime)
    {
        if (buildTime && CopyMethods.For(type) is { } made) return made.Reset;
        return Resetters.TryGetValue(type, out var reset) ? reset : Resetters.GetOrAdd(type, BuildResetter(type));
    }

    internal static CopyRemapper? RemapperFor([DynamicallyAccessedMembers(Component.Reflected)] Type type, bool buildTime)
    {
        if (buildTime && CopyMethods.For(type) is { } made) return made.Remap;
        return Remappers.TryGetValue(type, out var remap) ? remap : Remappers.GetOrAdd(type, BuildRemapper(type));
    }

    private static void Remap(Component c, CopyContext ctx)
    {
        try
        {
            RemapperFor(c.GetType(), ctx.BuildTime)?.Invoke(c, ctx);
        }
        catch (ClosureNotCopyableException e)
        {
            throw NotCopyable(c, e);
        }
    }

    private static void Reset(Component dst, Component src, CopyContext ctx)
    {
        try
        {
            ctx.ResetterOf(dst.GetType())(dst, src, ctx);
        }
        catch (ClosureNotCopyableException e)
        {
            throw NotCopyable(dst, e);
        }
    }

    private static InvalidOperationException NotCopyable(Component c, ClosureNotCopyableException e) =>
        new($"{c.GetType().Name} on '{c.GameObject.Name}' cannot be copied: {e.Message}; make the delegate in Awake or OnCopied instead of at construction");

    private sealed class ClosureNotCopyableException(string message) : Exception(message);

    private const BindingFlags Own = BindingFlags.Static | BindingFlags.NonPublic;
    private static readonly MethodInfo MapValueMethod = typeof(ObjectCopier).GetMethod(nameof(MapValue), Own)!;
    private static readonly MethodInfo RemapListMethod = typeof(ObjectCopier).GetMethod(nameof(RemapList), Own)!;
    private static readonly MethodInfo RemapReadonlyMethod = typeof(ObjectCopier).GetMethod(nameof(RemapReadonly), Own)!;
    private static readonly MethodInfo ResetListMethod = typeof(ObjectCopier).GetMethod(nameof(ResetList), Own)!;
    private static readonly MethodInfo ResetArrayMethod = typeof(ObjectCopier).GetMethod(nameof(ResetArray), Own)!;
    private static readonly MethodInfo ResetDelegateMethod = typeof(ObjectCopier).GetMethod(nameof(ResetDelegate), Own)!;
    private static readonly MethodInfo ResetRefMethod = typeof(ObjectCopier).GetMethod(nameof(ResetRef), Own)!;

    // One compiled method per component type: reflection per field was most of the cost of building a tower.
    private static CopyRemapper? BuildRemapper([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var fields = FieldsOf(type);
        var kept = KeptFields(type);
        if (fields.Length == 0 && kept.Length == 0) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var ctx = Expression.Parameter(typeof(CopyContext), "ctx");
        var typed = Expression.Variable(type, "t");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(c, type)) };
        // What a copy makes for itself starts empty in a new copy, never the template's.
        foreach (var f in kept) body.Add(Expression.Assign(Expression.Field(typed, f), Expression.Default(f.FieldType)));
        foreach (var f in fields)
        {
            if (IsList(f.FieldType))
            {
                // A list field gets a list of its own, taken from a fresh instance of the component (no list type
                // is made through reflection, so the trimmed build keeps working).
                body.Add(Expression.Call(RemapListMethod, Expression.Constant(f), c, ctx));
                continue;
            }
            if (f.IsInitOnly)
            {
                // Expression trees cannot write readonly fields; reflection can.
                body.Add(Expression.Call(RemapReadonlyMethod, Expression.Constant(f), c, ctx));
                continue;
            }
            var field = Expression.Field(typed, f);
            body.Add(Expression.IfThen(
                Expression.NotEqual(field, Expression.Constant(null, f.FieldType)),
                Expression.Assign(field, Expression.Convert(Expression.Call(MapValueMethod, Expression.Convert(field, typeof(object)), ctx), f.FieldType))));
        }
        return Expression.Lambda<CopyRemapper>(Expression.Block(new[] { typed }, body), c, ctx).Compile();
    }

    /// <summary>
    /// One compiled method per component type that sets a reused copy's fields as a fresh clone of the template would
    /// have them, then remapped: values and shared references copied, references into the tree mapped, delegates bound
    /// to the copy (the copy's own kept when it is already that), lists and arrays refilled in the copy's own.
    /// Readonly fields other than lists and arrays already hold what a clone of the same template holds.
    /// </summary>
    private static CopyResetter BuildResetter([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var dst = Expression.Parameter(typeof(Component), "dst");
        var src = Expression.Parameter(typeof(Component), "src");
        var ctx = Expression.Parameter(typeof(CopyContext), "ctx");
        var d = Expression.Variable(type, "d");
        var s = Expression.Variable(type, "s");
        var body = new List<Expression>
        {
            Expression.Assign(d, Expression.Convert(dst, type)),
            Expression.Assign(s, Expression.Convert(src, type)),
        };
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsKept(f)) continue;
                var t = f.FieldType;
                var from = Expression.Field(s, f);
                var to = Expression.Field(d, f);
                Expression? value = null;
                if (IsList(t) || t.IsArray)
                {
                    var helper = IsList(t) ? ResetListMethod : ResetArrayMethod;
                    var call = Expression.Call(helper, Expression.Constant(f), dst,
                        Expression.Convert(from, typeof(object)), Expression.Convert(to, typeof(object)), ctx);
                    // A readonly one is refilled in place (or set by the helper when it had to make one).
                    body.Add(f.IsInitOnly ? call : Expression.Assign(to, Expression.Convert(call, t)));
                    continue;
                }
                if (f.IsInitOnly) continue;
                if (typeof(Delegate).IsAssignableFrom(t))
                    value = Expression.Convert(Expression.Call(ResetDelegateMethod, Expression.Convert(from, typeof(object)), Expression.Convert(to, typeof(object)), ctx), t);
                else if (MayNeedMapping(t))
                    value = Expression.Convert(Expression.Call(ResetRefMethod, Expression.Convert(from, typeof(object)), Expression.Convert(to, typeof(object)), ctx), t);
                body.Add(Expression.Assign(to, value ?? from));
            }
        body.Add(Expression.Empty());
        return Expression.Lambda<CopyResetter>(Expression.Block(new[] { d, s }, body), dst, src, ctx).Compile();
    }

    private static void RemapReadonly(FieldInfo f, Component c, CopyContext ctx)
    {
        var value = f.GetValue(c);
        if (value is null) return;
        var mapped = MapValue(value, ctx);
        if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
    }

    internal static object MapValue(object value, CopyContext ctx)
    {
        switch (value)
        {
            case GameObject or Transform or Component:
                return ctx.TryMap(value, out var m) ? m : value;
            case Delegate d:
                return Rebind(d, ctx.FilledMap());
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                ctx.Made.Add(copy);
                RemapElements(copy, ctx);
                return copy;
            }
            default:
                return value;
        }
    }

    private static void RemapElements(Array copy, CopyContext ctx)
    {
        if (!IsEngineRef(copy.GetType().GetElementType()!)) return;
        for (int i = 0; i < copy.Length; i++)
            if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, ctx), i);
    }

    internal static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static void RemapList(FieldInfo f, Component c, CopyContext ctx)
    {
        if (f.GetValue(c) is not IList list) return;
        f.SetValue(c, CopyList(f, c, list, ctx));
    }

    internal static IList CopyList(FieldInfo f, Component c, IList list, CopyContext ctx)
    {
        var copy = BlankList(f, c, list, ctx);
        FillList(copy, list, f, ctx);
        return copy;
    }

    private static readonly ConcurrentDictionary<(Type, string), FieldInfo> NamedFields = new();

    // Only the fields: the whole of a class named in the build-time methods would drag in what its nested types use.
    internal const DynamicallyAccessedMemberTypes DeclaredFields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    /// <summary>A field by the class that declares it and its name, for the build-time methods' rare slow paths.</summary>
    internal static FieldInfo FieldNamed([DynamicallyAccessedMembers(DeclaredFields)] Type declaring, string name) =>
        NamedFields.TryGetValue((declaring, name), out var f) ? f
            : NamedFields.GetOrAdd((declaring, name), declaring.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                ?? throw new MissingFieldException(declaring.Name, name));

    // The list a fresh instance of the component starts with, made the copy's own.
    private static IList BlankList(FieldInfo f, Component c, IList original, CopyContext ctx)
    {
        if (f.GetValue(Blank(c.GetType())) is not IList copy || ReferenceEquals(copy, original))
            throw new InvalidOperationException($"{c.GetType().Name}.{f.Name}: a copied list field needs an initializer (= new())");
        ctx.Made.Add(copy);
        return copy;
    }

    private static void FillList(IList copy, IList original, FieldInfo f, CopyContext ctx)
    {
        copy.Clear();
        bool engine = IsEngineRef(f.FieldType.GetGenericArguments()[0]);
        for (int i = 0; i < original.Count; i++)
        {
            var e = original[i];
            copy.Add(engine && e != null ? MapValue(e, ctx) : e);
        }
    }

    private static object? ResetList(FieldInfo f, Component dst, object? source, object? current, CopyContext ctx)
    {
        var target = ResetListIn(f, dst, source, current, ctx, out bool made);
        if (made && f.IsInitOnly) f.SetValue(dst, target);
        return target;
    }

    internal static object? ResetListIn(FieldInfo f, Component dst, object? source, object? current, CopyContext ctx, out bool made)
    {
        made = false;
        if (source is not IList list) return source;
        IList target;
        if (current is IList own && !ReferenceEquals(own, list) && ctx.TakeBack(own)) target = own;
        else
        {
            target = BlankList(f, dst, list, ctx);
            made = true;
        }
        FillList(target, list, f, ctx);
        return target;
    }

    private static object? ResetArray(FieldInfo f, Component dst, object? source, object? current, CopyContext ctx)
    {
        var result = ResetArrayIn(source, current, ctx, out bool made);
        if (made && f.IsInitOnly) f.SetValue(dst, result);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static object? ResetArrayIn(object? source, object? current, CopyContext ctx, out bool made)
    {
        made = false;
        if (source is not Array arr || arr.Rank != 1) return source;
        if (current is Array own && !ReferenceEquals(own, arr) && own.GetType() == arr.GetType() && own.Length == arr.Length && ctx.TakeBack(own))
        {
            if (arr is object?[] from && IsEngineRef(arr.GetType().GetElementType()!))
            {
                // One pass, element by element: copying the template's and then mapping each is twice the work.
                var to = (object?[])own;
                for (int i = 0; i < from.Length; i++)
                    to[i] = from[i] is { } e ? to[i] is { } now && ctx.IsCounterpart(now, e) ? now : MapValue(e, ctx) : null;
            }
            else Array.Copy(arr, own, arr.Length);
            return own;
        }
        made = true;
        return MapValue(arr, ctx);
    }

    // A reference of a reused copy: kept when it already points where a new copy's would.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static object? ResetRef(object? source, object? current, CopyContext ctx)
    {
        if (source is null) return null;
        if (current is not null && ctx.IsCounterpart(current, source)) return current;
        return MapValue(source, ctx);
    }

    // The copy's delegate from its last life when it is already the one a fresh copy would get.
    internal static object? ResetDelegate(object? source, object? current, CopyContext ctx)
    {
        if (source is not Delegate d) return null;
        if (current is Delegate own && own.HasSingleTarget && d.HasSingleTarget && own.GetType() == d.GetType()
            && d.Target is { } target && own.Target is { } ownTarget && ctx.IsCounterpart(ownTarget, target) && own.Method == d.Method)
            return own;
        return Rebind(d, ctx.FilledMap());
    }

    private static object Blank([DynamicallyAccessedMembers(Component.Reflected)] Type type) =>
        Activator.CreateInstance(type, nonPublic: true)!;

    private static Delegate Rebind(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        if (calls.Length == 1) return RebindOne(d, map);
        var rebuilt = new Delegate[calls.Length];
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
        {
            rebuilt[i] = RebindOne(calls[i], map);
            changed |= !ReferenceEquals(rebuilt[i], calls[i]);
        }
        return changed ? Delegate.Combine(rebuilt)! : d;
    }

    private static Delegate RebindOne(Delegate d, Dictionary<object, object> map)
    {
        var target = d.Target;
        if (target is null) return d;
        if (map.TryGetValue(target, out var copy)) return Delegate.CreateDelegate(d.GetType(), copy, d.Method);
        // A lambda that captures nothing hangs on the compiler's one shared instance: nothing to follow.
        var name = target.GetType().Name;
        if (name.Contains("DisplayClass", StringComparison.Ordinal) || name.Contains("<>c__", StringComparison.Ordinal))
            throw new ClosureNotCopyableException($"its delegate {d.Method.Name} is a closure over values the copy cannot follow");
        return d;
    }

    private static bool IsEngineRef(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    /// <summary>Fields that can hold a reference into the tree or a collection to copy; shared data (meshes, materials) is skipped.
    /// Readonly fields too: a readonly list of child parts must still be the copy's own, pointing into the copy.</summary>
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayNeedMapping(f.FieldType) && !IsKept(f))
                    list.Add(f);
        return list.ToArray();
    }

    private static FieldInfo[] KeptFields([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsKept(f))
                    list.Add(f);
        return list.ToArray();
    }

    private static bool IsKept(FieldInfo f)
    {
        if (!f.IsDefined(typeof(OwnedByCopyAttribute), inherit: false)) return false;
        if (f.IsInitOnly) throw new InvalidOperationException($"{f.DeclaringType?.Name}.{f.Name}: a field a copy makes for itself cannot be readonly");
        return true;
    }

    internal static bool MayNeedMapping(Type t) =>
        !t.IsValueType && t != typeof(string)
        && (IsEngineRef(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsArray || t.IsInterface || t.IsAbstract
            || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)));
}

/// <summary>What one copy needs while it is made: the original-to-copy map, the components in copy order, and the
/// collections made for (or taken over again by) the copy.</summary>
public sealed class CopyContext
{
    internal CopyContext() { }

    internal readonly Dictionary<object, object> Map = new(256, ReferenceEqualityComparer.Instance);
    internal readonly List<Component> Copied = new(128);
    internal readonly List<Component> Sources = new(128);
    internal readonly List<object> Made = new(16);
    // The reused copy's collections from its last life, each one taken at most once.
    internal HashSet<object>? Previous;
    // While a copy is reused: its root and its template's. Its map is filled only when a reference is not already
    // the right one (a reused copy's fields mostly still point where a new copy's would).
    internal GameObject? ReuseRoot, TemplateRoot;
    private bool _mapFilled;
    // The last few component types and their resetters: a tower cycles through four types.
    private readonly Type?[] _types = new Type?[8];
    private readonly CopyResetter?[] _resetters = new CopyResetter?[8];
    private bool _cachedBuildTime = true;
    internal bool BuildTime = true;
    private int _nextSlot;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal CopyResetter ResetterOf([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        if (_cachedBuildTime != BuildTime)
        {
            Array.Clear(_types);
            _cachedBuildTime = BuildTime;
        }
        for (int i = 0; i < _types.Length; i++)
            if (ReferenceEquals(_types[i], type)) return _resetters[i]!;
        var reset = ObjectCopier.ResetterFor(type, BuildTime);
        _types[_nextSlot] = type;
        _resetters[_nextSlot] = reset;
        _nextSlot = (_nextSlot + 1) % _types.Length;
        return reset;
    }

    internal bool TryMap(object original, out object copy)
    {
        if (ReuseRoot != null && !_mapFilled)
        {
            FillMap(ReuseRoot, TemplateRoot!);
            _mapFilled = true;
        }
        return Map.TryGetValue(original, out copy!);
    }

    internal Dictionary<object, object> FilledMap()
    {
        TryMap(this, out _);
        return Map;
    }

    private void FillMap(GameObject dst, GameObject src)
    {
        Map[src] = dst;
        Map[src.Transform] = dst.Transform;
        var dl = dst.ComponentList;
        var sl = src.ComponentList;
        for (int i = 0; i < sl.Count; i++) Map[sl[i]] = dl[i];
        for (int k = 0; k < src.Transform.ChildCount; k++)
            FillMap(dst.Transform.GetChild(k).GameObject, src.Transform.GetChild(k).GameObject);
    }

    /// <summary>Whether <paramref name="current"/> is the reused copy's own counterpart of the template's
    /// <paramref name="original"/> (the same place in the tree, the same component).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool IsCounterpart(object current, object original)
    {
        if (ReuseRoot is null) return false;
        switch (original)
        {
            case GameObject g:
                return current is GameObject cg && Same(cg, g);
            case Transform t:
                return current is Transform ct && Same(ct.GameObject, t.GameObject);
            case Component c:
                return current is Component cc && cc.GetType() == c.GetType() && Same(cc.GameObject, c.GameObject)
                    && cc.GameObject.ComponentList.IndexOf(cc) == c.GameObject.ComponentList.IndexOf(c);
            default:
                return false;
        }
    }

    private bool Same(GameObject copy, GameObject original) =>
        ReferenceEquals(copy.CopiedFrom, original) && ReferenceEquals(copy.CopyRoot, ReuseRoot);

    internal bool TakeBack(object collection)
    {
        if (Previous is null || !Previous.Remove(collection)) return false;
        Made.Add(collection);
        return true;
    }

    internal void Clear()
    {
        Map.Clear();
        Copied.Clear();
        Sources.Clear();
        Made.Clear();
        Previous = null;
        ReuseRoot = TemplateRoot = null;
        _mapFilled = false;
    }

    // What the build-time copy methods call (see CopyMethods); each does what the copier's run-time methods do for
    // a field of that kind.

    /// <summary>A reused copy's reference: its own when it already points where a new copy's would.</summary>
    public T? ResetRef<T>(T? source, T? current) where T : class => (T?)ObjectCopier.ResetRef(source, current, this);

    /// <summary>A reused copy's delegate, bound into its own tree.</summary>
    public T? ResetDelegate<T>(T? source, T? current) where T : class => (T?)ObjectCopier.ResetDelegate(source, current, this);

    /// <summary>A reused copy's array: its own refilled when it has one of the template's length, else a new copy.</summary>
    public T? ResetArray<T>(T? source, T? current) where T : class => (T?)ObjectCopier.ResetArrayIn(source, current, this, out _);

    /// <summary>A reused copy's list: its own refilled, else a new one as a fresh instance of the class starts it.</summary>
    public T? ResetList<T>(Component copy, [DynamicallyAccessedMembers(ObjectCopier.DeclaredFields)] Type declaring, string field, T? source, T? current) where T : class =>
        (T?)ObjectCopier.ResetListIn(ObjectCopier.FieldNamed(declaring, field), copy, source, current, this, out _);

    /// <summary>A fresh copy's list: a new one as a fresh instance of the class starts it, filled from the template's.</summary>
    public T? CopyList<T>(Component copy, [DynamicallyAccessedMembers(ObjectCopier.DeclaredFields)] Type declaring, string field, T? template) where T : class =>
        template is IList list ? (T)ObjectCopier.CopyList(ObjectCopier.FieldNamed(declaring, field), copy, list, this) : template;

    /// <summary>A fresh copy's reference, delegate or array, pointed into its own tree.</summary>
    public T Remapped<T>(T value) where T : class => (T)ObjectCopier.MapValue(value, this);
}
