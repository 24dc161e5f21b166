/*
 * Runs the calls of members against the rooms they share: connect for a name, join a room, then
 * spawn, move and despawn objects or send voice, and leave. A member's turn puts its joins and
 * leaves in line, and a room's gate does the same for joins, leaves, spawns and despawns; where
 * both are held, the turn is taken first. Poses and voice wait for neither. With batching on,
 * State only stores a pose and queues its room, and nobody hears of it until FlushStates is
 * called.
 */
using System.Collections.Concurrent;

namespace Pilgrimage.Contracts.Rooms;

/// <summary>
/// All rooms and the rules of connecting, joining, leaving and relaying objects, for the server's hub and
/// the in-memory room alike. Every call is checked first; a broken rule is logged and answered with a
/// rejection to the sender alone, and the call has no effect. Messages to members are encoded once per
/// call by <c>encode</c>, however many members they go to.
/// </summary>
public sealed class RoomRegistry<TMessage>(RoomLimits limits, Func<string, object, TMessage> encode, Action<RoomLogLevel, string> log, TimeProvider? clock = null)
{
    /// <summary>
    /// Names are compared ordinally, so "Hall" and "hall" are two rooms. AdmitAsync adds entries
    /// and RemoveIfEmpty takes them out.
    /// </summary>
    private readonly ConcurrentDictionary<string, Room<TMessage>> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Rooms with poses waiting for the next flush. A room is queued by the pose that finds none
    /// waiting before it, not by each pose.
    /// </summary>
    private readonly ConcurrentQueue<Room<TMessage>> _roomsWithStates = new();
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public RoomLimits Limits => limits;

    public int RoomCount => _rooms.Count;

    /// <summary>Members of the named room; 0 when there is no such room.</summary>
    public int CountIn(string roomName) => _rooms.TryGetValue(roomName, out var room) ? room.Count : 0;

    public RoomMember<TMessage> CreateMember(string id, Action<TMessage> deliver) => new(id, limits, _clock, deliver);

    public ConnectReply Connect(RoomMember<TMessage> member, ConnectRequest? request)
    {
        var nick = RoomRules.CleanNickName(request?.NickName, limits, out var reason);
        // A token is spent even when the nickname is bad, and a reason found in this chain
        // replaces the nickname's own reason.
        if (!member.Messages.TryTake())
        {
            reason = "too many messages";
        }
        else if (member.NickName is not null)
        {
            // A member takes its name once; a second connect is refused and the first name stays.
            reason = "already connected";
        }
        else if (request is null || request.AppVersion is not { Length: <= 32 })
        {
            // Reached without a request, with a null version or with one over 32 characters; an
            // empty version passes.
            reason = "bad app version";
        }

        if (reason is not null || nick is null)
        {
            Reject(member, RoomHubNames.Connect, reason ?? "bad nickname");
            return new ConnectReply { Accepted = false, FailureReason = reason };
        }

        member.NickName = nick;
        Log(member, RoomLogLevel.Information, $"Connection {member.Id} is {nick} (app {request!.AppVersion})");
        return new ConnectReply { Accepted = true, NickName = nick };
    }

    public async Task JoinOrCreateAsync(RoomMember<TMessage> member, JoinRoomRequest? request)
    {
        var reason = !member.Messages.TryTake() ? "too many messages"
            : member.NickName is null ? "connect first"
            : RoomRules.CheckJoin(request, limits);
        if (reason is not null)
        {
            // The rejection may be held back by the report limit, so the refused Joined reply is
            // sent as well and the client's join always gets an answer.
            Reject(member, RoomHubNames.JoinOrCreate, reason);
            Send(member, RoomHubNames.Joined, Refused(request?.RoomName ?? "", reason));
            return;
        }

        await member.Turn.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked only after the wait, because the connection may have closed while an earlier
            // join or leave held the turn.
            if (member.IsClosed)
            {
                return;
            }

            if (member.Room is not null)
            {
                // The old room is left before the new one is tried, so a member refused by a full
                // room ends up in none. Joining the same room again also leaves it first and loses
                // the objects there. LeaveAsync would wait forever here, as the turn is already
                // held and the semaphore is not reentrant.
                await LeaveCoreAsync(member, "joins another room").ConfigureAwait(false);
            }

            await AdmitAsync(member, request!.RoomName).ConfigureAwait(false);
        }
        finally
        {
            member.Turn.Release();
        }
    }

    /// <summary>Takes the member out of its room at once, with all its objects. Never rate limited: it only lightens the load.</summary>
    public async Task LeaveAsync(RoomMember<TMessage> member, string why)
    {
        await member.Turn.WaitAsync().ConfigureAwait(false);
        try
        {
            await LeaveCoreAsync(member, why).ConfigureAwait(false);
        }
        finally
        {
            member.Turn.Release();
        }
    }

    /// <summary>A call that could not be read (wrong arguments, unknown method): counted like any call, then refused.</summary>
    public void RefuseCall(RoomMember<TMessage> member, string method, string reason)
    {
        // The result is ignored since the call is refused either way; the token is spent so that
        // unreadable calls use up the same allowance as good ones.
        member.Messages.TryTake();
        Reject(member, method, reason);
    }

    /// <summary>The connection has closed: the member leaves, and a join still on its way admits it nowhere.</summary>
    public Task DisconnectAsync(RoomMember<TMessage> member, string why)
    {
        // Closing must come before the leave. A join waiting for the turn then sees the flag and
        // stops, and one already admitted is undone by the leave; the other way round, a waiting
        // join could get in after the leave.
        member.Close();
        return LeaveAsync(member, why);
    }

    public async Task SpawnAsync(RoomMember<TMessage> member, SpawnObject? spawn)
    {
        if (!Allowed(member, RoomHubNames.Spawn, spawn))
        {
            return;
        }

        var subject = $"'{spawn!.Template}' (object {spawn.ObjectId})";
        if (member.Room is not { } room)
        {
            Reject(member, RoomHubNames.Spawn, "not in a room", subject);
            return;
        }

        if (RoomRules.CheckSpawn(spawn, member.ActorNumber, limits) is { } reason)
        {
            Reject(member, RoomHubNames.Spawn, reason, subject);
            return;
        }

        // With the default limit of 16, a member owning 15 objects may spawn another and one
        // owning 16 may not.
        if (member.OwnedObjects.Count >= limits.MaxObjectsPerClient)
        {
            Reject(member, RoomHubNames.Spawn, "too many objects", subject);
            return;
        }

        // Owner number and nickname come from the member, not from the message, so a client cannot
        // announce an object under another's name.
        var relayed = new ObjectSpawned
        {
            ObjectId = spawn.ObjectId,
            OwnerActor = member.ActorNumber,
            OwnerNickName = member.NickName ?? "",
            Template = spawn.Template,
            Pose = spawn.Pose,
            Flags = spawn.Flags,
        };
        await room.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // The member may have left while waiting for the gate; an object added then would have
            // no owner in the room whose leaving removes it.
            if (member.Room == room && room.TryAddObject(relayed))
            {
                member.OwnedObjects.Add(spawn.ObjectId);
                // Posted while the gate is held, so a joiner either finds the object in its
                // snapshot or is not yet in the room, and no despawn can overtake the spawn.
                room.PostToOthers(member, RoomHubNames.ObjectSpawned, relayed);
                return;
            }
        }
        finally
        {
            room.Gate.Release();
        }

        Reject(member, RoomHubNames.Spawn, "object id already in use", subject);
    }

    public void State(RoomMember<TMessage> member, ObjectStateUpdate? state)
    {
        if (!Allowed(member, RoomHubNames.State, state) || state is null)
        {
            return;
        }

        // Poses are the busiest call: the subject is written only for a refusal.
        if (member.Room is not { } room)
        {
            Reject(member, RoomHubNames.State, "not in a room", ObjectSubject(state.ObjectId));
            return;
        }

        if (RoomRules.CheckState(state, limits) is { } reason)
        {
            Reject(member, RoomHubNames.State, reason, ObjectSubject(state.ObjectId));
            return;
        }

        // A zero interval, the default, relays each pose at once; any positive one leaves the
        // sending to FlushStates.
        var batch = limits.StateBatchInterval > TimeSpan.Zero;
        // Ownership check, stored pose and member list come from one locked step, so a player
        // listed later already has this pose in its snapshot. Null means the id is unknown or
        // belongs to another actor.
        if (room.UpdatePose(state, member.ActorNumber, batch, out var firstInBatch) is not { } members)
        {
            Reject(member, RoomHubNames.State, "not an own object", ObjectSubject(state.ObjectId));
            return;
        }

        if (!batch)
        {
            room.Post(members, member, RoomHubNames.ObjectState, state);
        }
        else if (firstInBatch)
        {
            // If objects 1001, 1002 and 1001 again move between two flushes, the room is queued
            // once and the batch holds two poses, the later one for 1001.
            _roomsWithStates.Enqueue(room);
        }
    }

    /// <summary>
    /// Sends each room's waiting poses as one batch to every member (the sender's own among them: a client keeps its
    /// own objects' poses); call every <see cref="RoomLimits.StateBatchInterval"/>.
    /// </summary>
    public void FlushStates()
    {
        // The count is fixed first, so rooms queued during the flush wait for the next call and
        // cannot keep this loop running.
        var rooms = _roomsWithStates.Count;
        for (var i = 0; i < rooms && _roomsWithStates.TryDequeue(out var room); i++)
        {
            var (states, members) = room.TakeStates();
            // Nothing is left when a despawn or leave has removed the waiting poses since the room
            // was queued.
            if (states.Length > 0)
            {
                room.Post(members, null, RoomHubNames.ObjectStates, new ObjectStatesBatch { States = states });
            }
        }
    }

    /// <summary>Relays a voice frame to the other members of the sender's room, never back to the sender.</summary>
    public void Voice(RoomMember<TMessage> member, SendVoice? voice)
    {
        // Voice draws on the same tokens as the other calls: 20 ms frames make 50 a second, half
        // of the default 100.
        if (!Allowed(member, RoomHubNames.Voice, voice) || voice is null)
        {
            return;
        }

        if (member.Room is not { } room)
        {
            Reject(member, RoomHubNames.Voice, "not in a room");
            return;
        }

        if (RoomRules.CheckVoice(voice, limits) is { } reason)
        {
            Reject(member, RoomHubNames.Voice, reason);
            return;
        }

        room.PostToOthers(member, RoomHubNames.VoiceFrame, new VoiceRelayed { Actor = member.ActorNumber, Sequence = voice.Sequence, Opus = voice.Opus });
    }

    public async Task DespawnAsync(RoomMember<TMessage> member, DespawnObject? despawn)
    {
        if (!Allowed(member, RoomHubNames.Despawn, despawn))
        {
            return;
        }

        var subject = ObjectSubject(despawn!.ObjectId);
        if (member.Room is not { } room)
        {
            Reject(member, RoomHubNames.Despawn, "not in a room", subject);
            return;
        }

        await room.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Ownership is checked inside the removal, which also drops a pose of the object still
            // waiting for a batch.
            if (room.TryRemoveObject(despawn.ObjectId, member.ActorNumber))
            {
                member.OwnedObjects.Remove(despawn.ObjectId);
                room.PostToOthers(member, RoomHubNames.ObjectDespawned, new ObjectDespawned { ObjectId = despawn.ObjectId });
                return;
            }
        }
        finally
        {
            room.Gate.Release();
        }

        Reject(member, RoomHubNames.Despawn, "not an own object", subject);
    }

    /// <summary>Logs the refusal and tells the sender; a flooding sender hears only a few a second.</summary>
    public void Reject(RoomMember<TMessage> member, string method, string reason, string subject = "")
    {
        Log(member, RoomLogLevel.Warning, $"Rejected {method}{(subject.Length > 0 ? " of " + subject : "")} from connection {member.Id} ({member.NickName ?? "-"}, actor {member.ActorNumber}): {reason}");
        // This bucket allows a burst of 10 and refills at 5 a second; beyond that the refusal is
        // only logged, within the log's own limit.
        if (member.Reports.TryTake())
        {
            Send(member, RoomHubNames.Rejected, new Rejection { Method = method, Reason = reason, Subject = subject });
        }
    }

    /// <summary>A line about one member, within its share of the log; the lines left out are counted in the next.</summary>
    public void Log(RoomMember<TMessage> member, RoomLogLevel level, string line)
    {
        if (!member.LogLines.TryTake())
        {
            member.CountUnlogged();
            return;
        }

        // Reads and resets the count in one step. After seven lines left out, the next one written
        // ends with "(7 earlier line(s) about this connection left out)".
        var skipped = member.TakeUnlogged();
        log(level, skipped > 0 ? $"{line} ({skipped} earlier line(s) about this connection left out)" : line);
    }

    private void Send(RoomMember<TMessage> member, string method, object message) => member.Deliver(encode(method, message));

    private bool Allowed(RoomMember<TMessage> member, string method, object? message)
    {
        // A null message is refused before a token is taken; callers rely on this check when they
        // use the message as non-null.
        var reason = message is null ? "empty message" : !member.Messages.TryTake() ? "too many messages" : null;
        if (reason is null)
        {
            return true;
        }

        Reject(member, method, reason);
        return false;
    }

    private async Task AdmitAsync(RoomMember<TMessage> member, string roomName)
    {
        while (true)
        {
            // Capacity and openness are read when the room is created, so changed settings reach a
            // room only after it has emptied and is made anew.
            var room = _rooms.GetOrAdd(roomName, n => new Room<TMessage>(n, limits.CapacityOf(n), limits.IsOpen(n), encode));
            await room.Gate.WaitAsync().ConfigureAwait(false);
            try
            {
                // The room may have emptied between the lookup and the gate. Its entry was dropped
                // under that same gate, so the next round finds or creates another room; the
                // finally block releases this one first.
                if (room.Removed)
                {
                    continue;
                }

                // Counted under the gate, so two joiners cannot both take the last place.
                var refusal = member.IsClosed ? "connection closed"
                    : !room.IsOpen ? "room closed"
                    : room.Count >= room.MaxPlayers ? "room full"
                    : null;
                if (refusal is not null)
                {
                    Log(member, RoomLogLevel.Information, $"Join of {member.NickName} to room {room.Name} refused: {refusal}");
                    if (!member.IsClosed)
                    {
                        Send(member, RoomHubNames.Joined, Refused(roomName, refusal));
                    }

                    // The lookup may have just created this room for a join that is now refused;
                    // without this it would stay in the dictionary with nobody in it.
                    RemoveIfEmpty(room);
                    return;
                }

                // With actors 1 and 3 present, the joiner becomes 2.
                var actor = room.FreeActorNumber();
                member.Room = room;
                member.ActorNumber = actor;
                // The joiner is not listed until Admit, so it is appended here to appear in its
                // own player list; its actor number must be set by then.
                var players = room.Players.Append(Room<TMessage>.InfoOf(member)).ToArray();
                room.Admit(member, objects => new JoinRoomReply
                {
                    Joined = true,
                    RoomName = room.Name,
                    LocalActorNumber = actor,
                    MaxPlayers = room.MaxPlayers,
                    Players = players,
                    Objects = objects,
                });
                room.PostToOthers(member, RoomHubNames.PlayerJoined, Room<TMessage>.InfoOf(member));
                Log(member, RoomLogLevel.Information, $"{member.NickName} joined room {room.Name} as actor {actor} ({room.Count}/{room.MaxPlayers})");
                return;
            }
            finally
            {
                room.Gate.Release();
            }
        }
    }

    /// <summary>
    /// The caller holds the member's turn. A member in no room is left as it is, so leaving twice
    /// does no harm.
    /// </summary>
    private async Task LeaveCoreAsync(RoomMember<TMessage> member, string why)
    {
        if (member.Room is not { } room)
        {
            return;
        }

        await room.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (room.Dismiss(member) is not { } owned)
            {
                return;
            }

            // Cleared under the gate, so a spawn waiting for it sees the change and adds nothing.
            member.Room = null;
            member.OwnedObjects.Clear();
            foreach (var id in owned)
            {
                // The leaver is already off the list, so nobody needs excluding. The others lose
                // its objects first and then hear that the player left.
                room.PostToOthers(null, RoomHubNames.ObjectDespawned, new ObjectDespawned { ObjectId = id });
            }

            room.PostToOthers(null, RoomHubNames.PlayerLeft, Room<TMessage>.InfoOf(member));
            Log(member, RoomLogLevel.Information, $"{member.NickName} (actor {member.ActorNumber}) left room {room.Name}: {why}; {owned.Length} object(s) removed");
            if (RemoveIfEmpty(room))
            {
                Log(member, RoomLogLevel.Information, $"Room {room.Name} closed (empty)");
            }
        }
        finally
        {
            room.Gate.Release();
        }
    }

    /// <summary>Drops an empty room; called under its gate.</summary>
    private bool RemoveIfEmpty(Room<TMessage> room)
    {
        if (room.Count > 0)
        {
            return false;
        }

        // Tells joiners already waiting at this gate to look the room up again instead of entering
        // one no longer in the dictionary.
        room.Removed = true;
        // Removes the entry only if it still holds this very room, not another under the same
        // name.
        _rooms.TryRemove(new KeyValuePair<string, Room<TMessage>>(room.Name, room));
        return true;
    }

    private static string ObjectSubject(int objectId) => $"object {objectId}";

    private static JoinRoomReply Refused(string roomName, string reason) =>
        new() { Joined = false, FailureReason = reason, RoomName = roomName };
}
