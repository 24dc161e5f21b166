/*
 * Keeps rooms, their members and their spawned objects behind one lock, and hands out clients that
 * implement the room transport. A client connects to get an actor number, joins a room, then
 * spawns, moves and despawns objects in it. Each step changes the hub under the lock and copies
 * the list of receivers; events are raised from that copy after the lock is released, so a handler
 * may call back into the hub. The sender gets no event for its own spawn, state or despawn.
 */
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Platform.Net;

/// <summary>
/// An in-memory room service for headless tests: several worlds in one process share its rooms through the
/// transports it makes. Events are raised at once, on the calling thread.
/// </summary>
public sealed class LoopbackRoomHub
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by the whole hub and raised on each connect, so a client that reconnects comes back
    /// under a new actor number.
    /// </summary>
    private int _nextActor = 1;

    private readonly List<Client> _clients = [];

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
        lock (_gate) { all = [.. _clients]; }
        foreach (var c in all) c.Drop();
    }

    /// <summary>
    /// Gives 0 for an unknown room, which includes one whose last member has left, since Leave
    /// removes it.
    /// </summary>
    public int CountIn(string room)
    {
        lock (_gate) { return _rooms.TryGetValue(room, out var r) ? r.Members.Count : 0; }
    }

    private sealed class Room(string name, int max)
    {
        public string Name { get; } = name;
        public int Max { get; } = max;
        public List<Client> Members { get; } = [];
        public Dictionary<int, NetObjectSpawn> Objects { get; } = [];
    }

    private sealed class Client(LoopbackRoomHub hub) : IRoomTransport
    {
        private Room? _room;
        private bool _connected;

        public int Actor { get; private set; }
        public string Nick { get; private set; } = "";

        public event Action<DisconnectCause, string?>? Disconnected;
        public event Action<RoomPlayer>? PlayerJoined;
        public event Action<RoomPlayer>? PlayerLeft;
        public event Action<NetObjectSpawn>? ObjectSpawned;
        public event Action<NetObjectState>? ObjectState;
        public event Action<int>? ObjectDespawned;

        public Task ConnectAsync(string nickname, RoomConnectSettings settings, CancellationToken cancellationToken = default)
        {
            lock (hub._gate)
            {
                Nick = nickname;
                Actor = hub._nextActor++;
                _connected = true;
            }
            return Task.CompletedTask;
        }

        public Task<RoomJoinResult> JoinOrCreateAsync(string roomName, RoomOptions options, CancellationToken cancellationToken = default)
        {
            Client[] others;
            RoomJoinResult result;
            lock (hub._gate)
            {
                if (!_connected) throw new ServiceException("not connected");
                // The first to arrive creates the room and sets its limit; later joiners' options
                // are not looked at. With a limit of 2, a third client finds 2 members, 2 >= 2,
                // and gets a "full" result, not an exception.
                if (!hub._rooms.TryGetValue(roomName, out var room)) hub._rooms[roomName] = room = new Room(roomName, options.MaxPlayers);
                if (room.Members.Count >= room.Max)
                    return Task.FromResult(new RoomJoinResult(false, "full", roomName, Actor, room.Max, [], []));
                // Copied before this client is added, so it is not told of its own arrival; the
                // result is built afterwards, so its player list does include this client.
                others = [.. room.Members];
                room.Members.Add(this);
                _room = room;
                result = new RoomJoinResult(true, null, roomName, Actor, room.Max,
                    room.Members.Select(m => new RoomPlayer(m.Actor, m.Nick)).ToList(), room.Objects.Values.ToList());
            }
            foreach (var o in others) o.PlayerJoined?.Invoke(new RoomPlayer(Actor, Nick));
            return Task.FromResult(result);
        }

        public Task LeaveAsync(bool becomeInactive)
        {
            Leave();
            return Task.CompletedTask;
        }

        public Task DisconnectAsync()
        {
            Leave();
            _connected = false;
            Disconnected?.Invoke(DisconnectCause.DisconnectByClientLogic, null);
            return Task.CompletedTask;
        }

        /// <summary>The connection drops without a goodbye.</summary>
        public void Drop()
        {
            Leave();
            _connected = false;
            Disconnected?.Invoke(DisconnectCause.Exception, "connection lost");
        }

        public Task SpawnAsync(NetObjectSpawn spawn)
        {
            foreach (var o in Others(r => r.Objects[spawn.ObjectId] = spawn)) o.ObjectSpawned?.Invoke(spawn);
            return Task.CompletedTask;
        }

        public Task SendStateAsync(NetObjectState state)
        {
            foreach (var o in Others(r =>
            {
                // The newest pose and flags go into the stored spawn, so a later joiner gets the
                // object where it is now. A state for an unknown id stores nothing but is still
                // passed on.
                if (r.Objects.TryGetValue(state.ObjectId, out var s))
                    r.Objects[state.ObjectId] = s with { Position = state.Position, Rotation = state.Rotation, Flags = state.Flags };
            })) o.ObjectState?.Invoke(state);
            return Task.CompletedTask;
        }

        public Task DespawnAsync(int objectId)
        {
            foreach (var o in Others(r => r.Objects.Remove(objectId))) o.ObjectDespawned?.Invoke(objectId);
            return Task.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            Leave();
            return ValueTask.CompletedTask;
        }

        /// <summary>
        /// Runs the update and copies the other members under one lock, so a change and its
        /// receivers match. Outside a room the update is skipped and nobody is told.
        /// </summary>
        private Client[] Others(Action<Room> update)
        {
            lock (hub._gate)
            {
                if (_room is null) return [];
                update(_room);
                return _room.Members.Where(m => m != this).ToArray();
            }
        }

        /// <summary>
        /// Takes this client and the objects it owns out of the room, then tells the others; a
        /// second call finds no room and does nothing. If it owned objects 5 and 6, the others get
        /// two despawns, then PlayerLeft.
        /// </summary>
        private void Leave()
        {
            Client[] others;
            int[] removed;
            lock (hub._gate)
            {
                if (_room is null) return;
                _room.Members.Remove(this);
                removed = _room.Objects.Values.Where(o => o.OwnerActor == Actor).Select(o => o.ObjectId).ToArray();
                foreach (var id in removed) _room.Objects.Remove(id);
                others = [.. _room.Members];
                if (_room.Members.Count == 0) hub._rooms.Remove(_room.Name);
                _room = null;
            }
            foreach (var o in others)
            {
                foreach (var id in removed) o.ObjectDespawned?.Invoke(id);
                o.PlayerLeft?.Invoke(new RoomPlayer(Actor, Nick));
            }
        }
    }
}
