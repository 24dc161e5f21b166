namespace Pilgrimage.Platform.Voice;

/// <summary>
/// Voice detection: a frame passes when its level reaches the threshold, and for <see cref="HangFrames"/> frames after
/// the last one that did, so the ends of words are not cut off.
/// </summary>
public sealed class VoiceGate(float threshold = VoiceGate.DefaultThreshold, int hangFrames = VoiceGate.DefaultHangFrames)
{
    /// <summary>About -40 dB below full scale.</summary>
    public const float DefaultThreshold = 0.01f;

    /// <summary>300 ms of 20 ms frames.</summary>
    public const int DefaultHangFrames = 15;

    private int _hang;

    public float Threshold { get; } = threshold;
    public int HangFrames { get; } = hangFrames;
    public bool IsOpen => _hang > 0;

    public bool Pass(ReadOnlySpan<short> frame)
    {
        if (VoiceFormat.Level(frame) >= Threshold) _hang = HangFrames + 1;
        else if (_hang > 0) _hang--;
        return _hang > 0;
    }

    public void Reset() => _hang = 0;
}
