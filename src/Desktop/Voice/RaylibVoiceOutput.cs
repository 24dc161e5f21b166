using Pilgrimage.Platform.Voice;
using Raylib_cs;

namespace Pilgrimage.Desktop.Voice;

/// <summary>
/// One player's voice: a Raylib audio stream of 20 ms sub-buffers fed from a short queue once a frame. A queue that
/// grows past 200 ms drops its oldest audio, so a voice never lags far behind.
/// </summary>
public sealed unsafe class RaylibVoiceOutput : IVoiceOutput
{
    private const int MaxQueued = VoiceFormat.FrameSamples * 10;

    private readonly Queue<short[]> _queue = new();
    private readonly Action<RaylibVoiceOutput> _closed;
    private bool _live;
    private AudioStream _stream;
    private float _volume = 1;
    private float _pan;

    internal RaylibVoiceOutput(bool hasDevice, Func<RaylibVoiceOutput, bool> closed)
    {
        _closed = o => closed(o);
        if (!hasDevice) return;
        Raylib.SetAudioStreamBufferSizeDefault(VoiceFormat.FrameSamples);
        _stream = Raylib.LoadAudioStream(VoiceFormat.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        _live = Raylib.IsAudioStreamValid(_stream);
        if (!_live) return;
        Raylib.PlayAudioStream(_stream);
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_live) Raylib.SetAudioStreamVolume(_stream, _volume);
        }
    }

    public float Pan
    {
        get => _pan;
        set
        {
            _pan = Math.Clamp(value, -1, 1);
            // Raylib's pan runs from 0 (left) through 0.5 to 1 (right).
            if (_live) Raylib.SetAudioStreamPan(_stream, (_pan + 1) / 2);
        }
    }

    public void Write(ReadOnlySpan<short> frame)
    {
        if (!_live) return;
        _queue.Enqueue(frame.ToArray());
        while (_queue.Count * VoiceFormat.FrameSamples > MaxQueued) _queue.Dequeue();
    }

    /// <summary>Hands queued frames to the stream while it has room.</summary>
    internal void Feed()
    {
        while (_live && _queue.Count > 0 && Raylib.IsAudioStreamProcessed(_stream))
        {
            var frame = _queue.Dequeue();
            fixed (short* p = frame) Raylib.UpdateAudioStream(_stream, p, frame.Length);
        }
    }

    public void Dispose()
    {
        if (_live)
        {
            _live = false;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _stream = default;
        }
        _queue.Clear();
        _closed(this);
    }
}
