using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Pilgrimage.Net.Contracts;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// The room hub. Every call is checked against the limits first; a broken rule is logged and answered
/// with a rejection to the sender alone, and the call has no effect.
/// </summary>
internal sealed class RoomHub(RoomRegistry rooms, ILogger<RoomHub> logger) : Hub
{
    private const string SessionKey = "session";

    private PlayerSession Session
    {
        get
        {
            if (Context.Items.TryGetValue(SessionKey, out var s) && s is PlayerSession session)
            {
                return session;
            }

            var created = rooms.CreateSession(Context);
            Context.Items[SessionKey] = created;
            return created;
        }
    }

    public ConnectReply Connect(ConnectRequest? request)
    {
        var session = Session;
        string? reason;
        var nick = RoomRules.CleanNickName(request?.NickName, rooms.Limits, out reason);
        if (!session.Messages.TryTake())
        {
            reason = "too many messages";
        }
        else if (session.NickName is not null)
        {
            reason = "already connected";
        }
        else if (request is null || request.AppVersion is not { Length: <= 32 })
        {
            reason = "bad app version";
        }

        if (reason is not null || nick is null)
        {
            rooms.Reject(session, RoomHubNames.Connect, reason ?? "bad nickname");
            return new ConnectReply { Accepted = false, FailureReason = reason };
        }

        session.NickName = nick;
        logger.LogInformation("Connection {Connection} is {Nick} (app {Version})", Context.ConnectionId, nick, request!.AppVersion);
        return new ConnectReply { Accepted = true, NickName = nick };
    }

    public async Task JoinOrCreate(JoinRoomRequest? request)
    {
        var session = Session;
        var reason = !session.Messages.TryTake() ? "too many messages"
            : session.NickName is null ? "connect first"
            : RoomRules.CheckJoin(request, rooms.Limits);
        if (reason is not null)
        {
            rooms.Reject(session, RoomHubNames.JoinOrCreate, reason);
            session.Post(RoomHubNames.Joined, new JoinRoomReply { Joined = false, FailureReason = reason, RoomName = request?.RoomName ?? "" });
            return;
        }

        await rooms.JoinOrCreateAsync(session, request!);
    }

    // Leaving is never rate limited: it only ever lightens the server's load.
    public Task Leave(LeaveRoomRequest? request) => rooms.LeaveAsync(Session, request?.BecomeInactive == true ? "left (inactive)" : "left");

    public async Task Spawn(SpawnObject? spawn)
    {
        if (Allowed(RoomHubNames.Spawn, spawn) is { } session)
        {
            await rooms.SpawnAsync(session, spawn!);
        }
    }

    public void State(ObjectStateUpdate? state)
    {
        if (Allowed(RoomHubNames.State, state) is { } session)
        {
            rooms.State(session, state!);
        }
    }

    public async Task Despawn(DespawnObject? despawn)
    {
        if (Allowed(RoomHubNames.Despawn, despawn) is { } session)
        {
            await rooms.DespawnAsync(session, despawn!);
        }
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var session = Session;
        if (exception is not null)
        {
            logger.LogWarning("Connection {Connection} ({Nick}) dropped: {Error}", Context.ConnectionId, session.NickName ?? "-", exception.Message);
        }
        else
        {
            logger.LogInformation("Connection {Connection} ({Nick}) closed", Context.ConnectionId, session.NickName ?? "-");
        }

        await rooms.LeaveAsync(session, exception is null ? "disconnected" : "dropped");
        session.Outbox.Close();
        await base.OnDisconnectedAsync(exception);
    }

    /// <summary>The session when the message may be handled; null after a rejection.</summary>
    private PlayerSession? Allowed(string method, object? message)
    {
        var session = Session;
        var reason = message is null ? "empty message" : !session.Messages.TryTake() ? "too many messages" : null;
        if (reason is null)
        {
            return session;
        }

        rooms.Reject(session, method, reason);
        return null;
    }
}
