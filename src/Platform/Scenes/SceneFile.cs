using System.Text.Json.Nodes;

namespace Pilgrimage.Platform.Scenes;

/// <summary>A scene: its name and its root object definitions.</summary>
public sealed class SceneFile(string name, string file, JsonArray objects)
{
    public string Name { get; } = name;
    public string File { get; } = file;
    internal JsonArray Objects { get; } = objects;
}
