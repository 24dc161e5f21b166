/*
 * Passes each client call to the shared registry together with the member that stands for the
 * calling connection. SignalR makes a new hub object for every call, so whatever must outlast one
 * call is kept in the connection's Context.Items. The first use of the session creates it there,
 * and later calls find the same one. On disconnect the registry is told first and the session's
 * outbox is closed after that.
 */
using Microsoft.AspNetCore.SignalR;
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;

namespace Pilgrimage.Server.Rooms;

/// <summary>The room hub: each call goes to the room rules, which check it and answer the sender.</summary>
internal sealed class RoomHub(ServerRooms rooms) : Hub
{
    /// <summary>The method a call becomes when its arguments do not bind; see <see cref="StrictHubProtocol"/>.</summary>
    public const string UnboundName = "#unbound";

    private const string SessionKey = "session";

    private PlayerSession Session
    {
        get
        {
            if (Context.Items.TryGetValue(SessionKey, out var s) && s is PlayerSession session)
            {
                return session;
            }

            // Stored before it is returned: without this the next call would create a second
            // member and outbox for the same connection.
            var created = rooms.CreateSession(Context);
            Context.Items[SessionKey] = created;
            return created;
        }
    }

    private RoomMember<SerializedHubMessage> Member => Session.Member;

    public ConnectReply Connect(ConnectRequest? request) => rooms.Registry.Connect(Member, request);

    public Task JoinOrCreate(JoinRoomRequest? request) => rooms.Registry.JoinOrCreateAsync(Member, request);

    /// <summary>
    /// A null request counts as a plain leave, because null == true is false and the reason is then
    /// "left".
    /// </summary>
    public Task Leave(LeaveRoomRequest? request) => rooms.Registry.LeaveAsync(Member, request?.BecomeInactive == true ? "left (inactive)" : "left");

    public Task Spawn(SpawnObject? spawn) => rooms.Registry.SpawnAsync(Member, spawn);

    public void State(ObjectStateUpdate? state) => rooms.Registry.State(Member, state);

    public void Voice(SendVoice? voice) => rooms.Registry.Voice(Member, voice);

    public Task Despawn(DespawnObject? despawn) => rooms.Registry.DespawnAsync(Member, despawn);

    /// <summary>A call that did not bind: refused, logged and counted.</summary>
    [HubMethodName(UnboundName)]
    public void Unbound(string method, string reason) => rooms.Registry.RefuseCall(Member, method, reason);

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // A connection that closes without having made a call gets its session here, so the steps
        // below have a member to work with.
        var session = Session;
        var member = session.Member;
        rooms.Registry.Log(member, exception is null ? RoomLogLevel.Information : RoomLogLevel.Warning, exception is null
            ? $"Connection {member.Id} ({member.NickName ?? "-"}) closed"
            : $"Connection {member.Id} ({member.NickName ?? "-"}) dropped: {exception.Message}");
        // The outbox stays open until the registry has finished with the member.
        await rooms.Registry.DisconnectAsync(member, exception is null ? "disconnected" : "dropped");
        session.Outbox.Close();
        await base.OnDisconnectedAsync(exception);
    }
}
