namespace Pilgrimage.Game.Core;

/// <summary>The text form of an owned-item list: items separated by ","; written with a "," after every item.</summary>
public static class OwnedList
{
    /// <summary>The non-empty parts, first of equal items only, in order.</summary>
    public static IReadOnlyList<string> Split(string text)
    {
        var items = new List<string>();
        foreach (var part in (text ?? "").Split(','))
            if (part.Length > 0 && !items.Contains(part, StringComparer.Ordinal)) items.Add(part);
        return items;
    }

    public static string Join(IEnumerable<string> items) => string.Concat(items.Select(i => i + ","));

    public static string Clean(string text) => Join(Split(text));
}
