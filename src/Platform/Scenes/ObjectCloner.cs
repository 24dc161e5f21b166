/*
 * Clones in two passes that share one map from each original object, transform and component to
 * its copy. CopyTree first builds the whole hierarchy with freshly constructed components and
 * fills the map; only then does Clone run CopyFields on each component pair, passing member values
 * through Map. The order matters because a component may refer to an object later in the tree,
 * whose copy must exist before the reference can be redirected.
 */
using System.Collections;
using System.Reflection;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Platform.Scenes;

/// <summary>
/// Copies an object with its children and components. The data members of each component are copied; a reference to an
/// object or component inside the original points at its counterpart in the copy.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(World world, GameObject original)
    {
        // Keys compare by identity, so two originals that count as equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(world, original, null, map);
        foreach (var (from, to) in map.ToArray())
            if (from is Component c) CopyFields(c, (Component)to, map);
        return copy;
    }

    private static GameObject CopyTree(World world, GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var obj = world.CreateDetached(source.Name);
        obj.Tag = source.Tag;
        obj.SetActive(source.ActiveSelf);
        obj.Transform.LocalPosition = source.Transform.LocalPosition;
        obj.Transform.LocalRotation = source.Transform.LocalRotation;
        obj.Transform.LocalScale = source.Transform.LocalScale;
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        map[source] = obj;
        map[source.Transform] = obj.Transform;
        foreach (var c in source.Components)
        {
            // The runtime type needs a public parameterless constructor; the member values arrive
            // in the second pass.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            obj.AddComponent(cc);
            map[c] = cc;
        }
        // Destroyed children get no map entry, so a reference to one keeps pointing at the
        // original.
        foreach (var child in source.Transform.Children.Where(ch => !ch.GameObject.IsDestroyed))
            CopyTree(world, child.GameObject, obj.Transform, map);
        return obj;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        to.Enabled = from.Enabled;
        foreach (var m in FieldAccess.All(from.GetType()))
        {
            // Already copied above, though FieldAccess lists it as well.
            if (m.Name == nameof(Component.Enabled)) continue;
            var value = FieldAccess.Get(m, from);
            FieldAccess.Set(m, to, Map(value, map));
        }
    }

    private static object? Map(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string or ValueType: return value;
            // An object outside the cloned tree is not in the map, so the copy shares it with the
            // original.
            case GameObject or Transform or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case UiEvent ev:
            {
                var copy = new UiEvent();
                copy.Bound.AddRange(ev.Bound.Select(b => b.Remap(x => Map(x, map))));
                return copy;
            }
            // Arrays and lists are rebuilt so that later edits to one side do not reach the other:
            // [child, outsider] becomes [copy of child, outsider].
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Map(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Map(item, map));
                return copy;
            }
            default:
                // The type argument is known only at run time, so Bound is reached by reflection.
                if (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(UiEvent<>))
                {
                    var copy = Activator.CreateInstance(value.GetType())!;
                    var source = (List<BoundCall>)value.GetType().GetProperty("Bound")!.GetValue(value)!;
                    var target = (List<BoundCall>)value.GetType().GetProperty("Bound")!.GetValue(copy)!;
                    target.AddRange(source.Select(b => b.Remap(x => Map(x, map))));
                    return copy;
                }
                // Other reference types, such as a dictionary, are shared by both sides.
                return value;
        }
    }
}
