/*
 * Reads component fields by reflection and writes them as text that can be compared between
 * worlds. Of starts Walk at the root; Walk writes an object, its components and their fields, then
 * does the same for each child, adding to one shared StringBuilder. Value turns a field into text
 * and calls itself for list elements, struct fields and delegate targets, while PathOf names
 * objects by their place under the root.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Vellora.Engine.Tests;

/// <summary>
/// Every field of every component of a tree, written out so two trees from two worlds compare as text: references
/// into the tree as paths in it, others by the path of what they point at, lists, arrays and structs element by
/// element, delegates as target and method, other objects by type (and null or not).
/// </summary>
internal static class FieldDump
{
    /// <summary>
    /// GetFields on a derived type leaves out private fields of its bases, so Walk asks each type
    /// for its own. DeclaredOnly keeps inherited fields from being written twice.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static string Of(GameObject root)
    {
        var sb = new StringBuilder();
        Walk(root, root, sb);
        return sb.ToString();
    }

    private static void Walk(GameObject g, GameObject root, StringBuilder sb)
    {
        sb.Append(PathOf(g, root)).Append(" active=").Append(g.ActiveSelf).Append(" tag=").Append(g.Tag).AppendLine();
        foreach (var c in g.Components)
        {
            sb.Append("  ").Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled).AppendLine();
            // Goes from the component's own type up to, but not including, Component. An
            // OtherProbe thus gives its own fields first and then LifeProbe.Into.
            for (var k = c.GetType(); k != null && k != typeof(Component); k = k.BaseType)
                foreach (var f in k.GetFields(Declared))
                    sb.Append("    ").Append(k.Name).Append('.').Append(f.Name).Append(" = ").Append(Value(f.GetValue(c), root, 0)).AppendLine();
        }
        for (int i = 0; i < g.Transform.ChildCount; i++) Walk(g.Transform.GetChild(i).GameObject, root, sb);
    }

    private static string PathOf(GameObject g, GameObject root)
    {
        var names = new List<string>();
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            names.Insert(0, t.GameObject.Name);
            if (t.GameObject == root) return string.Join("/", names);
        }
        return "<elsewhere>/" + string.Join("/", names);
    }

    private static string Value(object? v, GameObject root, int depth)
    {
        switch (v)
        {
            case null:
                return "null";
            case GameObject g:
                return PathOf(g, root);
            case Transform t:
                return PathOf(t.GameObject, root) + ".transform";
            case Component c:
                return PathOf(c.GameObject, root) + ":" + c.GetType().Name + "#" + c.GameObject.Components.ToList().IndexOf(c);
            case Delegate d:
                // A delegate may hold several methods, which are joined with "+" in call order. A
                // static method has no target and is written as "null.Name".
                return string.Join("+", d.GetInvocationList().Select(x => Value(x.Target, root, depth + 1) + "." + x.Method.Name));
            case bool b:
                return b ? "true" : "false";
            case string s:
                return "\"" + s + "\"";
            case float f:
                // "R" writes enough digits to read the same float back, so small differences show;
                // the invariant culture keeps the decimal point the same on every machine.
                return f.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable x when v.GetType().IsPrimitive || v is Enum:
                return x.ToString(null, CultureInfo.InvariantCulture);
            // Past the depth limit a list falls through to the last line and is written as its
            // type name, which also ends a list that contains itself.
            case IList list when depth < 3:
                var items = new List<string>(list.Count);
                foreach (var e in list) items.Add(Value(e, root, depth + 1));
                return v.GetType().Name + "[" + string.Join(", ", items) + "]";
        }
        var type = v.GetType();
        if (type.IsValueType && depth < 3)
        {
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return type.Name + "{" + string.Join(", ", fields.Select(f => f.Name + "=" + Value(f.GetValue(v), root, depth + 1))) + "}";
        }
        // Other class instances are not opened, so two of the same type match whatever they hold.
        return "<" + type.Name + ">";
    }
}
