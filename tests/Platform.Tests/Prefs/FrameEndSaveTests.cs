/*
 * Checks that a World saves changed preferences once at the end of a frame and does not save in
 * frames without a change. CountingPreferences passes its calls on to a MemoryPreferences and
 * counts the saves, so each check reads how many the steps so far have caused.
 */
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Platform.Tests.Prefs;

public sealed class FrameEndSaveTests
{
    /// <summary>A store of its own, not built on the engine's: the world knows it only by its interface.</summary>
    private sealed class CountingPreferences : IPreferences
    {
        private readonly MemoryPreferences _inner = new();

        public int Saves { get; private set; }
        public bool IsDirty => _inner.IsDirty;
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public void Save()
        {
            Saves++;
            // Passed on so that the inner store is no longer dirty; otherwise the next frame would
            // save again.
            _inner.Save();
        }
    }

    [Fact]
    public void A_frame_that_changed_the_preferences_saves_them_once_at_its_end_and_other_frames_do_not()
    {
        var prefs = new CountingPreferences();
        var world = new World(new GameServices { Preferences = prefs });
        world.Step(1f / 60f);
        Assert.Equal(0, prefs.Saves);

        prefs.SetInt("graphicq", 2);
        prefs.SetFloat("sfxvol", 0.5f);
        // Two values changed since the last step, yet one save must cover both.
        world.Step(1f / 60f);
        Assert.Equal(1, prefs.Saves);
        Assert.False(prefs.IsDirty);

        world.Step(1f / 60f);
        // Removing a key that does not exist changes nothing, so it must not lead to a save.
        prefs.DeleteKey("missing");
        world.Step(1f / 60f);
        Assert.Equal(1, prefs.Saves);

        prefs.DeleteKey("graphicq");
        world.Step(1f / 60f);
        Assert.Equal(2, prefs.Saves);
    }
}
