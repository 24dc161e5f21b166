namespace Pilgrimage.Platform.Prefs;

/// <summary>A key-value store of the player's settings. Keys are data; an absent key reads as the default.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>True while changes are waiting for <see cref="Save"/>; the world saves them at the end of a frame.</summary>
    bool IsDirty { get; }

    /// <summary>Writes pending changes to lasting storage.</summary>
    void Save();
}
