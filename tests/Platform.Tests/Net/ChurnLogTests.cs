/*
 * Checks how joins and leaves in a room are condensed in the log: a few lines per ten-second
 * stretch, then a summary if some events got no line. Joined brings a host into the lobby over a
 * ScriptedTransport, through which the tests raise events for remote players, and RoomLines picks
 * the resulting messages from the host's log.
 */
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Tests.Support;

namespace Pilgrimage.Platform.Tests.Net;

/// <summary>A churn of joins and leaves reaches the log as a few lines and a summary per stretch of game time.</summary>
public sealed class ChurnLogTests : IDisposable
{
    private readonly InlineAssets _assets = new(typeof(Probe).Assembly);

    public ChurnLogTests() => _assets.SceneList(["Room"]).Scene("Room", "[]");

    public void Dispose() => _assets.Dispose();

    private (HeadlessHost Host, ScriptedTransport Room) Joined()
    {
        var transport = new ScriptedTransport();
        var host = _assets.Host(new GameServices { RoomTransport = () => transport }).Start();
        host.EnterLobby();
        return (host, transport);
    }

    /// <summary>
    /// Messages that start with 'Joined room' are left out, so that the counts cover the churn
    /// alone.
    /// </summary>
    private static List<string> RoomLines(HeadlessHost host) =>
        host.Log.Entries.Select(e => e.Message).Where(m => m.Contains(" joined", StringComparison.Ordinal) || m.Contains(" left", StringComparison.Ordinal))
            .Where(m => !m.StartsWith("Joined room", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Five lines fit in a stretch: 3 joins and 2 leaves need no summary, while 12 and 9 make 21
    /// events, of which 5 get a line. The summary counts the whole stretch, not just the events
    /// without a line, and its last number includes the local player: 1 + 12 - 9 = 4.
    /// </summary>
    public static TheoryData<int, int, int, string?> Bursts => new()
    {
        // joins, then leaves of the first ones, in one second; the lines each; the summary at the stretch's end.
        { 2, 1, 3, null },
        { 3, 2, 5, null },
        { 12, 9, 5, "12 players joined, 9 left room 'Lobby' in the last 10 s (4 now)." },
        { 6, 0, 5, "6 players joined, 0 left room 'Lobby' in the last 10 s (7 now)." },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_of_joins_and_leaves_logs_a_few_lines_and_one_summary(int joins, int leaves, int lines, string? summary)
    {
        var (host, room) = Joined();
        var players = Enumerable.Range(2, joins).Select(n => new RoomPlayer(n, $"p{n}")).ToList();
        foreach (var p in players) room.Join(p);
        host.Step();
        foreach (var p in players.Take(leaves)) room.Leave(p);
        host.StepSeconds(1);
        Assert.Equal(lines, RoomLines(host).Count);

        // The first second stayed inside the stretch; ten more carry the clock past its end, when
        // the summary is due.
        host.StepSeconds(10);
        var all = RoomLines(host);
        Assert.Equal(summary is null ? lines : lines + 1, all.Count);
        if (summary is not null) Assert.Equal(summary, all[^1]);
        Assert.Equal(1 + joins - leaves, host.World.Room.PlayerCount);
    }

    [Fact]
    public void Hours_of_churn_write_at_most_a_few_lines_per_stretch_and_a_peers_name_cannot_forge_one()
    {
        var (host, room) = Joined();
        room.Join(new RoomPlayer(2, "evil\r\nERROR   forged\u001b[31m"));
        var next = 3;
        // Ten minutes of game time, a player joining and another leaving every frame.
        for (var frame = 0; frame < 10 * 60 * 60; frame++)
        {
            room.Join(new RoomPlayer(next, $"p{next}"));
            if (next > 3) room.Leave(new RoomPlayer(next - 1, $"p{next - 1}"));
            next++;
            host.Step();
        }

        var lines = RoomLines(host);
        // 600 s hold 60 stretches of 10 s, each with at least one line and at most LinesPerWindow
        // lines and a summary; the last 1 allows one line more.
        Assert.InRange(lines.Count, 60, 60 * (ChurnLog.LinesPerWindow + 1) + 1);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.IndexOfAny(['\r', '\n', '\u001b']) >= 0);
        // The carriage return, the line feed and the escape character each become one '?', so the
        // name cannot start a line of its own.
        Assert.Equal("Player 'evil??ERROR   forged?[31m' joined room 'Lobby' (2 now).", lines[0]);
    }
}
