/*
 * Writes scene and template files into a fresh temporary folder and loads them as a catalogue or a
 * host. SceneList, Scene and Template each write one file and return the same instance, so calls
 * can be chained. They have to come before Load or Host, which read the folder when called.
 */
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Platform.Tests.Support;

/// <summary>An assets folder written for one test: scene and template files from inline JSON, loaded by the real loader.</summary>
public sealed class TestAssets : IDisposable
{
    public TestAssets()
    {
        // A new GUID for each instance keeps tests that run side by side out of each other's
        // files.
        Folder = Path.Combine(Path.GetTempPath(), "pilgrimage-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(Folder, "templates"));
    }

    public string Folder { get; }

    public TestAssets SceneList(string[] scenes, params string[] tags)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new { scenes, tags });
        File.WriteAllText(Path.Combine(Folder, "scenes", "scenes.json"), json);
        return this;
    }

    public TestAssets Scene(string name, string objectsJson)
    {
        // With two dollar signs only doubled braces are filled in, and single ones stay JSON. Both
        // values go in unescaped, so objectsJson must itself be valid JSON.
        File.WriteAllText(Path.Combine(Folder, "scenes", name + ".json"), $$"""{ "scene": "{{name}}", "objects": {{objectsJson}} }""");
        return this;
    }

    public TestAssets Template(string name, string objectJson)
    {
        File.WriteAllText(Path.Combine(Folder, "templates", name + ".json"), $$"""{ "template": "{{name}}", "object": {{objectJson}} }""");
        return this;
    }

    public SceneCatalogue Load() => SceneCatalogue.Load(Folder, typeof(Probe).Assembly);

    public HeadlessHost Host(GameServices? services = null) => new(Load(), services);

    public void Dispose()
    {
        // A folder that is still in use or already gone raises an IOException, which must not fail
        // a test that has passed.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
