/*
 * Scans assemblies by reflection into a map from plain class name to component type, which lookups
 * then read; a name shared by two different types is also kept in a set, so a lookup refuses it.
 */
using System.Reflection;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Scenes;

/// <summary>The component types that scene files may name, by their plain class name.</summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public TypeRegistry(params Assembly[] assemblies)
    {
        Register(typeof(Component).Assembly);
        foreach (var a in assemblies) Register(a);
    }

    public IEnumerable<Assembly> Assemblies => _types.Values.Select(t => t.Assembly).Distinct();

    public void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            // IsPublic is false for nested types, so even a public component nested in another
            // class is skipped.
            if (!t.IsSubclassOf(typeof(Component)) || t.IsAbstract || t.IsGenericType || !t.IsPublic) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            // Scanning the same assembly again finds the identical type, which does not count as a
            // clash.
            if (_types.TryGetValue(t.Name, out var existing) && existing != t) _ambiguous.Add(t.Name);
            _types[t.Name] = t;
        }
    }

    public Type? Find(string name, out string? problem)
    {
        problem = null;
        // Must come before the map lookup, because the map still holds the last type registered
        // under a clashing name.
        if (_ambiguous.Contains(name)) { problem = $"the component type name '{name}' is ambiguous"; return null; }
        if (_types.TryGetValue(name, out var t)) return t;
        problem = $"unknown component type '{name}'";
        return null;
    }

    public IEnumerable<Type> ComponentTypes => _types.Values;
}
