/*
 * Keeps the rooms by name and carries out joins, leaves, spawns, despawns and pose updates for a
 * session. The first four wait for the room's Gate, so their changes and announcements reach the
 * members in one order; pose updates skip it and rely on the room's inner lock. A room comes into
 * being with its first join and goes when its last member leaves. Refused joins are answered with
 * a Joined reply, other refusals go through Reject.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Pilgrimage.Net.Contracts;

namespace Pilgrimage.Server.Rooms;

/// <summary>All rooms of the server and the rules of joining, leaving and relaying objects.</summary>
internal sealed class RoomRegistry(ConnectionDirectory connections, RoomLimits limits, ILogger<RoomRegistry> logger)
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Hall" and "hall" are two rooms.
    /// </summary>
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);

    public RoomLimits Limits => limits;

    public int RoomCount => _rooms.Count;

    /// <summary>
    /// The request is used as it comes, so it must be non-null and already checked.
    /// </summary>
    public async Task JoinOrCreateAsync(PlayerSession session, JoinRoomRequest request)
    {
        if (session.Room is not null)
        {
            // This also applies to the room the session is already in: it leaves and comes back
            // under a new actor number. It must finish before the new gate is taken, since leaving
            // takes a gate too and the gate is not re-entrant.
            await LeaveAsync(session, "joins another room").ConfigureAwait(false);
        }

        while (true)
        {
            // The size and the open and visible settings count only when this call creates the
            // room; a join to an existing room ignores those in its request.
            var room = _rooms.GetOrAdd(request.RoomName, n => new Room(n, request.MaxPlayers, request.IsOpen, request.IsVisible));
            await room.Gate.WaitAsync().ConfigureAwait(false);
            try
            {
                // The room may have emptied while this call waited for its gate. Its entry is gone
                // from the dictionary by then, so the next round finds or creates another room;
                // the finally block releases the old gate first.
                if (room.Removed)
                {
                    continue;
                }

                // A closed room still admits its creator, because the count is 0 at that point.
                // With a maximum of 4, the fifth player gets "room full", whether or not the room
                // is open.
                var refusal = room.Count >= room.MaxPlayers ? "room full"
                    : !room.IsOpen && room.Count > 0 ? "room closed"
                    : null;
                if (refusal is not null)
                {
                    logger.LogInformation("Join of {Nick} to room {Room} refused: {Reason}", session.NickName, room.Name, refusal);
                    session.Post(RoomHubNames.Joined, Refused(request.RoomName, refusal));
                    return;
                }

                // Numbers only rise while the room lives: if actor 2 leaves, the next joiner
                // becomes 3, so object ids built on the number 2 are not taken over by another
                // player.
                var actor = room.NextActor++;
                session.Room = room;
                session.ActorNumber = actor;
                // The joiner is not listed yet, so it is added by hand. Its number is the highest
                // so far, which keeps the list sorted by actor.
                var players = room.Players.Append(Room.InfoOf(session)).ToArray();
                room.Admit(session, objects => new JoinRoomReply
                {
                    Joined = true,
                    RoomName = room.Name,
                    LocalActorNumber = actor,
                    MaxPlayers = room.MaxPlayers,
                    Players = players,
                    Objects = objects,
                });
                // Admit has listed the joiner by now, so it is left out here; it already found
                // itself in its reply.
                room.PostToOthers(session, RoomHubNames.PlayerJoined, Room.InfoOf(session));
                logger.LogInformation("{Nick} joined room {Room} as actor {Actor} ({Count}/{Max})",
                    session.NickName, room.Name, actor, room.Count, room.MaxPlayers);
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
            // Null means another leave got through the gate first, so nothing is announced twice.
            if (room.Dismiss(session) is not { } owned)
            {
                return;
            }

            // Only the room is cleared; the actor number stays, as the PlayerLeft message and the
            // log line still need it.
            session.Room = null;
            session.OwnedObjects.Clear();
            foreach (var id in owned)
            {
                // Null excludes nobody, but Dismiss has already unlisted the leaver, so this
                // reaches those who remain.
                room.PostToOthers(null, RoomHubNames.ObjectDespawned, new ObjectDespawned { ObjectId = id });
            }

            room.PostToOthers(null, RoomHubNames.PlayerLeft, Room.InfoOf(session));
            logger.LogInformation("{Nick} (actor {Actor}) left room {Room}: {Why}; {Objects} object(s) removed",
                session.NickName, session.ActorNumber, room.Name, why, owned.Length);
            if (room.Count == 0)
            {
                // Set under the gate, so a joiner already waiting for it sees the mark and looks
                // the name up again.
                room.Removed = true;
                // Removes the entry only if it still holds this very room, never a newer one of
                // the same name.
                _rooms.TryRemove(new KeyValuePair<string, Room>(room.Name, room));
                logger.LogInformation("Room {Room} closed (empty)", room.Name);
            }
        }
        finally
        {
            room.Gate.Release();
        }
    }

    /// <summary>
    /// The checks that need only the session and the message run before the gate; the id is claimed
    /// under it.
    /// </summary>
    public async Task SpawnAsync(PlayerSession session, SpawnObject spawn)
    {
        if (session.Room is not { } room)
        {
            Reject(session, RoomHubNames.Spawn, "not in a room");
            return;
        }

        if (RoomRules.CheckSpawn(spawn, session.ActorNumber, limits) is { } reason)
        {
            Reject(session, RoomHubNames.Spawn, reason);
            return;
        }

        // With the default limit of 16, a sender that holds 16 objects is refused the next.
        if (session.OwnedObjects.Count >= limits.MaxObjectsPerClient)
        {
            Reject(session, RoomHubNames.Spawn, "too many objects");
            return;
        }

        var relayed = new ObjectSpawned
        {
            ObjectId = spawn.ObjectId,
            OwnerActor = session.ActorNumber,
            OwnerNickName = session.NickName ?? "",
            Template = spawn.Template,
            Pose = spawn.Pose,
            Flags = spawn.Flags,
        };
        await room.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // The session may have left while it waited; adding the object then would leave it
            // behind with no owner to take it away. A duplicate id fails in TryAddObject.
            if (session.Room == room && room.TryAddObject(relayed))
            {
                session.OwnedObjects.Add(spawn.ObjectId);
                room.PostToOthers(session, RoomHubNames.ObjectSpawned, relayed);
                return;
            }
        }
        finally
        {
            room.Gate.Release();
        }

        Reject(session, RoomHubNames.Spawn, "object id already in use");
    }

    /// <summary>
    /// Takes no gate, so frequent poses do not wait for joins or leaves. UpdatePose checks the
    /// owner, stores the pose and picks the receivers under one lock.
    /// </summary>
    public void State(PlayerSession session, ObjectStateUpdate state)
    {
        if (session.Room is not { } room)
        {
            Reject(session, RoomHubNames.State, "not in a room");
            return;
        }

        if (RoomRules.CheckState(state, limits) is { } reason)
        {
            Reject(session, RoomHubNames.State, reason);
            return;
        }

        if (room.UpdatePose(state, session.ActorNumber) is not { } members)
        {
            Reject(session, RoomHubNames.State, "not an own object");
            return;
        }

        // The list dates from the moment the pose was stored: a joiner is either in it or has this
        // pose in its snapshot.
        Room.Post(members, session, RoomHubNames.ObjectState, state);
    }

    public async Task DespawnAsync(PlayerSession session, DespawnObject despawn)
    {
        if (session.Room is not { } room)
        {
            Reject(session, RoomHubNames.Despawn, "not in a room");
            return;
        }

        await room.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (room.TryRemoveObject(despawn.ObjectId, session.ActorNumber))
            {
                // Keeps the session's count in step with the room, which frees a place for another
                // spawn.
                session.OwnedObjects.Remove(despawn.ObjectId);
                room.PostToOthers(session, RoomHubNames.ObjectDespawned, new ObjectDespawned { ObjectId = despawn.ObjectId });
                return;
            }
        }
        finally
        {
            room.Gate.Release();
        }

        Reject(session, RoomHubNames.Despawn, "not an own object");
    }

    /// <summary>Logs the refusal and tells the sender; a flooding sender hears only a few a second.</summary>
    public void Reject(PlayerSession session, string method, string reason)
    {
        // Once the allowance is used up, the refusal is neither logged nor sent.
        if (!session.Reports.TryTake())
        {
            return;
        }

        logger.LogWarning("Rejected {Method} from connection {Connection} ({Nick}, actor {Actor}): {Reason}",
            method, session.ConnectionId, session.NickName ?? "-", session.ActorNumber, reason);
        session.Post(RoomHubNames.Rejected, new Rejection { Method = method, Reason = reason });
    }

    private static JoinRoomReply Refused(string roomName, string reason) =>
        new() { Joined = false, FailureReason = reason, RoomName = roomName };

    /// <summary>A session for a new connection; one whose outbox overflows is cut off.</summary>
    public PlayerSession CreateSession(HubCallerContext context) => new(
        context.ConnectionId,
        limits,
        connections.SenderTo(context.ConnectionId),
        slow =>
        {
            logger.LogWarning("Connection {Connection} ({Nick}) fell {Count} messages behind; cut off", slow.ConnectionId, slow.NickName ?? "-", limits.OutboxCapacity);
            // Aborting ends the connection and leads to the hub's OnDisconnectedAsync, so the room
            // is not touched here.
            context.Abort();
        });
}
