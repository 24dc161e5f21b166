/*
 * Writes scene and template JSON into a temporary folder and builds a headless host from it. The
 * writing methods return the same object so that calls can be chained, and Host comes last because
 * it reads the folder.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Game.Tests.Support;

/// <summary>A small assets folder written for one test from inline JSON, loaded with the game's component types.</summary>
public sealed class GameAssets : IDisposable
{
    public GameAssets()
    {
        // A fresh GUID gives each instance its own folder, so tests running side by side do not
        // share files.
        Folder = Path.Combine(Path.GetTempPath(), "pilgrimage-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(Folder, "templates"));
    }

    public string Folder { get; }

    public GameAssets SceneList(string[] scenes, params string[] tags)
    {
        File.WriteAllText(Path.Combine(Folder, "scenes", "scenes.json"), System.Text.Json.JsonSerializer.Serialize(new { scenes, tags }));
        return this;
    }

    public GameAssets Scene(string name, string objectsJson)
    {
        // The objects text goes in as it is, so it must be valid JSON by itself.
        File.WriteAllText(Path.Combine(Folder, "scenes", name + ".json"), $$"""{ "scene": "{{name}}", "objects": {{objectsJson}} }""");
        return this;
    }

    public GameAssets Template(string name, string objectJson)
    {
        File.WriteAllText(Path.Combine(Folder, "templates", name + ".json"), $$"""{ "template": "{{name}}", "object": {{objectJson}} }""");
        return this;
    }

    public HeadlessHost Host(GameServices? services = null) => new(SceneCatalogue.Load(Folder, typeof(GameManager).Assembly), services);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
