/*
 * Keeps settings as JSON nodes in one dictionary with ordinal keys. A getter falls back to the
 * caller's default when the key is absent or its node cannot be read as the asked type, while the
 * setters go through Set, which replaces the node and raises IsDirty. A subclass can fill Values
 * directly without raising the flag, and can override Save to store them.
 */
using System.Text.Json.Nodes;

namespace Pilgrimage.Platform.Prefs;

/// <summary>Preferences held in memory; the base of the file store, and the headless default.</summary>
public class MemoryPreferences : IPreferences
{
    protected Dictionary<string, JsonNode?> Values { get; } = new(StringComparer.Ordinal);
    public bool IsDirty { get; protected set; }

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v) || v is not JsonValue j) return defaultValue;
        if (j.TryGetValue(out float f)) return f;
        if (j.TryGetValue(out double d)) return (float)d;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue(out string? s) ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    /// <summary>
    /// NaN and the infinities become 0, since JSON has no number for them and writing one would
    /// fail.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, float.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(0f));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));
    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Removing an absent key leaves the flag alone, so it causes no needless write.
        if (Values.Remove(key)) IsDirty = true;
    }

    public virtual void Save() => IsDirty = false;

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        IsDirty = true;
    }
}
