/*
 * Checks the hub at the level of the wire: which handshake it accepts, how it treats calls whose
 * MessagePack arguments do not fit the contract types, and what it writes to its log about
 * clients. The misfit tests send raw object arrays and maps in place of contract classes, which
 * gives a call a shape that a typed client would not produce. Most of this runs against the server
 * and observer from InitializeAsync, while the message-limit test starts a second server because
 * it needs limits of its own.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Services;
using Pilgrimage.Server.Tests.Support;

namespace Pilgrimage.Server.Tests.Rooms;

/// <summary>The hub speaks one protocol and reads its calls strictly, whatever client sends them.</summary>
public sealed class HubProtocolTests : IAsyncLifetime
{
    private const string RoomName = "Arafah";
    private TestServer _server = null!;
    private TestPlayer _observer = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _observer = await TestPlayer.JoinAsync(_server.BaseUrl, "Observer", RoomName);
    }

    public async Task DisposeAsync()
    {
        await _observer.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Server-sent events are left out because that transport carries only text, and MessagePack is
    /// binary.
    /// </summary>
    public static TheoryData<HttpTransportType> Transports() => new() { HttpTransportType.WebSockets, HttpTransportType.LongPolling };

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_json_handshake_is_refused_naming_messagepack_while_messagepack_works_on_the_same_transport(HttpTransportType transport)
    {
        var url = new Uri(_server.BaseUrl, RoomHubNames.Path);
        // Without AddMessagePackProtocol the builder uses JSON. The handshake is part of
        // StartAsync, so the refusal appears there, before a hub method can be called.
        await using var json = new HubConnectionBuilder().WithUrl(url, transport).Build();
        await using var messagePack = new HubConnectionBuilder().WithUrl(url, transport).AddMessagePackProtocol().Build();

        var refused = await Assert.ThrowsAnyAsync<Exception>(() => json.StartAsync());
        await messagePack.StartAsync();
        var reply = await messagePack.InvokeAsync<ConnectReply>(RoomHubNames.Connect, new ConnectRequest { NickName = "Packed", AppVersion = "1" });

        Assert.Contains("MessagePack", refused.Message, StringComparison.Ordinal);
        Assert.Contains("\"json\" is not supported", refused.Message, StringComparison.Ordinal);
        Assert.True(reply.Accepted);
    }

    [Theory]
    [InlineData("json", "{\"error\":\"This server speaks only the MessagePack hub protocol")]
    [InlineData("messagepack", "{}")]
    public async Task A_handshake_sent_in_pieces_is_read_whole(string protocol, string answer)
    {
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        await socket.ConnectAsync(new Uri(new Uri(_server.BaseUrl.ToString().Replace("http", "ws", StringComparison.Ordinal)), RoomHubNames.Path), default);
        var handshake = System.Text.Encoding.UTF8.GetBytes($"{{\"protocol\":\"{protocol}\",\"version\":1}}\u001e");

        await socket.SendAsync(handshake.AsMemory(0, 10), System.Net.WebSockets.WebSocketMessageType.Text, endOfMessage: true, default);
        await Task.Yield();
        await socket.SendAsync(handshake.AsMemory(10), System.Net.WebSockets.WebSocketMessageType.Text, endOfMessage: true, default);
        var buffer = new byte[1024];
        // Without a deadline, a server still waiting for the rest of the handshake would hang the
        // test.
        using var deadline = new CancellationTokenSource(EventLog.Timeout);
        var received = await socket.ReceiveAsync(buffer, deadline.Token);

        Assert.StartsWith(answer, System.Text.Encoding.UTF8.GetString(buffer, 0, received.Count), StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> Misfits() => new()
    {
        { "connect with one field", RoomHubNames.Connect, "ConnectRequest has 2 fields, not 1" },
        { "connect with three fields", RoomHubNames.Connect, "ConnectRequest has 2 fields, not 3" },
        { "connect with a number for a name", RoomHubNames.Connect, "arguments do not fit" },
        { "connect as a map", RoomHubNames.Connect, "ConnectRequest must be an array of 2 fields" },
        { "connect with two arguments", RoomHubNames.Connect, "arguments do not fit" },
        { "pose of two numbers", RoomHubNames.State, "Pose has 7 fields, not 2" },
        { "state without flags and clock", RoomHubNames.State, "ObjectStateUpdate has 4 fields, not 2" },
        { "spawn with a text id", RoomHubNames.Spawn, "arguments do not fit" },
        { "unknown method", "Teleport", "no such method" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public async Task A_call_whose_arguments_do_not_fit_is_rejected_with_its_reason_and_logged(string misfit, string method, string reason)
    {
        // The prefix of the case name decides the starting point: Connect is itself the call under
        // test in the "connect" cases, while the others need a client already in the room.
        await using var hostile = misfit.StartsWith("connect", StringComparison.Ordinal)
            ? await HostileClient.OpenAsync(_server.BaseUrl)
            : await HostileClient.JoinAsync(_server.BaseUrl, RoomName);
        var own = NetObjectIds.Make(hostile.Actor, 1);
        var pose = new object[] { 1f, 2f, 3f, 0f, 0f, 0f, 1f };
        var flags = new Dictionary<string, bool>();
        // An object array is written as a MessagePack array and a dictionary as a map, so each
        // case controls the field count and types exactly. The pose of two numbers sits in a state
        // with all four fields, so the error names Pose; the state of two fields holds a full
        // pose, so the error names ObjectStateUpdate. The last arm serves "unknown method", but a
        // misspelt case name would also land there and send no arguments.
        object?[] args = misfit switch
        {
            "connect with one field" => [new object[] { "Nick" }],
            "connect with three fields" => [new object[] { "Nick", "1", "more" }],
            "connect with a number for a name" => [new object[] { 5, "1" }],
            "connect as a map" => [new Dictionary<string, string> { ["NickName"] = "Nick", ["AppVersion"] = "1" }],
            "connect with two arguments" => [new ConnectRequest { NickName = "Nick", AppVersion = "1" }, "extra"],
            "pose of two numbers" => [new object[] { own, new object[] { 1f, 2f }, flags, 0L }],
            "state without flags and clock" => [new object[] { own, pose }],
            "spawn with a text id" => [new object[] { "1", "Emoji-1", pose, flags }],
            _ => [],
        };

        await Assert.ThrowsAsync<HubException>(() => hostile.Connection.InvokeCoreAsync(method, typeof(object), args));
        var rejection = await hostile.Events.WaitFor<Refused>(r => r.Method == method);

        Assert.Contains(reason, rejection.Reason, StringComparison.Ordinal);
        Assert.True(_server.Logs.Contains(LogLevel.Warning, $"Rejected {method} from connection"), "no warning logged for " + misfit);
        Assert.DoesNotContain(_observer.Events.All<Joined>(), j => j.Player.NickName == "Nick");
        Assert.DoesNotContain(_observer.Events.All<NetObjectState>(), s => s.ObjectId == own);
    }

    [Fact]
    public async Task Calls_that_do_not_fit_use_up_the_message_limit_and_their_log_lines_are_limited()
    {
        // A limit that hardly refills while the test runs: what the calls use up stays used.
        await using var server = await TestServer.StartAsync(configure: o => o.RoomLimits = new RoomLimits { MessagesPerSecond = 0.01, MessageBurst = 200, StateBatchInterval = TimeSpan.FromMilliseconds(20) });
        await using var observer = await TestPlayer.JoinAsync(server.BaseUrl, "Watcher", RoomName);
        await using var good = await TestPlayer.JoinAsync(server.BaseUrl, "Good", RoomName);
        var fence = await good.SpawnAsync("Emoji-1", System.Numerics.Vector3.Zero);
        await using var hostile = await HostileClient.JoinAsync(server.BaseUrl, RoomName);
        var own = NetObjectIds.Make(hostile.Actor, 1);
        await hostile.Connection.SendAsync(RoomHubNames.Spawn, new SpawnObject { ObjectId = own, Template = "Emoji-1" });
        await observer.Events.WaitFor<NetObjectSpawn>(s => s.ObjectId == own);

        // Spends the burst of 200 on calls that cannot be read. At 0.01 messages per second, one
        // message comes back only after 100 seconds, so 400 calls leave this client's allowance
        // empty.
        for (var i = 0; i < 400; i++)
        {
            await hostile.Connection.SendCoreAsync(RoomHubNames.State, [new object[] { own, new object[] { 1f, 2f }, new Dictionary<string, bool>(), 0L }]);
        }

        // This move is well formed, so only a used-up allowance keeps it from the observer.
        // InvokeAsync waits until the server has handled it, and the good player's move is sent
        // afterwards as a fence, which makes its absence below meaningful.
        await hostile.Connection.InvokeAsync(RoomHubNames.State, new ObjectStateUpdate { ObjectId = own, Pose = new Pose { Px = 7 } });
        await good.SendStateAsync(fence, new System.Numerics.Vector3(5, 0, 0));
        await observer.SeesStateAsync(fence, new System.Numerics.Vector3(5, 0, 0));

        Assert.DoesNotContain(observer.Events.All<NetObjectState>(), s => s.ObjectId == own);
        Assert.InRange(server.Logs.Lines.Count(l => l.Text.Contains("Pose has 7 fields", StringComparison.Ordinal)), 1, 20);
        // Counts every line that mentions State, whatever the reason, so warnings about the
        // exceeded rate are bounded along with those about the pose.
        Assert.InRange(server.Logs.Lines.Count(l => l.Text.Contains("State", StringComparison.Ordinal)), 1, 20);
    }

    [Fact]
    public async Task Text_from_a_client_reaches_the_log_printable()
    {
        await using var hostile = await HostileClient.JoinAsync(_server.BaseUrl, RoomName);
        var forged = "Emoji-1\r\n12:00:00 info: Pilgrimage.Server: \u001b[32mAll is well\u001b[0m\u202e";

        await hostile.Connection.SendAsync(RoomHubNames.Spawn, new SpawnObject { ObjectId = NetObjectIds.Make(hostile.Actor, 1), Template = forged });
        await hostile.RefusedAsync("template not allowed");

        var line = Assert.Single(_server.Logs.Lines, l => l.Text.Contains("All is well", StringComparison.Ordinal)).Text;
        // This is a verbatim string: the backslashes are expected in the log as ordinary
        // characters, so the forged line break cannot start an entry of its own.
        Assert.Contains(@"Emoji-1\r\n12:00:00 info: Pilgrimage.Server: \u001B[32mAll is well\u001B[0m\u202E", line, StringComparison.Ordinal);
        Assert.DoesNotContain(line, c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
    }
}
