using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Net;

namespace Pilgrimage.Platform.Voice;

/// <summary>
/// The room's recorder: with transmit on it captures from the microphone, cuts the samples into 20 ms frames, drops
/// quiet frames while voice detection is on, and encodes the rest with sequence numbers. Without a microphone it
/// only holds its switches.
/// </summary>
public sealed class VoiceRecorder : IVoiceRecorder
{
    // A hitch longer than this drops the oldest captured audio rather than sending it late.
    private const int MaxPendingFrames = 10;

    private readonly ILog _log;
    private readonly short[] _pending = new short[VoiceFormat.FrameSamples * MaxPendingFrames];
    private OpusVoiceEncoder? _encoder;
    private int _pendingCount;
    private bool _transmit;
    private bool _startFailed;

    public VoiceRecorder(IVoiceCapture? capture, ILog log)
    {
        Capture = capture;
        _log = log;
    }

    public IVoiceCapture? Capture { get; }
    public VoiceGate Gate { get; } = new();

    /// <summary>The sequence number of the next frame sent.</summary>
    public int NextSequence { get; private set; }

    public bool TransmitEnabled
    {
        get => _transmit;
        set
        {
            if (_transmit == value) return;
            _transmit = value;
            if (Capture is null) return;
            if (value)
            {
                _startFailed = !Capture.Start();
                if (_startFailed) _log.Warning($"The microphone '{Capture.Name}' did not start; nothing is sent.");
            }
            else
            {
                Capture.Stop();
                _pendingCount = 0;
                Gate.Reset();
            }
        }
    }

    public bool VoiceDetection { get; set; }

    /// <summary>
    /// Takes what the microphone captured since the last call and hands each frame to be sent to <paramref name="send"/>
    /// with its sequence number; with no one to send to (outside a room) the audio is dropped.
    /// </summary>
    public void Pump(Action<int, byte[]>? send)
    {
        if (Capture is not { IsCapturing: true } capture || !_transmit || _startFailed) return;
        while (true)
        {
            if (_pendingCount == _pending.Length)
            {
                // Keep the newest half.
                Array.Copy(_pending, _pending.Length / 2, _pending, 0, _pending.Length / 2);
                _pendingCount = _pending.Length / 2;
            }
            var read = capture.Read(_pending.AsSpan(_pendingCount));
            if (read <= 0) break;
            _pendingCount += read;
        }
        var at = 0;
        for (; _pendingCount - at >= VoiceFormat.FrameSamples; at += VoiceFormat.FrameSamples)
        {
            var frame = _pending.AsSpan(at, VoiceFormat.FrameSamples);
            if (send is null) continue;
            if (VoiceDetection && !Gate.Pass(frame)) continue;
            _encoder ??= new OpusVoiceEncoder();
            send(NextSequence++, _encoder.Encode(frame));
        }
        Array.Copy(_pending, at, _pending, 0, _pendingCount - at);
        _pendingCount -= at;
    }
}
