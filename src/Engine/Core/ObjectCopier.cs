using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vellora.Engine;

/// <summary>
/// Deep copy of an object tree: every object and component is copied with its field values, and every
/// reference to an object, transform or component inside the tree is pointed at its copy.
/// Lists and arrays are copied (their elements remapped); other references (meshes, materials, data) are shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static GameObject Copy(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        foreach (var pair in map)
            if (pair.Value is Component c) c.OnCopied();
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyPoseFrom(src.Transform);
        if (!src.ActiveSelf) dst.SetActive(false);
        parent?.AddChildRaw(dst.Transform);
        foreach (var c in src.Components)
        {
            var cc = c.CloneRaw();
            map[c] = cc;
            dst.AttachRaw(cc);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(src.Transform.GetChild(i).GameObject, dst.Transform, map);
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                if (IsEngineRef(arr.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool engine = IsEngineRef(value.GetType().GetGenericArguments()[0]);
                foreach (var e in list) copy.Add(engine && e != null ? MapValue(e, map) : e);
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsEngineRef(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    private static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // Readonly fields too: a readonly list of child parts must still be the copy's own, pointing into the copy.
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });
}
