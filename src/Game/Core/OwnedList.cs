namespace Pilgrimage.Game.Core;

/// <summary>The text form of an owned-item list: items separated by ","; written with a "," after every item.</summary>
public static class OwnedList
{
    /// <summary>The most items a list keeps; the shop offers a few dozen, so more means a damaged store.</summary>
    public const int MaxItems = 1000;

    /// <summary>The non-empty parts, first of equal items only, in order.</summary>
    public static IReadOnlyList<string> Split(string text) => Split(text, int.MaxValue, out _);

    /// <summary>As <see cref="Split(string)"/>, keeping at most <paramref name="max"/> items; the distinct items left out are counted.</summary>
    public static IReadOnlyList<string> Split(string text, int max, out int dropped)
    {
        var items = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        dropped = 0;
        foreach (var part in (text ?? "").Split(','))
        {
            if (part.Length == 0 || !seen.Add(part)) continue;
            if (items.Count < max) items.Add(part);
            else dropped++;
        }
        return items;
    }

    public static string Join(IEnumerable<string> items) => string.Concat(items.Select(i => i + ","));

    public static string Clean(string text) => Join(Split(text));
}
