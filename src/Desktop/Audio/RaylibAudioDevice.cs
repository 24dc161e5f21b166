/*
 * Plays clips through Raylib by giving each playback its own channel, which the frame loop moves
 * on through Update. LoadClip and DecodeMpeg make clips whose handle is a loaded Sound, MPEG bytes
 * or nothing, and Play picks the channel type from that handle. Stopping a channel only marks it
 * and silences it; the next Update or Dispose frees its native resources. When no device opened,
 * playing and updating go to the headless device instead, and the channel list stays empty.
 */
using System.Runtime.InteropServices;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Logging;
using Raylib_cs;

namespace Pilgrimage.Desktop.Audio;

/// <summary>
/// Sound through Raylib: clips from the sounds folder (.wav, .ogg, .mp3), MPEG audio decoded from bytes, overlapping
/// one-shots, loops, pause and resume, volume. Without an audio device it runs silent with one warning, and its channels
/// still keep their position on the game clock.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Tried in this order, so a .wav wins over an .ogg of the same name.
    /// </summary>
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];

    private readonly string? _soundsFolder;
    private readonly ILog _log;
    /// <summary>
    /// Holds null for names that gave no clip, so a missing or undecodable file is searched for and
    /// warned about once.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<Channel> _channels = [];
    private readonly HeadlessAudioDevice _silent = new();

    public RaylibAudioDevice(string? soundsFolder, ILog log)
    {
        _soundsFolder = soundsFolder;
        _log = log;
        Raylib.InitAudioDevice();
        HasDevice = Raylib.IsAudioDeviceReady();
        if (!HasDevice) _log.Warning("No audio device: the game runs silent.");
    }

    public bool HasDevice { get; }

    public AudioClip? LoadClip(string name)
    {
        if (_clips.TryGetValue(name, out var cached)) return cached;
        AudioClip? clip = null;
        // A name with a path separator or ".." finds no file, which keeps lookups directly inside
        // the sounds folder.
        var file = _soundsFolder is null || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal)
            ? null
            : Extensions.Select(e => Path.Combine(_soundsFolder, name + e)).FirstOrDefault(File.Exists);
        if (file is not null)
        {
            var wave = Raylib.LoadWave(file);
            if (wave.SampleCount > 0 && wave.SampleRate > 0)
            {
                // Length in seconds: 88200 at a rate of 44100 gives 2.
                var length = (float)wave.SampleCount / wave.SampleRate;
                // Without a device the clip still gets its length but no handle, because a Sound
                // can only be created on an open device.
                clip = HasDevice ? new AudioClip(name, length, Raylib.LoadSoundFromWave(wave)) : new AudioClip(name, length);
            }
            else _log.Warning($"The sound file {file} could not be decoded.");
            // The Sound holds its own copy of the samples, so the wave is freed whether or not a
            // clip was made.
            Raylib.UnloadWave(wave);
        }
        _clips[name] = clip;
        return clip;
    }

    /// <summary>
    /// Checks the bytes by opening them as a music stream, which reads the frames without keeping their samples (a long
    /// recitation decoded whole would take gigabytes); playback streams from the bytes the clip keeps.
    /// </summary>
    public AudioClip? DecodeMpeg(string name, byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        // A temporary native copy, because the decoder reads through this pointer while the stream
        // is open. It is freed in the finally block, on every way out.
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        try
        {
            Marshal.Copy(bytes, 0, (nint)data, bytes.Length);
            using var ext = new Utf8Buffer(".mp3");
            var music = Raylib.LoadMusicStreamFromMemory(ext.AsPointer(), data, bytes.Length);
            var frames = music.FrameCount;
            var rate = music.Stream.SampleRate;
            // Unloading has to happen before the finally block frees the bytes the stream reads
            // from.
            if (Raylib.IsMusicValid(music)) Raylib.UnloadMusicStream(music);
            // Undecodable bytes end here, which also keeps the division below from dividing by
            // zero.
            if (frames == 0 || rate == 0) return null;
            // The clip keeps the caller's array itself, not a copy, so the array must not be
            // changed while the clip can still be played.
            return new AudioClip(name, (float)frames / rate, new MpegData(bytes));
        }
        finally { NativeMemory.Free(data); }
    }

    public IAudioChannel Play(AudioClip clip, float volume, bool loop)
    {
        if (!HasDevice) return _silent.Play(clip, volume, loop);
        // A clip without a handle this device knows gets a channel with no sound, which ends at
        // the first Update.
        Channel channel = clip.Handle switch
        {
            Sound sound => new SoundChannel(sound, volume, loop),
            MpegData mpeg => new MusicChannel(mpeg.Bytes, volume, loop),
            _ => new SoundChannel(null, volume, loop),
        };
        // Update reaches only channels in this list; a music channel left out of it would run dry,
        // as its stream is refilled there.
        _channels.Add(channel);
        return channel;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!HasDevice) { _silent.PlayOneShot(clip, volume); return; }
        Play(clip, volume, loop: false);
    }

    public void Update(float dt)
    {
        if (!HasDevice) { _silent.Update(dt); return; }
        foreach (var c in _channels) c.Advance(dt);
        // Copied to an array because the loop removes from the list it was filtered from. This
        // also collects channels ended by Stop.
        foreach (var done in _channels.Where(c => c.IsFinished).ToArray())
        {
            done.Release();
            _channels.Remove(done);
        }
    }

    public void Dispose()
    {
        // Channels go before the clips' sounds, because a sound alias plays the samples its Sound
        // owns.
        foreach (var c in _channels) c.Release();
        _channels.Clear();
        if (!HasDevice) return;
        foreach (var clip in _clips.Values)
            if (clip?.Handle is Sound s) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }

    private sealed record MpegData(byte[] Bytes);

    /// <summary>
    /// Keeps the pause and stop flags and calls the native hooks only when a flag really changes,
    /// so repeated Pause, Resume or Stop calls do nothing. Stopped is final: neither Resume nor
    /// anything else clears it.
    /// </summary>
    private abstract class Channel : IAudioChannel
    {
        private float _volume;

        protected Channel(float volume, bool loop)
        {
            _volume = volume;
            Loop = loop;
        }

        protected bool Loop { get; }
        public bool IsPaused { get; private set; }
        public bool IsStopped { get; private set; }
        public bool IsPlaying => !IsPaused && !IsStopped;
        public abstract float Position { get; }
        public bool IsFinished => IsStopped;

        public float Volume
        {
            get => _volume;
            // Values outside 0 to 1 are clamped before they reach Raylib: 1.5 becomes 1.
            set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(_volume); }
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            IsPaused = true;
            PauseNative();
        }

        public void Resume()
        {
            if (!IsPaused || IsStopped) return;
            IsPaused = false;
            ResumeNative();
        }

        public void Stop()
        {
            if (IsStopped) return;
            IsStopped = true;
            StopNative();
        }

        public void Advance(float dt)
        {
            // A paused channel must not be ticked: Raylib reports paused audio as not playing,
            // which Tick would take for the end of the clip.
            if (IsPlaying && !Tick(dt)) IsStopped = true;
        }

        /// <summary>Moves the channel on by a frame; false once a clip that does not loop has ended.</summary>
        protected abstract bool Tick(float dt);
        protected abstract void ApplyVolume(float volume);
        protected abstract void PauseNative();
        protected abstract void ResumeNative();
        protected abstract void StopNative();
        public abstract void Release();
    }

    // A loaded sound played through an alias of its own, so that one-shots of the same clip overlap.
    private sealed class SoundChannel : Channel
    {
        /// <summary>
        /// Null when the clip had no Sound; the native hooks then do nothing.
        /// </summary>
        private readonly Sound? _alias;
        private float _position;
        private bool _released;

        public SoundChannel(Sound? sound, float volume, bool loop) : base(volume, loop)
        {
            if (sound is not { } s) return;
            _alias = Raylib.LoadSoundAlias(s);
            Raylib.SetSoundVolume(_alias.Value, volume);
            Raylib.PlaySound(_alias.Value);
        }

        public override float Position => _position;

        protected override bool Tick(float dt)
        {
            // Raylib offers no play position for a Sound, so it is summed from the frame times and
            // stands still during a pause.
            _position += dt;
            // True while the alias is sounding; without an alias the answer is false, even for a
            // looping channel.
            if (_alias is not { } a || Raylib.IsSoundPlaying(a)) return _alias is not null;
            if (!Loop) return false;
            // Looping is done by hand: the first tick that finds the alias silent restarts it and
            // counts from 0 again.
            _position = 0;
            Raylib.PlaySound(a);
            return true;
        }

        protected override void ApplyVolume(float volume) { if (_alias is { } a) Raylib.SetSoundVolume(a, volume); }
        protected override void PauseNative() { if (_alias is { } a) Raylib.PauseSound(a); }
        protected override void ResumeNative() { if (_alias is { } a) Raylib.ResumeSound(a); }
        protected override void StopNative() { if (_alias is { } a) Raylib.StopSound(a); }

        public override void Release()
        {
            // The flag lets Release be called twice without freeing the alias twice.
            if (_released || _alias is not { } a) return;
            _released = true;
            Raylib.StopSound(a);
            Raylib.UnloadSoundAlias(a);
        }
    }

    // A stream decoded from MPEG bytes; the decoder reads the bytes as it plays, so they stay in native memory until released.
    private sealed class MusicChannel : Channel
    {
        private readonly byte* _data;
        private Music _music;
        private bool _released;

        public MusicChannel(byte[] bytes, float volume, bool loop) : base(volume, loop)
        {
            _data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            Marshal.Copy(bytes, 0, (nint)_data, bytes.Length);
            using var ext = new Utf8Buffer(".mp3");
            _music = Raylib.LoadMusicStreamFromMemory(ext.AsPointer(), _data, bytes.Length);
            // The stream repeats by itself when this is set, so it must be set before the first
            // UpdateMusicStream.
            _music.Looping = loop;
            Raylib.SetMusicVolume(_music, volume);
            Raylib.PlayMusicStream(_music);
        }

        /// <summary>
        /// A caller may still hold the channel after its release, when the stream can no longer be
        /// asked.
        /// </summary>
        public override float Position => _released ? 0 : Raylib.GetMusicTimePlayed(_music);

        protected override bool Tick(float dt)
        {
            // Refills the stream's buffers from the decoder; without this call in each frame the
            // music would soon fall silent.
            Raylib.UpdateMusicStream(_music);
            return Loop || Raylib.IsMusicStreamPlaying(_music);
        }

        protected override void ApplyVolume(float volume) => Raylib.SetMusicVolume(_music, volume);
        protected override void PauseNative() => Raylib.PauseMusicStream(_music);
        protected override void ResumeNative() => Raylib.ResumeMusicStream(_music);
        protected override void StopNative() => Raylib.StopMusicStream(_music);

        public override void Release()
        {
            if (_released) return;
            _released = true;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            // Freed last, since the decoder reads from these bytes until the stream is unloaded.
            NativeMemory.Free(_data);
        }
    }
}
