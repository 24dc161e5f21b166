using System.Text.Json;

namespace Pilgrimage.Platform.Scenes;

/// <summary>
/// Finds keys written twice in one JSON object of scene data (a scene, a template or a template package), each named by
/// the path of the scene object that holds it and the field under that object.
/// </summary>
internal static class RepeatedKeys
{
    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private enum Kind { File, Object, Data }

    /// <summary>"Canvas/Title: label: the key "text" appears more than once", one line per repeated key; empty when none.</summary>
    public static List<string> Find(string text)
    {
        var found = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text, Lenient);
            Walk(doc.RootElement, Kind.File, "", "", found);
        }
        catch (JsonException) { }
        return found;
    }

    private static void Walk(JsonElement e, Kind kind, string objectPath, string field, List<string> found)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var item in e.EnumerateArray()) Walk(item, Kind.Data, objectPath, $"{field}[{i++}]", found);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;

        if (kind == Kind.Object)
        {
            objectPath = Join(objectPath, NameOf(e));
            field = "";
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name) && reported.Add(p.Name))
            {
                var where = string.Join(": ", new[] { objectPath, field }.Where(s => s.Length > 0));
                found.Add($"{(where.Length == 0 ? "" : where + ": ")}the key \"{p.Name}\" appears more than once");
            }
            var (childKind, childField) = (kind, p.Name) switch
            {
                (Kind.File, "objects" or "object") => (Kind.Object, ""),
                (Kind.File, "templates") => (Kind.File, ""),
                (Kind.Object, "children") => (Kind.Object, ""),
                _ => (Kind.Data, field.Length == 0 ? p.Name : $"{field}.{p.Name}"),
            };
            if (childKind != Kind.Data && p.Value.ValueKind == JsonValueKind.Array)
                foreach (var item in p.Value.EnumerateArray()) Walk(item, childKind, objectPath, "", found);
            else Walk(p.Value, childKind == Kind.File ? Kind.Data : childKind, objectPath, childField, found);
        }
    }

    /// <summary>The object's name as the loader reports it: its "name", else the template it places.</summary>
    private static string NameOf(JsonElement e)
    {
        foreach (var p in e.EnumerateObject())
            if (p.Name == "name" && p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString()!;
        foreach (var p in e.EnumerateObject())
            if (p.Name == "template" && p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString()!;
        return "?";
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : $"{parent}/{name}";
}
