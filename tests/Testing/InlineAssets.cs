using System.Reflection;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Testing;

/// <summary>
/// An assets folder of its own for one test: scene and template files written from inline JSON into a temporary
/// folder and loaded by the real loader with the given component assemblies. Disposing deletes the folder.
/// </summary>
public sealed class InlineAssets : IDisposable
{
    private readonly Assembly[] _assemblies;
    private readonly TempFolder _folder = new();

    public InlineAssets(params Assembly[] componentAssemblies)
    {
        _assemblies = componentAssemblies;
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(Folder, "templates"));
    }

    public string Folder => _folder.Path;

    public InlineAssets SceneList(string[] scenes, params string[] tags)
    {
        File.WriteAllText(Path.Combine(Folder, "scenes", "scenes.json"), System.Text.Json.JsonSerializer.Serialize(new { scenes, tags }));
        return this;
    }

    public InlineAssets Scene(string name, string objectsJson)
    {
        File.WriteAllText(Path.Combine(Folder, "scenes", name + ".json"), $$"""{ "scene": "{{name}}", "objects": {{objectsJson}} }""");
        return this;
    }

    public InlineAssets Template(string name, string objectJson)
    {
        File.WriteAllText(Path.Combine(Folder, "templates", name + ".json"), $$"""{ "template": "{{name}}", "object": {{objectJson}} }""");
        return this;
    }

    public SceneCatalogue Load() => SceneCatalogue.Load(Folder, _assemblies);

    public HeadlessHost Host(GameServices? services = null) => new(Load(), services);

    public void Dispose() => _folder.Dispose();
}
