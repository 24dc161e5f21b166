/*
 * Loads the scene list, scenes and templates of an assets folder into dictionaries by name, and
 * hands them to SceneBuilder together with the type registry and the tags. Load reads the files,
 * collects their problems and throws them together; it checks the outer form of each file, not the
 * objects inside. Those are checked when they are built, which Validate does for the whole
 * catalogue. Parse is the common entry for JSON text and turns repeated keys into problems that
 * name their place.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pilgrimage.Platform.Scenes;

/// <summary>
/// The scenes and templates of the build, read from an assets folder: "scenes/scenes.json" (the scene list, whose first
/// scene is the start scene, and the tags), "scenes/*.json" and "templates/*.json". Names resolve through this catalogue,
/// never through file paths built from them.
/// </summary>
public sealed class SceneCatalogue
{
    /// <summary>
    /// Comments and trailing commas are accepted. A repeated key makes the parse fail, which Parse
    /// depends on to notice it.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false };

    /// <summary>
    /// Names compare ordinally, so "Menu" and "menu" are two different scenes; the same goes for
    /// templates and tags.
    /// </summary>
    private readonly Dictionary<string, SceneFile> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// The untagged value is there from the start, so scene data may name it without listing it
    /// under "tags".
    /// </summary>
    private readonly HashSet<string> _tags = new(StringComparer.Ordinal) { Engine.GameObject.Untagged };
    private readonly List<string> _sceneList = [];

    public SceneCatalogue(TypeRegistry? types = null) => Types = types ?? new TypeRegistry();

    /// <summary>
    /// Gives a new catalogue on each read, so tags or templates added to one do not show up in
    /// another.
    /// </summary>
    public static SceneCatalogue Empty => new();

    public TypeRegistry Types { get; }
    public string? AssetsFolder { get; private set; }

    /// <summary>The scenes of the build, in order; the first is the start scene.</summary>
    public IReadOnlyList<string> SceneList => _sceneList;
    public IReadOnlyCollection<string> Tags => _tags;
    public IReadOnlyCollection<Template> Templates => _templates.Values;
    public IReadOnlyCollection<SceneFile> Scenes => _scenes.Values;

    public SceneFile? GetScene(string name) => _scenes.GetValueOrDefault(name);
    public Template? GetTemplate(string name) => _templates.GetValueOrDefault(name);
    public bool IsTag(string tag) => _tags.Contains(tag);

    /// <summary>
    /// Replaces a template of the same name without complaint, whereas Load reports a second one.
    /// </summary>
    public void AddTemplate(Template template) => _templates[template.Name] = template;
    public void AddTag(string tag) => _tags.Add(tag);

    /// <summary>Reads every file of the assets folder. Syntax problems of all files are reported together.</summary>
    public static SceneCatalogue Load(string assetsFolder, params Assembly[] componentAssemblies)
    {
        var catalogue = new SceneCatalogue(new TypeRegistry(componentAssemblies)) { AssetsFolder = assetsFolder };
        var problems = new List<string>();
        var scenesDir = Path.Combine(assetsFolder, "scenes");
        var listFile = Path.Combine(scenesDir, "scenes.json");

        // A folder without a scene list is accepted; the list is then empty.
        if (File.Exists(listFile))
        {
            try
            {
                var list = Parse(File.ReadAllText(listFile), "scenes/scenes.json") as JsonObject
                    ?? throw new JsonException("not an object");
                // A null entry throws NullReferenceException and one that is not a string
                // InvalidOperationException. Both are caught below as a single problem, and the
                // entries after it are not read.
                foreach (var s in list["scenes"] as JsonArray ?? []) catalogue._sceneList.Add(s!.GetValue<string>());
                foreach (var t in list["tags"] as JsonArray ?? []) catalogue._tags.Add(t!.GetValue<string>());
            }
            catch (SceneDataException e) { problems.AddRange(e.Problems); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
            {
                problems.Add($"scenes/scenes.json: {e.Message}");
            }
        }

        if (Directory.Exists(scenesDir))
        {
            // GetFiles promises no order, so the files are sorted to report problems in the same
            // order on every machine.
            foreach (var file in Directory.GetFiles(scenesDir, "*.json").Order(StringComparer.Ordinal))
            {
                if (Path.GetFileName(file) == "scenes.json") continue;
                var rel = "scenes/" + Path.GetFileName(file);
                try
                {
                    var obj = Parse(File.ReadAllText(file), rel) as JsonObject ?? throw new JsonException("not an object");
                    var name = obj["scene"]?.GetValue<string>() ?? throw new JsonException("\"scene\" (its name) is missing");
                    var objects = obj["objects"] as JsonArray ?? [];
                    // The later file takes the name, but the recorded problem makes Load throw, so
                    // no caller gets a catalogue with one scene hidden by another.
                    if (catalogue._scenes.ContainsKey(name)) problems.Add($"{rel}: a second scene named '{name}'");
                    catalogue._scenes[name] = new SceneFile(name, rel, objects);
                }
                catch (SceneDataException e) { problems.AddRange(e.Problems); }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    problems.Add($"{rel}: {e.Message}");
                }
            }
        }

        var templatesDir = Path.Combine(assetsFolder, "templates");
        if (Directory.Exists(templatesDir))
        {
            // Unlike scenes, templates may lie in subfolders. The folder does not become part of
            // the name, so names must be unique across all of them.
            foreach (var file in Directory.GetFiles(templatesDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Backslashes are replaced so that messages show the same path on Windows as
                // elsewhere.
                var rel = "templates/" + Path.GetRelativePath(templatesDir, file).Replace('\\', '/');
                try
                {
                    var t = ParseTemplate(Parse(File.ReadAllText(file), rel), rel);
                    if (catalogue._templates.ContainsKey(t.Name)) problems.Add($"{rel}: a second template named '{t.Name}'");
                    catalogue._templates[t.Name] = t;
                }
                catch (SceneDataException e) { problems.AddRange(e.Problems); }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    problems.Add($"{rel}: {e.Message}");
                }
            }
        }

        // Has to wait until the scene files are read. A listed scene whose file failed to load is
        // reported here too, next to its own problem.
        foreach (var s in catalogue._sceneList)
            if (!catalogue._scenes.ContainsKey(s)) problems.Add($"scenes/scenes.json: the scene list names '{s}', which no scene file holds");

        if (problems.Count > 0) throw new SceneDataException(problems);
        return catalogue;
    }

    /// <summary>Parses scene data; a key written twice in one object is a problem named by its object path.</summary>
    internal static JsonNode? Parse(string text, string file)
    {
        // The strict parse comes first. Only if it fails is the text searched for repeated keys,
        // to say which object holds them; if none turn up, the fault is something else and the
        // first exception goes on to the caller.
        try { return JsonNode.Parse(text, documentOptions: JsonOptions); }
        catch (JsonException)
        {
            var repeats = RepeatedKeys.Find(text);
            if (repeats.Count == 0) throw;
            throw new SceneDataException(repeats.Select(r => $"{file}: {r}").ToList());
        }
    }

    /// <summary>
    /// Checks only the outer form. At the top of the file "template" is the template's own name,
    /// while inside "object" the same key would place another template.
    /// </summary>
    internal static Template ParseTemplate(JsonNode? node, string file)
    {
        if (node is not JsonObject obj) throw new SceneDataException($"{file}: a template must be an object");
        var name = obj["template"] is JsonValue v && v.TryGetValue(out string? n) ? n : throw new SceneDataException($"{file}: \"template\" (its name) is missing");
        if (obj["object"] is not JsonObject root) throw new SceneDataException($"{file}: template '{name}' has no \"object\"");
        return new Template(name, file, root);
    }

    /// <summary>Builds every scene and template in a scratch world and returns every problem found.</summary>
    public IReadOnlyList<string> Validate()
    {
        // Each scene and template gets a new world, so nothing built for one can affect the next.
        // The worlds use this catalogue, so placements and tags resolve as in a real build. A
        // faulty template may be listed several times, once for itself and once for each scene
        // that places it.
        var problems = new List<string>();
        foreach (var scene in _scenes.Values)
        {
            var world = new Engine.World(catalogue: this);
            try { SceneBuilder.BuildScene(world, scene); }
            catch (SceneDataException e) { problems.AddRange(e.Problems); }
        }
        foreach (var template in _templates.Values)
        {
            var world = new Engine.World(catalogue: this);
            try { SceneBuilder.BuildTemplate(world, template); }
            catch (SceneDataException e) { problems.AddRange(e.Problems); }
        }
        return problems;
    }
}
