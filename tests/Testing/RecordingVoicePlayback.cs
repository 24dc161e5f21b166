using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Testing;

/// <summary>A headless playback that keeps what each player's output was given, for tests.</summary>
public sealed class RecordingVoicePlayback : IVoicePlayback
{
    private readonly List<RecordedVoice> _outputs = [];

    public IReadOnlyList<RecordedVoice> Outputs
    {
        get { lock (_outputs) return [.. _outputs]; }
    }

    public IVoiceOutput Open(int actorNumber)
    {
        var output = new RecordedVoice(actorNumber);
        lock (_outputs) _outputs.Add(output);
        return output;
    }

    public void Update(float dt) { }
}
