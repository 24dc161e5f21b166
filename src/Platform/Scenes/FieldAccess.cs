/*
 * Finds by reflection the members that data may set on a type, and reads or writes them on an
 * instance. Find and All both draw on Members, which builds a name table once per type and keeps
 * it in Cache under Gate. Get, Set and TypeOf take a MemberInfo from there and treat whatever is
 * not a field as a property.
 */
using System.Reflection;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Scenes;

/// <summary>The data members of a component or data class that scene files may set: public fields and public settable properties.</summary>
internal static class FieldAccess
{
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Cache = [];
    private static readonly object Gate = new();

    /// <summary>
    /// An exact match wins, so a type with both "text" and "Text" yields the first for "text"; null
    /// means neither spelling exists.
    /// </summary>
    public static MemberInfo? Find(Type type, string name)
    {
        var members = Members(type);
        if (members.TryGetValue(name, out var m)) return m;
        // "text" in a file may set "Text".
        if (name.Length > 0 && members.TryGetValue(char.ToUpperInvariant(name[0]) + name[1..], out m)) return m;
        return null;
    }

    public static IEnumerable<MemberInfo> All(Type type) => Members(type).Values;

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    private static Dictionary<string, MemberInfo> Members(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var result = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly && !IsEngineOwned(f.DeclaringType)) result[f.Name] = f;
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is null) continue;
                // Of the properties Component itself declares, only Enabled gets through; those a
                // subclass declares are kept.
                if (IsEngineOwned(p.DeclaringType) && p.Name != nameof(Component.Enabled)) continue;
                // A field already listed under this name keeps its place.
                result.TryAdd(p.Name, p);
            }
            Cache[type] = result;
            // The table is not changed once stored, so callers read it outside the lock.
            return result;
        }
    }

    private static bool IsEngineOwned(Type? declaring) => declaring == typeof(Component);
}
