using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Rendering;

/// <summary>
/// An animation controller with named bool parameters. Setting a name it lacks changes nothing, except that a name
/// beginning with <see cref="OpenPrefix"/> is taken on as a new parameter when set true (flags named in scene data).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Parameters taken on by prefix stop here, so flags sent by a peer cannot grow the set without end.</summary>
    public const int MaxParameters = 64;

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

    /// <summary>A prefix of parameter names taken on when first set true; empty: none.</summary>
    public string OpenPrefix { get; set; } = string.Empty;

    public bool HasParameter(string name) => name is not null && _values.ContainsKey(name);

    public void SetBool(string name, bool value)
    {
        if (name is null) return;
        if (_values.ContainsKey(name)) _values[name] = value;
        else if (value && _values.Count < MaxParameters && OpenPrefix.Length > 0 && name.Length > OpenPrefix.Length && name.StartsWith(OpenPrefix, StringComparison.Ordinal))
            _values[name] = true;
    }

    public bool GetBool(string name) => name is not null && _values.TryGetValue(name, out var v) && v;
}
