using System.Text.Json.Nodes;

namespace Pilgrimage.Platform.Scenes;

/// <summary>A template: one object definition, copied whole on every instantiation.</summary>
public sealed class Template(string name, string file, JsonObject root)
{
    public string Name { get; } = name;
    public string File { get; } = file;
    internal JsonObject Root { get; } = root;

    /// <summary>The name the copies get (the root object's name, else the template's).</summary>
    public string ObjectName => Root["name"]?.GetValue<string>() ?? Name;

    public override string ToString() => $"Template '{Name}'";
}
