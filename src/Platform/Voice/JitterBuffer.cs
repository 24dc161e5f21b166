namespace Pilgrimage.Platform.Voice;

/// <summary>
/// Puts one speaker's frames back in order by sequence number. It starts playing once <see cref="Depth"/> frames
/// wait; a frame older than the one due is late and dropped; one missing frame is given as <see cref="JitterPull.Lost"/>
/// (to be concealed), a longer gap skips to the next frame there is, and an empty buffer refills before it plays again.
/// </summary>
public sealed class JitterBuffer<T>(int depth = JitterBuffer<T>.DefaultDepth, int capacity = JitterBuffer<T>.DefaultCapacity)
{
    /// <summary>Frames held before playing: 60 ms.</summary>
    public const int DefaultDepth = 3;

    /// <summary>At most 500 ms wait; past that the oldest go.</summary>
    public const int DefaultCapacity = 25;

    /// <summary>A sequence this far behind the one due means the speaker started counting anew.</summary>
    public const int RestartDistance = 250;

    private readonly SortedList<int, T> _frames = [];
    private bool _playing;
    private bool _started;
    private int _next;
    private int _misses;

    public int Depth { get; } = Math.Max(1, depth);
    public int Capacity { get; } = Math.Max(Math.Max(1, depth), capacity);
    public int Count => _frames.Count;
    public int Late { get; private set; }
    public int Concealed { get; private set; }

    /// <summary>Adds a received frame; false when it was dropped (late or a duplicate).</summary>
    public bool Push(int sequence, T frame)
    {
        if (_started && sequence < _next)
        {
            if (_next - sequence < RestartDistance)
            {
                Late++;
                return false;
            }
            Reset();
        }
        if (!_frames.TryAdd(sequence, frame)) return false;
        while (_frames.Count > Capacity)
        {
            _frames.RemoveAt(0);
            _next = _frames.Keys[0];
        }
        return true;
    }

    /// <summary>What plays for the next 20 ms; the frame when it is <see cref="JitterPull.Frame"/>.</summary>
    public JitterPull Pull(out T? frame)
    {
        frame = default;
        if (!_playing)
        {
            if (_frames.Count < Depth) return JitterPull.Silent;
            _playing = true;
            _started = true;
            _next = _frames.Keys[0];
            _misses = 0;
        }
        if (_frames.Count > 0 && (_frames.Keys[0] == _next || _misses >= 1))
        {
            // The frame due, or after one concealed frame the next there is.
            _next = _frames.Keys[0];
            frame = _frames.Values[0];
            _frames.RemoveAt(0);
            _next++;
            _misses = 0;
            return JitterPull.Frame;
        }
        if (_misses == 0)
        {
            _misses = 1;
            _next++;
            Concealed++;
            return JitterPull.Lost;
        }
        // Two frames missing and nothing waiting: the speaker stopped, so the concealed frame may still come as the
        // first of the next words; fill up again before playing.
        _next--;
        _playing = false;
        _misses = 0;
        return JitterPull.Silent;
    }

    public void Reset()
    {
        _frames.Clear();
        _playing = false;
        _started = false;
        _misses = 0;
    }
}
