/*
 * Connects clients in one process to a shared RoomRegistry without a network. A client's call is
 * serialised and decoded again before the registry gets it; the registry's answers come back as
 * envelopes of bytes that the client's Receive decodes and turns into events. A client must
 * connect before it joins, and its member field is set only while it holds an accepted connection.
 * The join reply is the one message not raised as an event: it is kept for the join call that
 * awaits it.
 */
using MessagePack;
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Testing;

/// <summary>
/// An in-memory room service for headless tests: several worlds in one process share its rooms through the
/// transports it makes. It runs the server's own room rules, and every message in either direction goes through
/// the wire contracts in MessagePack, so a test sees what a client of the real server sees. Events are raised at
/// once, on the calling thread.
/// </summary>
public sealed class LoopbackRoomHub
{
    /// <summary>
    /// Used for writing and reading in both directions, so the two ends agree on the format.
    /// </summary>
    private static readonly MessagePackSerializerOptions Wire = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>
    /// Guards the client list alone; room calls and event handlers run outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Client> _clients = [];
    private readonly RoomRegistry<Envelope> _rooms;
    private int _nextConnection;

    /// <param name="limits">
    /// The server's settings. When null, the server's defaults without the limit on messages a second: that limit
    /// counts wall-clock time, and a headless game runs its clock faster than the wall.
    /// </param>
    public LoopbackRoomHub(RoomLimits? limits = null)
    {
        // Messages are serialised by their runtime type, so the concrete contract is written
        // whatever type the registry passes them as.
        _rooms = new RoomRegistry<Envelope>(
            limits ?? new RoomLimits { MessagesPerSecond = double.PositiveInfinity },
            (method, message) => new Envelope(method, MessagePackSerializer.Serialize(message.GetType(), message, Wire)),
            (_, _) => { });
    }

    public RoomLimits Limits => _rooms.Limits;

    public IRoomTransport CreateTransport()
    {
        var client = new Client(this);
        lock (_gate) { _clients.Add(client); }
        return client;
    }

    /// <summary>Every connection drops at once, as when the network goes away.</summary>
    public void DropAll()
    {
        Client[] all;
        // Copies the list so that the lock is released before handlers run; a handler may then
        // create a transport without changing the list being walked. Clients without a connection
        // are in it too, and for them Drop does nothing.
        lock (_gate) { all = [.. _clients]; }
        foreach (var c in all) c.Drop();
    }

    public int CountIn(string room) => _rooms.CountIn(room);

    private static T Decode<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, Wire);

    /// <summary>A client call round-tripped through MessagePack, as the server would read it.</summary>
    private static T Carry<T>(T message) => Decode<T>(MessagePackSerializer.Serialize(message, Wire));

    /// <summary>
    /// A message on its way to a client. Holding bytes instead of the object means that each
    /// Receive decodes a fresh copy, and a handler cannot alter the registry's own data through it.
    /// </summary>
    private sealed record Envelope(string Method, byte[] Payload);

    private sealed class Client(LoopbackRoomHub hub) : IRoomTransport
    {
        private RoomMember<Envelope>? _member;
        /// <summary>
        /// Filled by Receive while a join is running, then read by JoinOrCreateAsync.
        /// </summary>
        private JoinRoomReply? _joined;

        public event Action<DisconnectCause, string?>? Disconnected;
        public event Action<RoomPlayer>? PlayerJoined;
        public event Action<RoomPlayer>? PlayerLeft;
        public event Action<NetObjectSpawn>? ObjectSpawned;
        public event Action<NetObjectState>? ObjectState;
        public event Action<int>? ObjectDespawned;
        public event Action<RoomRefusal>? Rejected;
        public event Action<VoicePacket>? VoiceReceived;

        public async Task ConnectAsync(string nickname, RoomConnectSettings settings, CancellationToken cancellationToken = default)
        {
            // Ends an earlier connection first, without raising Disconnected, so one transport
            // does not hold two members.
            await Close("connects again").ConfigureAwait(false);
            var member = hub._rooms.CreateMember("loopback-" + Interlocked.Increment(ref hub._nextConnection), Receive);
            var reply = hub._rooms.Connect(member, Carry(new ConnectRequest { NickName = nickname, AppVersion = settings.AppVersion }));
            // A refused member is taken out of the registry again and is not stored, so this
            // transport stays unconnected and later joins and spawns throw.
            if (!reply.Accepted)
            {
                await hub._rooms.DisconnectAsync(member, "refused").ConfigureAwait(false);
                throw new ServiceException("The room server refused the connection: " + reply.FailureReason);
            }

            _member = member;
        }

        public async Task<RoomJoinResult> JoinOrCreateAsync(string roomName, RoomOptions options, CancellationToken cancellationToken = default)
        {
            var member = _member ?? throw new ServiceException("Not connected to the room server.");
            // Cleared so that a reply from an earlier join cannot be taken for this one.
            _joined = null;
            var request = new JoinRoomRequest { RoomName = roomName, IsVisible = options.IsVisible, IsOpen = options.IsOpen, MaxPlayers = options.MaxPlayers };
            await hub._rooms.JoinOrCreateAsync(member, Carry(request)).ConfigureAwait(false);
            // The registry delivers the reply through Receive during the call above, so a null
            // here means that none came.
            var reply = _joined ?? throw new ServiceException("Joining the room failed: the connection closed during the join.");
            return RoomWire.FromWire(reply);
        }

        /// <summary>
        /// Does nothing without a connection, and keeps the connection otherwise, so the client can
        /// join another room. The inactive flag only changes the reason text given to the registry.
        /// </summary>
        public Task LeaveAsync(bool becomeInactive) => _member is { } member
            ? hub._rooms.LeaveAsync(member, Carry(new LeaveRoomRequest { BecomeInactive = becomeInactive }).BecomeInactive ? "left (inactive)" : "left")
            : Task.CompletedTask;

        public async Task DisconnectAsync()
        {
            // Raises the event only if a connection was open, so a second call is silent.
            if (await Close("disconnected").ConfigureAwait(false))
            {
                Disconnected?.Invoke(DisconnectCause.DisconnectByClientLogic, null);
            }
        }

        /// <summary>The connection drops without a goodbye.</summary>
        public void Drop()
        {
            // Blocks until the registry has finished the disconnect, so when DropAll returns, each
            // connection it found open has been closed.
            if (Close("dropped").GetAwaiter().GetResult())
            {
                Disconnected?.Invoke(DisconnectCause.Exception, "connection lost");
            }
        }

        /// <summary>
        /// Without a connection this throws at the call itself, not through the returned task,
        /// because Require runs before there is a task.
        /// </summary>
        public Task SpawnAsync(NetObjectSpawn spawn) => hub._rooms.SpawnAsync(Require(), Carry(RoomWire.ToWire(spawn)));

        public Task SendStateAsync(NetObjectState state)
        {
            // States and voice frames sent without a connection are dropped silently, unlike
            // spawns and despawns, which throw.
            if (_member is { } member) hub._rooms.State(member, Carry(RoomWire.ToWire(state)));
            return Task.CompletedTask;
        }

        public Task SendVoiceAsync(int sequence, byte[] opus)
        {
            if (_member is { } member) hub._rooms.Voice(member, Carry(new SendVoice { Sequence = sequence, Opus = opus }));
            return Task.CompletedTask;
        }

        public Task DespawnAsync(int objectId) => hub._rooms.DespawnAsync(Require(), Carry(new DespawnObject { ObjectId = objectId }));

        /// <summary>
        /// Leaves the room like DisconnectAsync but raises no Disconnected event.
        /// </summary>
        public async ValueTask DisposeAsync() => await Close("disconnected").ConfigureAwait(false);

        private RoomMember<Envelope> Require() => _member ?? throw new ServiceException("Not connected to the room server.");

        /// <summary>
        /// Returns whether there was a connection to close, which callers use to decide about the
        /// event. The member is cleared before the registry is told, so a nested or repeated call
        /// returns false and the registry is told once.
        /// </summary>
        private async Task<bool> Close(string why)
        {
            if (_member is not { } member) return false;
            _member = null;
            await hub._rooms.DisconnectAsync(member, why).ConfigureAwait(false);
            return true;
        }

        /// <summary>
        /// Called by the registry for each message to this client. A method name without a case
        /// throws instead of being skipped, so a new server message needs a case here.
        /// </summary>
        private void Receive(Envelope e)
        {
            switch (e.Method)
            {
                case RoomHubNames.Joined: _joined = Decode<JoinRoomReply>(e.Payload); break;
                case RoomHubNames.PlayerJoined: PlayerJoined?.Invoke(RoomWire.FromWire(Decode<PlayerInfo>(e.Payload))); break;
                case RoomHubNames.PlayerLeft: PlayerLeft?.Invoke(RoomWire.FromWire(Decode<PlayerInfo>(e.Payload))); break;
                case RoomHubNames.ObjectSpawned: ObjectSpawned?.Invoke(RoomWire.FromWire(Decode<ObjectSpawned>(e.Payload))); break;
                case RoomHubNames.ObjectState: ObjectState?.Invoke(RoomWire.FromWire(Decode<ObjectStateUpdate>(e.Payload))); break;
                case RoomHubNames.ObjectDespawned: ObjectDespawned?.Invoke(Decode<ObjectDespawned>(e.Payload).ObjectId); break;
                case RoomHubNames.VoiceFrame: VoiceReceived?.Invoke(RoomWire.FromWire(Decode<VoiceRelayed>(e.Payload))); break;
                case RoomHubNames.Rejected: Rejected?.Invoke(RoomWire.FromWire(Decode<Rejection>(e.Payload))); break;
                default: throw new InvalidOperationException("Unknown room message " + e.Method);
            }
        }
    }
}
