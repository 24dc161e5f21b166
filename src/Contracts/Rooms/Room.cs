namespace Pilgrimage.Contracts.Rooms;

/// <summary>
/// A room in memory. Joins, leaves, spawns and despawns run one at a time under <see cref="Gate"/>;
/// poses come in without it. The objects and the member list share one lock, and a joiner's reply
/// is posted inside it before the joiner is listed, so every relayed message reaches the joiner after
/// its snapshot and none is missed between the two.
/// </summary>
internal sealed class Room<TMessage>(string name, int maxPlayers, bool isOpen, Func<string, object, TMessage> encode)
{
    private readonly object _sync = new();
    private readonly Dictionary<int, ObjectSpawned> _objects = [];
    private readonly Dictionary<string, RoomMember<TMessage>> _members = [];
    private volatile RoomMember<TMessage>[] _everyone = [];
    private Dictionary<int, ObjectStateUpdate> _pendingStates = [];

    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; } = isOpen;
    public SemaphoreSlim Gate { get; } = new(1, 1);
    public bool Removed { get; set; }

    public int Count => _everyone.Length;

    public PlayerInfo[] Players => [.. _everyone.Select(InfoOf).OrderBy(p => p.ActorNumber)];

    public static PlayerInfo InfoOf(RoomMember<TMessage> m) => new() { ActorNumber = m.ActorNumber, NickName = m.NickName ?? "" };

    /// <summary>The lowest actor number no member holds, so numbers are reused and stay small.</summary>
    public int FreeActorNumber()
    {
        var taken = _everyone.Select(m => m.ActorNumber).ToHashSet();
        var actor = 1;
        while (taken.Contains(actor))
        {
            actor++;
        }

        return actor;
    }

    /// <summary>Sends the joiner its reply, built from the objects as they stand, then lists it.</summary>
    public void Admit(RoomMember<TMessage> member, Func<ObjectSpawned[], JoinRoomReply> reply)
    {
        lock (_sync)
        {
            member.Deliver(encode(RoomHubNames.Joined, reply([.. _objects.Values.OrderBy(o => o.ObjectId)])));
            _members[member.Id] = member;
            _everyone = [.. _members.Values];
        }
    }

    /// <summary>Takes the member out with its objects; null when it was not in the room.</summary>
    public int[]? Dismiss(RoomMember<TMessage> member)
    {
        lock (_sync)
        {
            if (!_members.Remove(member.Id))
            {
                return null;
            }

            _everyone = [.. _members.Values];
            int[] owned = [.. _objects.Values.Where(o => o.OwnerActor == member.ActorNumber).Select(o => o.ObjectId)];
            foreach (var id in owned)
            {
                _objects.Remove(id);
                _pendingStates.Remove(id);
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
            if (!_objects.TryGetValue(objectId, out var o) || o.OwnerActor != ownerActor || !_objects.Remove(objectId))
            {
                return false;
            }

            // A pose still waiting for the next batch must not follow the object's removal.
            _pendingStates.Remove(objectId);
            return true;
        }
    }

    /// <summary>The poses waiting for the batch, in object order, and the members to send them to; the queue starts anew.</summary>
    public (ObjectStateUpdate[] States, RoomMember<TMessage>[] Members) TakeStates()
    {
        lock (_sync)
        {
            if (_pendingStates.Count == 0)
            {
                return ([], _everyone);
            }

            ObjectStateUpdate[] states = [.. _pendingStates.Values.OrderBy(s => s.ObjectId)];
            _pendingStates = [];
            return (states, _everyone);
        }
    }

    /// <summary>
    /// Keeps the latest pose of an own object, so a joiner starts where the object is now; the members
    /// to relay it to, or null when the object is not the sender's.
    /// </summary>
    /// <param name="batch">Also keep it for the next batch, in the same step, so that a joiner's snapshot and the batch agree.</param>
    /// <param name="firstInBatch">True when the room had no pose waiting for the batch before this one.</param>
    public RoomMember<TMessage>[]? UpdatePose(ObjectStateUpdate state, int ownerActor, bool batch, out bool firstInBatch)
    {
        lock (_sync)
        {
            firstInBatch = false;
            if (!_objects.TryGetValue(state.ObjectId, out var o) || o.OwnerActor != ownerActor)
            {
                return null;
            }

            if (batch)
            {
                firstInBatch = _pendingStates.Count == 0;
                _pendingStates[state.ObjectId] = state;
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
    public void PostToOthers(RoomMember<TMessage>? except, string method, object message) => Post(_everyone, except, method, message);

    /// <summary>Encodes the message once for all the members it goes to.</summary>
    public void Post(RoomMember<TMessage>[] members, RoomMember<TMessage>? except, string method, object message)
    {
        var encoded = encode(method, message);
        foreach (var member in members)
        {
            if (member != except)
            {
                member.Deliver(encoded);
            }
        }
    }
}
