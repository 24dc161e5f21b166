/*
 * Puts hostile room use against a real server and then checks what honest players see. The test
 * framework creates a new instance for each test, so each one starts with its own server, empty
 * rooms and empty log. Raw clients race joins against disconnects, a first joiner asks for bad
 * room options, and one player joins and leaves over and over. Evidence comes from the server's
 * replies, the events players receive and the captured log lines.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.AspNetCore.SignalR.Client;
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Rooms;

/// <summary>Hostile clients that try to fill, lock or wear out a room while honest players want in.</summary>
public sealed class RoomAbuseTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: o =>
    {
        // Small limits make the log bound at the end of the churn test tight enough to fail if
        // lines are written without restraint.
        o.RoomLimits.LogLinesPerSecond = 2;
        o.RoomLimits.LogBurst = 10;
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Clients_that_drop_while_their_join_is_on_its_way_leave_no_ghosts()
    {
        const int attackers = 200;
        for (var wave = 0; wave < 3; wave++)
        {
            var clients = await Task.WhenAll(Enumerable.Range(0, attackers).Select(async i =>
            {
                var c = await HostileClient.OpenAsync(_server.BaseUrl);
                await c.Connection.InvokeAsync<ConnectReply>(RoomHubNames.Connect, new ConnectRequest { NickName = $"Ghost{wave}-{i}", AppVersion = "x" });
                return c;
            }));

            // The join is on the wire when the connection closes; the server handles both at once.
            await Task.WhenAll(clients.Select(async c =>
            {
                // SendAsync returns once the message is sent, without waiting for the hub method
                // as InvokeAsync would. The disposal can therefore overtake the join on the
                // server.
                await c.Connection.SendAsync(RoomHubNames.JoinOrCreate, new JoinRoomRequest { RoomName = "Lobby" });
                await c.Connection.DisposeAsync();
            }));
        }

        // Three waves of 200 clients must give at least 600 closing lines. Checking the room
        // sooner could mistake a drop still being handled for a ghost.
        await WaitUntil(() => _server.Logs.Lines.Count(l => l.Text.Contains(") closed", StringComparison.Ordinal)) >= 3 * attackers, "every drop handled");

        await using var honest = await TestPlayer.JoinAsync(_server.BaseUrl, "Honest", "Lobby");
        Assert.Equal(["Honest"], honest.Room!.Players.Select(p => p.NickName));
        // Number 1 shows that no ghost still holds an actor number.
        Assert.Equal(1, honest.Actor);
    }

    /// <summary>
    /// Each row holds a label for the failure message, then the capacity and openness the first
    /// joiner asks for.
    /// </summary>
    public static TheoryData<string, int, bool> Squats() => new()
    {
        { "capacity of one", 1, true },
        { "closed", 20, false },
        { "capacity of zero, closed", 0, false },
    };

    [Theory]
    [MemberData(nameof(Squats))]
    public async Task A_room_takes_its_capacity_and_openness_from_the_server_not_its_first_joiner(string squat, int maxPlayers, bool isOpen)
    {
        await using var squatter = await TestPlayer.ConnectAsync(_server.BaseUrl, "Squatter");
        var created = await squatter.Transport.JoinOrCreateAsync("Lobby", new RoomOptions(IsOpen: isOpen, MaxPlayers: maxPlayers));
        Assert.True(created.Joined, squat);
        // The expected capacity is the same for all rows, whatever was asked for.
        Assert.Equal(100, created.MaxPlayers);

        await using var amina = await TestPlayer.JoinAsync(_server.BaseUrl, "Amina", "Lobby");
        await using var bilal = await TestPlayer.JoinAsync(_server.BaseUrl, "Bilal", "Lobby");

        Assert.Equal(["Squatter", "Amina", "Bilal"], bilal.Room!.Players.Select(p => p.NickName));
    }

    [Fact]
    public async Task Actor_numbers_are_reused_so_a_long_run_of_joins_and_leaves_keeps_ids_valid_and_the_log_bounded()
    {
        await using var stayer = await TestPlayer.JoinAsync(_server.BaseUrl, "Stayer", "Mina");
        await using var churner = await TestPlayer.ConnectAsync(_server.BaseUrl, "Churner");
        var clock = Stopwatch.StartNew();
        var actors = new HashSet<int>();
        for (var i = 0; i < 150; i++)
        {
            var joined = await churner.JoinAsync("Mina");
            Assert.True(joined.Joined, joined.FailureReason);
            actors.Add(joined.LocalActorNumber);
            await churner.Transport.LeaveAsync(true);
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        // The stayer holds number 1 throughout, so each of the 150 joins must get number 2 again.
        Assert.Equal([2], actors);
        await churner.JoinAsync("Mina");
        var avatar = await churner.SpawnAsync("ZevodazOvovuvuzo2", Vector3.One);
        var seen = await stayer.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == avatar);
        // This is the churner's first spawn, so its serial is 1, and the id is built from actor 2
        // and serial 1.
        Assert.Equal(NetObjectIds.Make(2, 1), seen.ObjectId);

        var aboutChurner = _server.Logs.Lines.Count(l => l.Text.Contains("Churner", StringComparison.Ordinal));
        // The bound is the burst, plus two lines for each second of churn, plus a margin of two. A
        // run of 3 seconds allows 10 + 6 + 2 = 18 lines.
        Assert.InRange(aboutChurner, 1, 10 + (2 * elapsed) + 2);
    }

    /// <summary>
    /// Polls every 20 ms, for conditions such as log contents that raise no event to wait on.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Support.EventLog.Timeout)
            {
                throw new TimeoutException("Not within the time-out: " + what);
            }

            await Task.Delay(20);
        }
    }
}
