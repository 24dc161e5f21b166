using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Pilgrimage.Net.Contracts;

namespace Pilgrimage.Server.Rooms;

/// <summary>All rooms of the server and the rules of joining, leaving and relaying objects.</summary>
internal sealed class RoomRegistry(IHubContext<RoomHub> hub, RoomLimits limits, ILogger<RoomRegistry> logger)
{
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);

    public RoomLimits Limits => limits;

    public int RoomCount => _rooms.Count;

    public async Task JoinOrCreateAsync(PlayerSession session, JoinRoomRequest request)
    {
        if (session.Room is not null)
        {
            await LeaveAsync(session, "joins another room").ConfigureAwait(false);
        }

        while (true)
        {
            var room = _rooms.GetOrAdd(request.RoomName, n => new Room(n, request.MaxPlayers, request.IsOpen, request.IsVisible));
            await room.Gate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (room.Removed)
                {
                    continue;
                }

                var refusal = room.Members.Count >= room.MaxPlayers ? "room full"
                    : !room.IsOpen && room.Members.Count > 0 ? "room closed"
                    : null;
                if (refusal is not null)
                {
                    logger.LogInformation("Join of {Nick} to room {Room} refused: {Reason}", session.NickName, room.Name, refusal);
                    await Caller(session).SendAsync(RoomHubNames.Joined, Refused(request.RoomName, refusal)).ConfigureAwait(false);
                    return;
                }

                var actor = room.NextActor++;
                session.Room = room;
                session.ActorNumber = actor;
                room.Members[session.ConnectionId] = session;
                var reply = new JoinRoomReply
                {
                    Joined = true,
                    RoomName = room.Name,
                    LocalActorNumber = actor,
                    MaxPlayers = room.MaxPlayers,
                    Players = room.Members.Values.Select(InfoOf).OrderBy(p => p.ActorNumber).ToArray(),
                    Objects = Snapshot(room),
                };

                // The reply goes out before the joiner is in the group, so every later event follows it.
                await Caller(session).SendAsync(RoomHubNames.Joined, reply).ConfigureAwait(false);
                await hub.Groups.AddToGroupAsync(session.ConnectionId, room.Group).ConfigureAwait(false);
                await Others(room, session).SendAsync(RoomHubNames.PlayerJoined, InfoOf(session)).ConfigureAwait(false);
                logger.LogInformation("{Nick} joined room {Room} as actor {Actor} ({Count}/{Max})",
                    session.NickName, room.Name, actor, room.Members.Count, room.MaxPlayers);
                return;
            }
            finally
            {
                room.Gate.Release();
            }
        }
    }

    /// <summary>Takes the player out of its room at once, with all its objects.</summary>
    public async Task LeaveAsync(PlayerSession session, string why)
    {
        if (session.Room is not { } room)
        {
            return;
        }

        await room.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!room.Members.Remove(session.ConnectionId))
            {
                return;
            }

            session.Room = null;
            int[] owned;
            lock (room.Objects)
            {
                owned = [.. session.OwnedObjects];
                foreach (var id in owned)
                {
                    room.Objects.Remove(id);
                }
            }

            session.OwnedObjects.Clear();
            await hub.Groups.RemoveFromGroupAsync(session.ConnectionId, room.Group).ConfigureAwait(false);
            var group = hub.Clients.Group(room.Group);
            foreach (var id in owned)
            {
                await group.SendAsync(RoomHubNames.ObjectDespawned, new ObjectDespawned { ObjectId = id }).ConfigureAwait(false);
            }

            await group.SendAsync(RoomHubNames.PlayerLeft, InfoOf(session)).ConfigureAwait(false);
            logger.LogInformation("{Nick} (actor {Actor}) left room {Room}: {Why}; {Objects} object(s) removed",
                session.NickName, session.ActorNumber, room.Name, why, owned.Length);
            if (room.Members.Count == 0)
            {
                room.Removed = true;
                _rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
                logger.LogInformation("Room {Room} closed (empty)", room.Name);
            }
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task SpawnAsync(PlayerSession session, SpawnObject spawn)
    {
        if (session.Room is not { } room)
        {
            await RejectAsync(session, RoomHubNames.Spawn, "not in a room").ConfigureAwait(false);
            return;
        }

        if (RoomRules.CheckSpawn(spawn, session.ActorNumber, limits) is { } reason)
        {
            await RejectAsync(session, RoomHubNames.Spawn, reason).ConfigureAwait(false);
            return;
        }

        if (session.OwnedObjects.Count >= limits.MaxObjectsPerClient)
        {
            await RejectAsync(session, RoomHubNames.Spawn, "too many objects").ConfigureAwait(false);
            return;
        }

        ObjectSpawned relayed;
        await room.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            relayed = new ObjectSpawned
            {
                ObjectId = spawn.ObjectId,
                OwnerActor = session.ActorNumber,
                OwnerNickName = session.NickName ?? "",
                Template = spawn.Template,
                Pose = spawn.Pose,
                Flags = spawn.Flags,
            };
            bool added;
            lock (room.Objects)
            {
                added = session.Room == room && room.Objects.TryAdd(spawn.ObjectId, relayed);
            }

            if (added)
            {
                session.OwnedObjects.Add(spawn.ObjectId);
                await Others(room, session).SendAsync(RoomHubNames.ObjectSpawned, relayed).ConfigureAwait(false);
                return;
            }
        }
        finally
        {
            room.Gate.Release();
        }

        await RejectAsync(session, RoomHubNames.Spawn, "object id already in use").ConfigureAwait(false);
    }

    public async Task StateAsync(PlayerSession session, ObjectStateUpdate state)
    {
        if (session.Room is not { } room)
        {
            await RejectAsync(session, RoomHubNames.State, "not in a room").ConfigureAwait(false);
            return;
        }

        if (RoomRules.CheckState(state, limits) is { } reason)
        {
            await RejectAsync(session, RoomHubNames.State, reason).ConfigureAwait(false);
            return;
        }

        bool owned;
        lock (room.Objects)
        {
            owned = room.Objects.TryGetValue(state.ObjectId, out var buffered) && buffered.OwnerActor == session.ActorNumber;
            if (owned)
            {
                // The buffer keeps the latest pose, so a joiner starts where the object is now.
                room.Objects[state.ObjectId] = new ObjectSpawned
                {
                    ObjectId = buffered!.ObjectId,
                    OwnerActor = buffered.OwnerActor,
                    OwnerNickName = buffered.OwnerNickName,
                    Template = buffered.Template,
                    Pose = state.Pose,
                    Flags = state.Flags,
                };
            }
        }

        if (!owned)
        {
            await RejectAsync(session, RoomHubNames.State, "not an own object").ConfigureAwait(false);
            return;
        }

        await Others(room, session).SendAsync(RoomHubNames.ObjectState, state).ConfigureAwait(false);
    }

    public async Task DespawnAsync(PlayerSession session, DespawnObject despawn)
    {
        if (session.Room is not { } room)
        {
            await RejectAsync(session, RoomHubNames.Despawn, "not in a room").ConfigureAwait(false);
            return;
        }

        await room.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            bool removed;
            lock (room.Objects)
            {
                removed = room.Objects.TryGetValue(despawn.ObjectId, out var buffered)
                    && buffered.OwnerActor == session.ActorNumber
                    && room.Objects.Remove(despawn.ObjectId);
            }

            if (removed)
            {
                session.OwnedObjects.Remove(despawn.ObjectId);
                await Others(room, session).SendAsync(RoomHubNames.ObjectDespawned, new ObjectDespawned { ObjectId = despawn.ObjectId }).ConfigureAwait(false);
                return;
            }
        }
        finally
        {
            room.Gate.Release();
        }

        await RejectAsync(session, RoomHubNames.Despawn, "not an own object").ConfigureAwait(false);
    }

    /// <summary>Logs the refusal and tells the sender; a flooding sender hears only a few a second.</summary>
    public async Task RejectAsync(PlayerSession session, string method, string reason)
    {
        if (!session.Reports.TryTake())
        {
            return;
        }

        logger.LogWarning("Rejected {Method} from connection {Connection} ({Nick}, actor {Actor}): {Reason}",
            method, session.ConnectionId, session.NickName ?? "-", session.ActorNumber, reason);
        await Caller(session).SendAsync(RoomHubNames.Rejected, new Rejection { Method = method, Reason = reason }).ConfigureAwait(false);
    }

    private static JoinRoomReply Refused(string roomName, string reason) =>
        new() { Joined = false, FailureReason = reason, RoomName = roomName };

    private static PlayerInfo InfoOf(PlayerSession s) => new() { ActorNumber = s.ActorNumber, NickName = s.NickName ?? "" };

    private static ObjectSpawned[] Snapshot(Room room)
    {
        lock (room.Objects)
        {
            return [.. room.Objects.Values.OrderBy(o => o.ObjectId)];
        }
    }

    private IClientProxy Caller(PlayerSession session) => hub.Clients.Client(session.ConnectionId);

    private IClientProxy Others(Room room, PlayerSession session) => hub.Clients.GroupExcept(room.Group, session.ConnectionId);
}
