/*
 * Walks the types of the given assemblies by reflection and, on the subclasses of Component, nulls
 * writable statics of a reference type, field or property, whose name is exactly "instance".
 */
using System.Reflection;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Host;

/// <summary>Clears the scene-wide statics of component types: every static field named "instance" goes back to null.</summary>
public static class StaticReset
{
    public static void Reset(IEnumerable<Assembly> assemblies)
    {
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()).Where(t => t.IsSubclassOf(typeof(Component))))
        {
            // Inherited statics are not listed here; they are cleared when the base type itself
            // comes up in the outer loop.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.Name == "instance" && !f.IsInitOnly && !f.IsLiteral && !f.FieldType.IsValueType) f.SetValue(null, null);
            foreach (var p in type.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (p.Name == "instance" && p.SetMethod is not null && !p.PropertyType.IsValueType) p.SetValue(null, null);
        }
    }
}
