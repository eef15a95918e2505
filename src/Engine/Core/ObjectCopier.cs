using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Vellora.Engine;

/// <summary>
/// Deep copy of an object tree: every object and component is copied with its field values, and every
/// reference to an object, transform or component inside the tree is pointed at its copy.
/// Lists and arrays are copied (their elements remapped); other references (meshes, materials, data) are shared.
/// A delegate bound to an object of the tree (a handler cached in a constructor, which a copy does not run) is bound
/// to that object's copy; a closure is refused with the component and field named, since what it captured cannot be
/// followed into the copy.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Dictionary<object, object>>?> Remappers = new();

    [ThreadStatic] private static Dictionary<object, object>? _map;
    [ThreadStatic] private static List<Component>? _copied;
    [ThreadStatic] private static int _depth;

    public static GameObject Copy(GameObject original)
    {
        // Reused between copies: a tower copies the same templates a hundred times in one frame.
        // A copy made from inside OnCopied gets collections of its own.
        bool nested = _depth++ > 0;
        var map = nested ? new Dictionary<object, object>(ReferenceEqualityComparer.Instance)
                         : _map ??= new Dictionary<object, object>(256, ReferenceEqualityComparer.Instance);
        var copied = nested ? new List<Component>() : _copied ??= new List<Component>(128);
        try
        {
            var copy = CopyTree(original, null, map, copied);
            foreach (var c in copied) Remap(c, map);
            for (int i = 0; i < copied.Count; i++) copied[i].OnCopied();
            return copy;
        }
        finally
        {
            _depth--;
            map.Clear();
            copied.Clear();
        }
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<Component> copied)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyPoseFrom(src.Transform);
        if (!src.ActiveSelf) dst.SetActive(false);
        parent?.AddChildRaw(dst.Transform);
        foreach (var c in src.ComponentList)
        {
            var cc = c.CloneRaw();
            map[c] = cc;
            copied.Add(cc);
            dst.AttachRaw(cc);
        }
        if (src.Transform.ChildCount > 0) dst.Transform.ReserveChildren(src.Transform.ChildCount + 4);
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(src.Transform.GetChild(i).GameObject, dst.Transform, map, copied);
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        try
        {
            var type = c.GetType();
            if (!Remappers.TryGetValue(type, out var remap)) remap = Remappers.GetOrAdd(type, BuildRemapper(type));
            remap?.Invoke(c, map);
        }
        catch (ClosureNotCopyableException e)
        {
            throw new InvalidOperationException(
                $"{c.GetType().Name} on '{c.GameObject.Name}' cannot be copied: {e.Message}; make the delegate in Awake or OnCopied instead of at construction");
        }
    }

    private sealed class ClosureNotCopyableException(string message) : Exception(message);

    private static readonly MethodInfo MapValueMethod =
        typeof(ObjectCopier).GetMethod(nameof(MapValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    // One compiled method per component type: reflection per field was most of the cost of building a tower.
    private static Action<Component, Dictionary<object, object>>? BuildRemapper([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        var fields = FieldsOf(type);
        if (fields.Length == 0) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var typed = Expression.Variable(type, "t");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(c, type)) };
        foreach (var f in fields)
        {
            if (IsList(f.FieldType))
            {
                // A list field gets a list of its own, taken from a fresh instance of the component (no list type
                // is made through reflection, so the trimmed build keeps working).
                body.Add(Expression.Call(typeof(ObjectCopier).GetMethod(nameof(RemapList), BindingFlags.Static | BindingFlags.NonPublic)!,
                    Expression.Constant(f), c, map));
                continue;
            }
            if (f.IsInitOnly)
            {
                // Expression trees cannot write readonly fields; reflection can.
                var fi = Expression.Constant(f);
                body.Add(Expression.Call(typeof(ObjectCopier).GetMethod(nameof(RemapReadonly), BindingFlags.Static | BindingFlags.NonPublic)!, fi, c, map));
                continue;
            }
            var field = Expression.Field(typed, f);
            body.Add(Expression.IfThen(
                Expression.NotEqual(field, Expression.Constant(null, f.FieldType)),
                Expression.Assign(field, Expression.Convert(Expression.Call(MapValueMethod, Expression.Convert(field, typeof(object)), map), f.FieldType))));
        }
        return Expression.Lambda<Action<Component, Dictionary<object, object>>>(Expression.Block(new[] { typed }, body), c, map).Compile();
    }

    private static void RemapReadonly(FieldInfo f, Component c, Dictionary<object, object> map)
    {
        var value = f.GetValue(c);
        if (value is null) return;
        var mapped = MapValue(value, map);
        if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d:
                return Rebind(d, map);
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                if (IsEngineRef(arr.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static void RemapList(FieldInfo f, Component c, Dictionary<object, object> map)
    {
        if (f.GetValue(c) is not IList list) return;
        if (f.GetValue(Blank(c.GetType())) is not IList copy || ReferenceEquals(copy, list))
            throw new InvalidOperationException($"{c.GetType().Name}.{f.Name}: a copied list field needs an initializer (= new())");
        copy.Clear();
        bool engine = IsEngineRef(f.FieldType.GetGenericArguments()[0]);
        foreach (var e in list) copy.Add(engine && e != null ? MapValue(e, map) : e);
        f.SetValue(c, copy);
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
                if (MayNeedMapping(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    }

    private static bool MayNeedMapping(Type t) =>
        !t.IsValueType && t != typeof(string)
        && (IsEngineRef(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsArray || t.IsInterface || t.IsAbstract
            || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)));
}
