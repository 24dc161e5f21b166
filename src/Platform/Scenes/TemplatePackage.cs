using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pilgrimage.Platform.Scenes;

/// <summary>
/// A package of templates delivered as one JSON text: { "package": name, "templates": [ { "template": name, "object": {...} } ] }.
/// A package is scenery only: its objects may carry only the component types of <see cref="SceneryComponents"/>.
/// </summary>
public sealed class TemplatePackage
{
    /// <summary>The largest package accepted by <see cref="TryLoad"/>.</summary>
    public const int DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, Template> _templates;

    private TemplatePackage(string name, Dictionary<string, Template> templates)
    {
        Name = name;
        _templates = templates;
    }

    public string Name { get; }
    public IReadOnlyCollection<Template> Templates => _templates.Values;

    /// <summary>True once unloaded: no more templates come out of it; copies made before stay whole.</summary>
    public bool IsUnloaded { get; private set; }

    public Template? Get(string name) => IsUnloaded ? null : _templates.GetValueOrDefault(name);

    /// <summary>Frees the package; the objects already made from its templates are copies and stay.</summary>
    public void Unload()
    {
        IsUnloaded = true;
        _templates.Clear();
    }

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

    /// <summary>
    /// A package from outside, checked before it is used: at most <paramref name="maxBytes"/>, of the SHA-256 given (when one
    /// is), valid UTF-8, and every template builds with the catalogue's own types and templates into scenery only. Null
    /// when a check fails.
    /// </summary>
    public static TemplatePackage? TryLoad(ReadOnlySpan<byte> bytes, string source, SceneCatalogue catalogue, string? sha256, out string? error,
        int maxBytes = DefaultMaxBytes)
    {
        if (bytes.Length > maxBytes)
        {
            error = $"{source}: the package is larger than {maxBytes} bytes";
            return null;
        }
        if (sha256 is not null && !string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), sha256, StringComparison.OrdinalIgnoreCase))
        {
            error = $"{source}: the package does not match its SHA-256";
            return null;
        }
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException)
        {
            error = $"{source}: the package is not UTF-8 text";
            return null;
        }
        var package = TryParse(text, source, out error);
        if (package is null) return null;
        var world = new Engine.World(catalogue: catalogue);
        var problems = new List<string>();
        foreach (var template in package.Templates)
        {
            try { problems.AddRange(SceneryComponents.Problems(SceneBuilder.BuildTemplate(world, template), $"{source} (package '{package.Name}')")); }
            catch (SceneDataException e) { problems.AddRange(e.Problems); }
        }
        if (problems.Count > 0)
        {
            error = $"{source}: {string.Join("; ", problems.Take(5))}";
            return null;
        }
        return package;
    }
}
