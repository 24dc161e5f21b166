using Concentus;

namespace Pilgrimage.Platform.Voice;

/// <summary>Decodes one speaker's Opus packets to 20 ms frames; a lost or broken packet becomes the codec's concealment.</summary>
public sealed class OpusVoiceDecoder
{
    private readonly IOpusDecoder _decoder;

    public OpusVoiceDecoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        _decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
    }

    /// <summary>Packets that would not decode and were concealed instead.</summary>
    public int Broken { get; private set; }

    /// <summary>Decodes the packet into <paramref name="frame"/> (<see cref="VoiceFormat.FrameSamples"/> samples); an empty packet conceals a lost one.</summary>
    public void Decode(ReadOnlySpan<byte> packet, Span<short> frame)
    {
        if (frame.Length < VoiceFormat.FrameSamples)
            throw new ArgumentException($"A voice frame has {VoiceFormat.FrameSamples} samples.", nameof(frame));
        frame = frame[..VoiceFormat.FrameSamples];
        if (!packet.IsEmpty)
        {
            try
            {
                var n = _decoder.Decode(packet, frame, VoiceFormat.FrameSamples, false);
                if (n == VoiceFormat.FrameSamples) return;
            }
            catch (Exception)
            {
                // A peer's packet is outside input: whatever the codec makes of it, it is concealed.
            }
            Broken++;
        }
        Conceal(frame);
    }

    private void Conceal(Span<short> frame)
    {
        try
        {
            _decoder.Decode(ReadOnlySpan<byte>.Empty, frame, VoiceFormat.FrameSamples, false);
        }
        catch (Exception)
        {
            frame.Clear();
        }
    }
}
