namespace Pilgrimage.Platform.Audio;

/// <summary>A sound loaded by the audio device.</summary>
public sealed class AudioClip(string name, float length, object? handle = null)
{
    public string Name { get; } = name;

    /// <summary>Length in seconds; 0 when unknown.</summary>
    public float Length { get; } = length;

    /// <summary>The device's own data for the clip.</summary>
    public object? Handle { get; } = handle;

    public override string ToString() => Name;
}

/// <summary>One playing sound of an audio source.</summary>
public interface IAudioChannel
{
    bool IsPlaying { get; }
    float Position { get; }
    float Volume { get; set; }
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>Plays clips. Where there is no sound device the game runs silent; a channel still keeps its position.</summary>
public interface IAudioDevice
{
    /// <summary>A clip from the game's sounds by name (without extension), or null when there is none.</summary>
    AudioClip? LoadClip(string name);

    /// <summary>A clip decoded from MPEG audio bytes, or null when the bytes are no such audio.</summary>
    AudioClip? DecodeMpeg(string name, byte[] bytes);

    IAudioChannel Play(AudioClip clip, float volume, bool loop);

    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Called once per frame with the frame's length.</summary>
    void Update(float dt);
}
