using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Audio;

/// <summary>
/// A sound of an object: one clip that plays, pauses and resumes at its position, plus one-shots that overlap.
/// With <see cref="PlayOnAwake"/> it plays whenever its object is shown and stops when it is hidden.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioChannel? _channel;
    private float _volume = 1f;
    private bool _pausedByHiding;

    /// <summary>The clip by sound name; set <see cref="ClipData"/> for a clip made in code.</summary>
    public string Clip
    {
        get => ClipData?.Name ?? string.Empty;
        set => ClipData = string.IsNullOrEmpty(value) ? null : new AudioClip(value, 0);
    }

    public AudioClip? ClipData { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_channel is not null) _channel.Volume = EffectiveVolume;
        }
    }

    public bool IsPlaying => _channel?.IsPlaying == true;
    public float Time => _channel?.Position ?? 0;
    private float EffectiveVolume => Mute ? 0 : _volume;

    public void Play()
    {
        _channel?.Stop();
        _channel = null;
        var clip = Resolve(ClipData);
        if (clip is null) return;
        ClipData = clip;
        _channel = World.Services.Audio.Play(clip, EffectiveVolume, Loop);
    }

    public void Pause() => _channel?.Pause();

    /// <summary>Goes on from where it was paused.</summary>
    public void UnPause() => _channel?.Resume();

    public void Stop()
    {
        _channel?.Stop();
        _channel = null;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var resolved = Resolve(clip);
        if (resolved is not null) World.Services.Audio.PlayOneShot(resolved, EffectiveVolume * volumeScale);
    }

    public void PlayOneShot(string clipName, float volumeScale = 1f) => PlayOneShot(new AudioClip(clipName, 0), volumeScale);

    private AudioClip? Resolve(AudioClip? clip)
    {
        if (clip is null) return null;
        if (clip.Handle is not null || clip.Length > 0) return clip;
        var loaded = World.Services.Audio.LoadClip(clip.Name);
        if (loaded is null) World.Log.Warning($"No sound named '{clip.Name}'.");
        return loaded;
    }

    internal void Sync()
    {
        var shown = IsActiveAndEnabled;
        if (!shown)
        {
            if (_channel is { IsPlaying: true })
            {
                if (PlayOnAwake) { Stop(); }
                else { _channel.Pause(); _pausedByHiding = true; }
            }
            return;
        }
        if (_pausedByHiding) { _pausedByHiding = false; _channel?.Resume(); }
        if (PlayOnAwake && _channel is null && ClipData is not null) Play();
    }

    protected internal override void OnDestroy() => Stop();
}
