/*
 * Checks the log file's two ways of staying small: rolling over at a size cap and folding repeated
 * lines into a count. A hand-driven clock replaces real time, so the one-second window is exact
 * and needs no waiting. Each test disposes the sink before it reads the files, which also brings
 * out a count still held back.
 */
using Pilgrimage.Desktop.Storage;
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Desktop.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StepClock _clock = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Cuts the 24 characters in front of the level, so the expected lines need no time stamps.
    /// </summary>
    private string[] Lines(string file) => File.ReadAllLines(_temp[file]).Select(l => l[24..]).ToArray();

    [Fact]
    public void The_log_rolls_over_at_its_cap_and_keeps_only_the_newest_files()
    {
        using (var sink = new FileLogSink(_temp.Path, maxBytes: 2000, keptFiles: 2, clock: _clock))
        {
            // Each line takes at least 66 bytes, so 200 make over 13,000, more than the 6,000 that
            // three files of 2,000 can hold.
            for (var i = 0; i < 200; i++)
            {
                sink.Write(new LogEntry(LogLevel.Info, $"Player 'p{i:D3}' joined room 'Lobby'."));
                _clock.Advance(TimeSpan.FromMilliseconds(10));
            }
        }

        Assert.Equal([FileLogSink.FileName, FileLogSink.FileName + ".1", FileLogSink.FileName + ".2"],
            Directory.GetFiles(_temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The upper bound is the cap; the lower one catches a file rolled over too early.
        Assert.All(Directory.GetFiles(_temp.Path), f => Assert.InRange(new FileInfo(f).Length, 1500, 2000));
        // Oldest kept file first: the lines run on without a gap and end with the last one written.
        var kept = Lines("game.log.2").Concat(Lines("game.log.1")).Concat(Lines("game.log")).Select(l => int.Parse(l[17..20], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
        Assert.Equal(199, kept[^1]);
        // The first lines must be gone, or nothing was dropped.
        Assert.True(kept[0] > 0);
    }

    [Fact]
    public void A_line_repeated_within_a_second_is_written_once_and_then_counted()
    {
        var joined = new LogEntry(LogLevel.Info, "Player 'bot' joined room 'Lobby' (3 now).");
        using (var sink = new FileLogSink(_temp.Path, clock: _clock))
        {
            for (var i = 0; i < 50; i++)
            {
                sink.Write(joined);
                // A different line in between is written at once and does not end the count of the
                // repeated one.
                if (i == 10) sink.Write(new LogEntry(LogLevel.Warning, "Something else."));
                _clock.Advance(TimeSpan.FromMilliseconds(10));
            }
            _clock.Advance(TimeSpan.FromSeconds(1));
            // The loop's first write is printed and the other 49 are counted. This one comes over
            // a second later, so it first brings out that count and is then printed itself.
            sink.Write(joined);
            // A single repeat with nothing after it: its count is written when the sink is
            // disposed.
            sink.Write(joined);
        }

        Assert.Equal(
        [
            "INFO    Player 'bot' joined room 'Lobby' (3 now).",
            "WARNING Something else.",
            "INFO    Player 'bot' joined room 'Lobby' (3 now). (repeated 49 times)",
            "INFO    Player 'bot' joined room 'Lobby' (3 now).",
            "INFO    Player 'bot' joined room 'Lobby' (3 now). (repeated 1 time)",
        ], Lines(FileLogSink.FileName));
    }

    private sealed class StepClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
        public void Advance(TimeSpan by) => _now += by;
    }
}
