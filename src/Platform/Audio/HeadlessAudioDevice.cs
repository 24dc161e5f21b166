/*
 * Simulates playback without sound: Play logs the clip's name and hands back a channel whose
 * position moves only when Update is called. Update advances the channels by the frame's length,
 * then forgets the stopped ones, whether they ran out or their holder stopped them. One-shots are
 * logged by name and get no channel.
 */
namespace Pilgrimage.Platform.Audio;

/// <summary>A silent audio device that keeps time on the game clock and records what was played.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly List<Channel> _channels = [];
    private readonly HashSet<string> _known;

    /// <param name="knownClips">Clip names that exist; null: every name exists.</param>
    public HeadlessAudioDevice(IEnumerable<string>? knownClips = null) => _known = knownClips is null ? [] : [.. knownClips];

    public float DefaultLength { get; set; } = 1f;
    public List<string> OneShots { get; } = [];
    public List<string> Started { get; } = [];
    public IEnumerable<IAudioChannel> Playing => _channels.Where(c => c.IsPlaying);

    /// <summary>
    /// An empty set stands for no restriction, so constructing with an empty list also makes every
    /// name load.
    /// </summary>
    public AudioClip? LoadClip(string name) => _known.Count == 0 || _known.Contains(name) ? new AudioClip(name, DefaultLength) : null;

    public AudioClip? DecodeMpeg(string name, byte[] bytes)
    {
        // An MPEG frame starts with eleven set bits, or the file with an ID3 tag.
        var looksLikeMpeg = bytes.Length >= 3 && ((bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3') || (bytes[0] == 0xff && (bytes[1] & 0xe0) == 0xe0));
        // The length is an estimate at 16000 bytes per second: 32000 bytes give 2 seconds.
        return looksLikeMpeg ? new AudioClip(name, bytes.Length / 16000f) : null;
    }

    public IAudioChannel Play(AudioClip clip, float volume, bool loop)
    {
        Started.Add(clip.Name);
        var channel = new Channel(clip, volume, loop);
        _channels.Add(channel);
        return channel;
    }

    public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add(clip.Name);

    public void Update(float dt)
    {
        foreach (var c in _channels) c.Advance(dt);
        _channels.RemoveAll(c => c.State == ChannelState.Stopped);
    }

    private enum ChannelState { Playing, Paused, Stopped }

    private sealed class Channel(AudioClip clip, float volume, bool loop) : IAudioChannel
    {
        public ChannelState State { get; private set; } = ChannelState.Playing;
        public bool IsPlaying => State == ChannelState.Playing;
        public float Position { get; private set; }
        public float Volume { get; set; } = volume;
        public void Pause() { if (State == ChannelState.Playing) State = ChannelState.Paused; }
        /// <summary>
        /// Only a paused channel resumes; a stopped one stays stopped, as Update drops it from the
        /// list.
        /// </summary>
        public void Resume() { if (State == ChannelState.Paused) State = ChannelState.Playing; }
        public void Stop() => State = ChannelState.Stopped;

        public void Advance(float dt)
        {
            if (State != ChannelState.Playing) return;
            Position += dt;
            // A clip of length 0 has no known end, so it plays until it is stopped.
            if (clip.Length > 0 && Position >= clip.Length)
            {
                // The remainder keeps the overshoot: at length 1, position 1.25 wraps to 0.25.
                if (loop) Position %= clip.Length;
                else State = ChannelState.Stopped;
            }
        }
    }
}
