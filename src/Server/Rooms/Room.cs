using Pilgrimage.Net.Contracts;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// A room in memory. Joins, leaves, spawns and despawns run one at a time under <see cref="Gate"/>;
/// poses come in without it. The objects and the member list share one lock, and a joiner's reply
/// is posted inside it before the joiner is listed, so every relayed message reaches the joiner after
/// its snapshot and none is missed between the two.
/// </summary>
internal sealed class Room(string name, int maxPlayers, bool isOpen, bool isVisible)
{
    private readonly object _sync = new();
    private readonly Dictionary<int, ObjectSpawned> _objects = [];
    private readonly Dictionary<string, PlayerSession> _members = [];
    private volatile PlayerSession[] _everyone = [];

    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; } = isOpen;
    public bool IsVisible { get; } = isVisible;
    public SemaphoreSlim Gate { get; } = new(1, 1);
    public bool Removed { get; set; }
    public int NextActor { get; set; } = 1;

    public int Count => _everyone.Length;

    public PlayerInfo[] Players => [.. _everyone.Select(InfoOf).OrderBy(p => p.ActorNumber)];

    public static PlayerInfo InfoOf(PlayerSession s) => new() { ActorNumber = s.ActorNumber, NickName = s.NickName ?? "" };

    /// <summary>Sends the joiner its reply, built from the objects as they stand, then lists it.</summary>
    public void Admit(PlayerSession session, Func<ObjectSpawned[], JoinRoomReply> reply)
    {
        lock (_sync)
        {
            session.Post(RoomHubNames.Joined, reply([.. _objects.Values.OrderBy(o => o.ObjectId)]));
            _members[session.ConnectionId] = session;
            _everyone = [.. _members.Values];
        }
    }

    /// <summary>Takes the member out with its objects; null when it was not in the room.</summary>
    public int[]? Dismiss(PlayerSession session)
    {
        lock (_sync)
        {
            if (!_members.Remove(session.ConnectionId))
            {
                return null;
            }

            _everyone = [.. _members.Values];
            int[] owned = [.. _objects.Values.Where(o => o.OwnerActor == session.ActorNumber).Select(o => o.ObjectId)];
            foreach (var id in owned)
            {
                _objects.Remove(id);
            }

            return owned;
        }
    }

    public bool TryAddObject(ObjectSpawned spawned)
    {
        lock (_sync)
        {
            return _objects.TryAdd(spawned.ObjectId, spawned);
        }
    }

    public bool TryRemoveObject(int objectId, int ownerActor)
    {
        lock (_sync)
        {
            return _objects.TryGetValue(objectId, out var o) && o.OwnerActor == ownerActor && _objects.Remove(objectId);
        }
    }

    /// <summary>
    /// Keeps the latest pose of an own object, so a joiner starts where the object is now; the members
    /// to relay it to, or null when the object is not the sender's.
    /// </summary>
    public PlayerSession[]? UpdatePose(ObjectStateUpdate state, int ownerActor)
    {
        lock (_sync)
        {
            if (!_objects.TryGetValue(state.ObjectId, out var o) || o.OwnerActor != ownerActor)
            {
                return null;
            }

            _objects[state.ObjectId] = new ObjectSpawned
            {
                ObjectId = o.ObjectId,
                OwnerActor = o.OwnerActor,
                OwnerNickName = o.OwnerNickName,
                Template = o.Template,
                Pose = state.Pose,
                Flags = state.Flags,
            };
            return _everyone;
        }
    }

    /// <summary>Posts to every member but one (or all with null).</summary>
    public void PostToOthers(PlayerSession? except, string method, object message) => Post(_everyone, except, method, message);

    public static void Post(PlayerSession[] members, PlayerSession? except, string method, object message)
    {
        var serialized = PlayerSession.Serialized(method, message);
        foreach (var member in members)
        {
            if (member != except)
            {
                member.Outbox.Post(serialized);
            }
        }
    }
}
