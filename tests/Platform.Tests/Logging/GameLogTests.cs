using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Platform.Tests.Logging;

public sealed class GameLogTests
{
    [Fact]
    public void A_full_log_keeps_the_newest_entries_in_order_and_still_passes_every_one_to_its_sinks()
    {
        var log = new GameLog(keep: 3);
        var seen = new List<string>();
        log.AddSink(e => seen.Add(e.Message));
        for (var i = 1; i <= 5; i++)
        {
            log.Info($"line {i}");
        }

        Assert.Equal(["line 3", "line 4", "line 5"], log.Entries.Select(e => e.Message));
        Assert.Equal(5, seen.Count);
        Assert.False(log.Contains("line 2"));
    }
}
