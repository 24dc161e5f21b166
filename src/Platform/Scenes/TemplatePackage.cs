using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pilgrimage.Platform.Scenes;

/// <summary>
/// A package of templates delivered as one JSON text: { "package": name, "templates": [ { "template": name, "object": {...} } ] }.
/// </summary>
public sealed class TemplatePackage
{
    private readonly Dictionary<string, Template> _templates;

    private TemplatePackage(string name, Dictionary<string, Template> templates)
    {
        Name = name;
        _templates = templates;
    }

    public string Name { get; }
    public IReadOnlyCollection<Template> Templates => _templates.Values;

    public Template? Get(string name) => _templates.GetValueOrDefault(name);

    /// <summary>Parses a package; null when the text is no package (a clear reason goes to <paramref name="error"/>).</summary>
    public static TemplatePackage? TryParse(string text, string source, out string? error)
    {
        error = null;
        try
        {
            if (SceneCatalogue.Parse(text, source) is not JsonObject obj || obj["package"] is not JsonValue nameNode || obj["templates"] is not JsonArray list)
            {
                error = $"{source}: not a template package";
                return null;
            }
            var templates = new Dictionary<string, Template>(StringComparer.Ordinal);
            foreach (var item in list)
            {
                var t = SceneCatalogue.ParseTemplate(item, source);
                templates[t.Name] = t;
            }
            return new TemplatePackage(nameNode.GetValue<string>(), templates);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or SceneDataException or FormatException)
        {
            error = e is SceneDataException ? e.Message : $"{source}: {e.Message}";
            return null;
        }
    }
}
