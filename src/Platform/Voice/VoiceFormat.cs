namespace Pilgrimage.Platform.Voice;

/// <summary>How voice travels: 20 ms frames of 16-bit PCM at 48 kHz, mono.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48_000;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;
    public const float FrameSeconds = FrameMilliseconds / 1000f;

    /// <summary>The frame's root-mean-square level as a share of full scale (0 to 1).</summary>
    public static float Level(ReadOnlySpan<short> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return (float)(Math.Sqrt(sum / samples.Length) / short.MaxValue);
    }
}
