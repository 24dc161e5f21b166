namespace Pilgrimage.Platform.Voice;

/// <summary>
/// The voices of the other players in the room: each speaker's frames go through a jitter buffer and a decoder of its
/// own to an output of its own, one 20 ms frame per 20 ms of game time.
/// </summary>
public sealed class RemoteVoices(IVoicePlayback? playback)
{
    // A long frame plays at most this much catch-up.
    private const int MaxFramesPerStep = 5;

    private readonly Dictionary<int, Speaker> _speakers = [];
    private readonly short[] _pcm = new short[VoiceFormat.FrameSamples];
    private float _due;

    public IVoicePlayback? Playback { get; } = playback;
    public int SpeakerCount => _speakers.Count;

    public void Receive(int actorNumber, int sequence, byte[] packet)
    {
        if (Playback is null) return;
        if (!_speakers.TryGetValue(actorNumber, out var speaker))
        {
            speaker = new Speaker(Playback.Open(actorNumber));
            _speakers[actorNumber] = speaker;
        }
        speaker.Buffer.Push(sequence, packet);
    }

    public void Remove(int actorNumber)
    {
        if (_speakers.Remove(actorNumber, out var speaker)) speaker.Output.Dispose();
    }

    public void Clear()
    {
        foreach (var s in _speakers.Values) s.Output.Dispose();
        _speakers.Clear();
        _due = 0;
    }

    /// <param name="placement">The volume (0 to 1) and pan (-1 to 1) of a speaker by actor number.</param>
    public void Pump(float dt, Func<int, (float Volume, float Pan)> placement)
    {
        Playback?.Update(dt);
        if (_speakers.Count == 0)
        {
            _due = 0;
            return;
        }
        _due = Math.Min(_due + dt, MaxFramesPerStep * VoiceFormat.FrameSeconds);
        while (_due >= VoiceFormat.FrameSeconds)
        {
            _due -= VoiceFormat.FrameSeconds;
            foreach (var (actor, s) in _speakers)
            {
                var pull = s.Buffer.Pull(out var packet);
                if (pull == JitterPull.Silent) continue;
                s.Decoder.Decode(pull == JitterPull.Frame ? packet : ReadOnlySpan<byte>.Empty, _pcm);
                (s.Output.Volume, s.Output.Pan) = placement(actor);
                s.Output.Write(_pcm);
            }
        }
    }

    private sealed class Speaker(IVoiceOutput output)
    {
        public JitterBuffer<byte[]> Buffer { get; } = new();
        public OpusVoiceDecoder Decoder { get; } = new();
        public IVoiceOutput Output { get; } = output;
    }
}
