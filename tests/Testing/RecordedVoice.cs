using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Testing;

/// <summary>One player's output of a <see cref="RecordingVoicePlayback"/>: every frame written, with the volume it had then.</summary>
public sealed class RecordedVoice(int actorNumber) : IVoiceOutput
{
    private readonly List<(short[] Pcm, float Volume)> _frames = [];

    public int ActorNumber { get; } = actorNumber;
    public float Volume { get; set; } = 1;
    public float Pan { get; set; }
    public bool IsDisposed { get; private set; }

    public IReadOnlyList<(short[] Pcm, float Volume)> Frames
    {
        get { lock (_frames) return [.. _frames]; }
    }

    public void Write(ReadOnlySpan<short> frame)
    {
        lock (_frames) _frames.Add((frame.ToArray(), Volume));
    }

    public void Dispose() => IsDisposed = true;
}
