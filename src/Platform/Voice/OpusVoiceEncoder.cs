using Concentus;
using Concentus.Enums;

namespace Pilgrimage.Platform.Voice;

/// <summary>Encodes 20 ms voice frames with Opus at about 24 kbit/s.</summary>
public sealed class OpusVoiceEncoder
{
    public const int Bitrate = 24_000;

    /// <summary>Far above a 20 ms frame at this rate (about 60 bytes), and what the room server takes at most.</summary>
    public const int MaxPacketBytes = 400;

    private readonly IOpusEncoder _encoder;
    private readonly byte[] _packet = new byte[MaxPacketBytes];

    public OpusVoiceEncoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        _encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = Bitrate;
        _encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        _encoder.Complexity = 5;
    }

    /// <summary>One frame of <see cref="VoiceFormat.FrameSamples"/> samples as an Opus packet.</summary>
    public byte[] Encode(ReadOnlySpan<short> frame)
    {
        if (frame.Length != VoiceFormat.FrameSamples)
            throw new ArgumentException($"A voice frame has {VoiceFormat.FrameSamples} samples, not {frame.Length}.", nameof(frame));
        var length = _encoder.Encode(frame, VoiceFormat.FrameSamples, _packet, _packet.Length);
        return _packet.AsSpan(0, length).ToArray();
    }

    public void Reset() => _encoder.ResetState();
}
