namespace Pilgrimage.Platform.Voice;

/// <summary>What a jitter buffer gives for the next 20 ms.</summary>
public enum JitterPull
{
    /// <summary>Nothing to play: the speaker is quiet, or the buffer is filling.</summary>
    Silent,

    /// <summary>The next frame.</summary>
    Frame,

    /// <summary>The next frame is missing: hide it with the codec's concealment.</summary>
    Lost,
}
