/*
 * Drives SignalRRoomTransport against servers that cannot serve it, once with a socket that
 * accepts and stays silent and once with a closed port, and checks which calls throw
 * ServiceException.
 */
using Pilgrimage.Net.Clients;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Net.Tests.Clients;

public sealed class SignalRRoomTransportTests
{
    [Fact]
    public async Task A_server_that_accepts_but_never_answers_fails_the_connect_in_time()
    {
        await using var silent = new RawHttpServer(null);
        await using var transport = new SignalRRoomTransport(new Uri(silent.Url)) { ConnectTimeout = TimeSpan.FromSeconds(1) };
        var disconnects = 0;
        transport.Disconnected += (_, _) => disconnects++;

        // The 10 s limit is a backstop: if the 1 s ConnectTimeout were not honoured, WaitAsync
        // would throw TimeoutException, and the test would fail instead of hanging.
        var error = await Assert.ThrowsAsync<ServiceException>(() => transport.ConnectAsync("Nick", new RoomConnectSettings("1")).WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Contains("within 1 s", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, disconnects);
        Assert.False(transport.IsConnected);
    }

    [Fact]
    public async Task Room_calls_without_a_connection_fail_or_do_nothing_as_documented()
    {
        using var closed = new ClosedPort();
        await using var transport = new SignalRRoomTransport(new Uri(closed.Url));

        await Assert.ThrowsAsync<ServiceException>(() => transport.ConnectAsync("Nick", new RoomConnectSettings("1")));
        await Assert.ThrowsAsync<ServiceException>(() => transport.JoinOrCreateAsync("Lobby", new RoomOptions()));
        await Assert.ThrowsAsync<ServiceException>(() => transport.DespawnAsync(1001));
        // Sending a state, leaving and disconnecting must return quietly without a connection, so
        // an exception here is the failure.
        await transport.SendStateAsync(new NetObjectState(1001, default, default, new Dictionary<string, bool>(), 0));
        await transport.LeaveAsync(true);
        await transport.DisconnectAsync();
    }
}
