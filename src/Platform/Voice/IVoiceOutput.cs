namespace Pilgrimage.Platform.Voice;

/// <summary>One player's voice on this machine: 20 ms frames of PCM queued to play in order.</summary>
public interface IVoiceOutput : IDisposable
{
    /// <summary>0 (silent) to 1.</summary>
    float Volume { get; set; }

    /// <summary>-1 (left) to 1 (right).</summary>
    float Pan { get; set; }

    void Write(ReadOnlySpan<short> frame);
}
