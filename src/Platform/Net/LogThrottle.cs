using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Platform.Net;

/// <summary>
/// Warnings about what peers or the service send, a few per second of game time; the lines left out are
/// counted in the next one written, so a flood cannot fill the log.
/// </summary>
internal sealed class LogThrottle(int perSecond)
{
    private double _windowStart = double.NegativeInfinity;
    private int _written;
    private int _skipped;

    public void Warning(GameLog log, double now, string line)
    {
        if (now - _windowStart >= 1)
        {
            _windowStart = now;
            _written = 0;
        }
        if (_written >= perSecond)
        {
            _skipped++;
            return;
        }
        _written++;
        log.Warning(_skipped > 0 ? $"{line} ({_skipped} similar line(s) left out)" : line);
        _skipped = 0;
    }
}
