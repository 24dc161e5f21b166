using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Platform.Net;

/// <summary>
/// Room joins and leaves for the log: the first few of a stretch of game time get a line each, the rest are counted
/// and written as one summary when the stretch ends, so a churn of players cannot push the log's history out.
/// </summary>
internal sealed class ChurnLog
{
    public const float WindowSeconds = 10f;
    public const int LinesPerWindow = 5;

    private double _windowStart = double.NegativeInfinity;
    private int _lines;
    private int _joined;
    private int _left;
    private bool _folded;
    private string _room = "";
    private int _count;

    public void Joined(GameLog log, double now, string room, string nickName, int count) =>
        Add(log, now, room, count, joined: true, $"Player '{nickName}' joined room '{room}' ({count} now).");

    public void Left(GameLog log, double now, string room, string nickName, int count) =>
        Add(log, now, room, count, joined: false, $"Player '{nickName}' left room '{room}' ({count} now).");

    /// <summary>Writes the summary of a stretch that has ended (or of any stretch, when <paramref name="force"/>).</summary>
    public void Flush(GameLog log, double now, bool force = false)
    {
        if (!force && now - _windowStart < WindowSeconds) return;
        if (_folded)
            log.Info($"{_joined} {(_joined == 1 ? "player" : "players")} joined, {_left} left room '{_room}' in the last " +
                $"{WindowSeconds:0} s ({_count} now).");
        _windowStart = double.NegativeInfinity;
        _lines = _joined = _left = 0;
        _folded = false;
    }

    private void Add(GameLog log, double now, string room, int count, bool joined, string line)
    {
        if (room != _room) Flush(log, now, force: true);
        else Flush(log, now);
        if (double.IsNegativeInfinity(_windowStart)) _windowStart = now;
        _room = room;
        _count = count;
        if (joined) _joined++;
        else _left++;
        if (_lines < LinesPerWindow)
        {
            _lines++;
            log.Info(line);
        }
        else _folded = true;
    }
}
