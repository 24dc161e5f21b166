using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Rendering;

/// <summary>An animation controller with named bool parameters. Setting a name it lacks changes nothing.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);

    /// <summary>The parameter names, declared in the data.</summary>
    public List<string> Parameters
    {
        get => [.. _values.Keys];
        set
        {
            _values.Clear();
            foreach (var p in value) _values[p] = false;
        }
    }

    public IReadOnlyDictionary<string, bool> Values => _values;

    public bool HasParameter(string name) => name is not null && _values.ContainsKey(name);

    public void SetBool(string name, bool value)
    {
        if (name is not null && _values.ContainsKey(name)) _values[name] = value;
    }

    public bool GetBool(string name) => name is not null && _values.TryGetValue(name, out var v) && v;
}
