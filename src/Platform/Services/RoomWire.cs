/*
 * Converts poses, objects, players, refusals, join replies and voice packets between the engine's
 * records and the wire messages. Each method builds a new value from its argument and keeps no
 * state. Positions and rotations pass through the three pose helpers, so the field mapping lives
 * in one place.
 */
using System.Numerics;
using Pilgrimage.Contracts;

namespace Pilgrimage.Platform.Services;

/// <summary>Between the engine's room records and the wire contracts.</summary>
public static class RoomWire
{
    public static Pose ToPose(Vector3 position, Quaternion rotation) => new()
    {
        Px = position.X, Py = position.Y, Pz = position.Z,
        Rx = rotation.X, Ry = rotation.Y, Rz = rotation.Z, Rw = rotation.W,
    };

    public static Vector3 PositionOf(Pose pose) => new(pose.Px, pose.Py, pose.Pz);

    public static Quaternion RotationOf(Pose pose) => new(pose.Rx, pose.Ry, pose.Rz, pose.Rw);

    /// <summary>
    /// The flags are copied, so a later change to the spawn's dictionary does not reach a message
    /// waiting to be sent. The owner is not written, although the incoming ObjectSpawned carries
    /// one.
    /// </summary>
    public static SpawnObject ToWire(NetObjectSpawn spawn) => new()
    {
        ObjectId = spawn.ObjectId,
        Template = spawn.Template,
        Pose = ToPose(spawn.Position, spawn.Rotation),
        Flags = new Dictionary<string, bool>(spawn.Flags),
    };

    public static NetObjectSpawn FromWire(ObjectSpawned m) =>
        new(m.ObjectId, m.OwnerActor, m.OwnerNickName, m.Template, PositionOf(m.Pose), RotationOf(m.Pose), m.Flags);

    public static ObjectStateUpdate ToWire(NetObjectState state) => new()
    {
        ObjectId = state.ObjectId,
        Pose = ToPose(state.Position, state.Rotation),
        Flags = new Dictionary<string, bool>(state.Flags),
        SentAtTicks = state.SentAtTicks,
    };

    public static NetObjectState FromWire(ObjectStateUpdate m) =>
        new(m.ObjectId, PositionOf(m.Pose), RotationOf(m.Pose), m.Flags, m.SentAtTicks);

    public static RoomRefusal FromWire(Rejection r) => new(r.Method, r.Reason, r.Subject);

    public static RoomPlayer FromWire(PlayerInfo p) => new(p.ActorNumber, p.NickName);

    /// <summary>
    /// Each Select picks the FromWire overload by element type, and ToArray converts at once
    /// instead of on later enumeration.
    /// </summary>
    public static RoomJoinResult FromWire(JoinRoomReply r) => new(
        r.Joined,
        r.FailureReason,
        r.RoomName,
        r.LocalActorNumber,
        r.MaxPlayers,
        r.Players.Select(FromWire).ToArray(),
        r.Objects.Select(FromWire).ToArray());

    /// <summary>
    /// A message without audio yields an empty array, never null.
    /// </summary>
    public static VoicePacket FromWire(VoiceRelayed m) => new(m.Actor, m.Sequence, m.Opus ?? []);
}
