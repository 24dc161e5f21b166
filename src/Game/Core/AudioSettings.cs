using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Core;

/// <summary>The effects and music volumes, stored under "sfxvol" and "musicvol", and the background music they set.</summary>
public sealed class AudioSettings : Component
{
    public AudioSource? BackgroundMusic { get; set; }

    public float SoundEffectsVolume { get; set; } = 0.5f;

    public float MusicVolume { get; set; } = 0.5f;

    protected override void OnDestroy() => World.Unregister(this);

    /// <summary>Stores, applies and saves both volumes.</summary>
    public void SetVolumes(float sfx, float music)
    {
        SoundEffectsVolume = sfx;
        MusicVolume = music;
        if (World.TryGet<SoundEffects>() is { AudioSource: { } source }) source.Volume = SoundEffectsVolume;
        Log.Info("sfx vol set");
        ApplyMusicVolume();
        World.TryGet<GameManager>()?.SaveSettings();
    }

    internal void Load(IPreferences prefs)
    {
        // A hand-edited or damaged file must not put the volumes out of range.
        MusicVolume = Clamp(prefs.GetFloat("musicvol", 0.5f));
        SoundEffectsVolume = Clamp(prefs.GetFloat("sfxvol", 0.5f));
        ApplyMusicVolume();
    }

    internal void Save(IPreferences prefs)
    {
        prefs.SetFloat("sfxvol", SoundEffectsVolume);
        prefs.SetFloat("musicvol", MusicVolume);
    }

    private void ApplyMusicVolume()
    {
        if (GameObject.Exists(BackgroundMusic?.GameObject)) BackgroundMusic!.Volume = MusicVolume;
        else Log.Warning("GameManager has no background music source.");
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
}
