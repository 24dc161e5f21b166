/*
 * Checks nicknames, join requests, spawns, state updates, voice frames and poses against the
 * numbers in RoomLimits, keeping no state. Most checks test for null first and then stop at the
 * first rule that fails, so a caller gets one reason even when several rules are broken. Spawns
 * and state updates share the pose and flag checks. CleanNickName differs: it returns the cleaned
 * value and hands the reason out separately.
 */
using System.Numerics;

namespace Pilgrimage.Contracts.Rooms;

/// <summary>The checks on what clients send: each returns null when the input is fine, else the reason.</summary>
public static class RoomRules
{
    /// <summary>
    /// The nickname without control or format characters and outer spaces, or null with the reason. The part a name tag
    /// shows (before a "-suffix") must show a visible character.
    /// </summary>
    public static string? CleanNickName(string? raw, RoomLimits limits, out string? reason)
    {
        reason = null;
        // Cleaning can shorten a name, so up to twice the limit is let in here and the real limit
        // is applied afterwards. With a limit of 20, 41 characters are refused at once, while 30
        // pass if cleaning leaves 20 or fewer.
        if (raw is null || raw.Length > limits.MaxNickNameLength * 2)
        {
            reason = "nickname missing or too long";
            return null;
        }

        var clean = NameRules.Clean(raw);
        if (!NameRules.HasVisible(NameRules.ShownPart(clean)))
        {
            reason = "nickname " + NameRules.NoVisibleCharacter;
            return null;
        }

        if (clean.Length > limits.MaxNickNameLength)
        {
            reason = $"nickname must have 1 to {limits.MaxNickNameLength} characters";
            return null;
        }

        return clean;
    }

    public static string? CheckJoin(JoinRoomRequest? request, RoomLimits limits)
    {
        if (request is null)
        {
            return "empty join request";
        }

        if (string.IsNullOrWhiteSpace(request.RoomName) || request.RoomName.Length > limits.MaxRoomNameLength)
        {
            return $"room name must have 1 to {limits.MaxRoomNameLength} characters";
        }

        // A room name is refused rather than cleaned, so the name that passes is exactly the one
        // sent.
        return NameRules.IsClean(request.RoomName) ? null : "room name has characters a name may not hold";
    }

    public static string? CheckSpawn(SpawnObject? spawn, int actorNumber, RoomLimits limits)
    {
        if (spawn is null)
        {
            return "empty spawn";
        }

        if (!NetworkedTemplates.IsAllowed(spawn.Template))
        {
            return "template not allowed on the network";
        }

        if (!NetObjectIds.IsOwnedBy(spawn.ObjectId, actorNumber))
        {
            return "object id does not carry the sender's actor number";
        }

        // The flags are looked at only when the pose check returned null.
        return CheckPose(spawn.Pose, limits) ?? CheckFlags(spawn.Flags, limits);
    }

    public static string? CheckState(ObjectStateUpdate? state, RoomLimits limits)
    {
        if (state is null)
        {
            return "empty state";
        }

        return CheckPose(state.Pose, limits) ?? CheckFlags(state.Flags, limits);
    }

    /// <summary>
    /// The length pattern fails for null and for an empty array alike, so both get the size reason.
    /// </summary>
    public static string? CheckVoice(SendVoice? voice, RoomLimits limits) => voice is null ? "empty voice frame"
        : voice.Opus is not { Length: > 0 } opus || opus.Length > limits.MaxVoiceBytes ? $"a voice frame has 1 to {limits.MaxVoiceBytes} bytes"
        : voice.Sequence < 0 ? "negative sequence number"
        : null;

    public static string? CheckPose(Pose? pose, RoomLimits limits) => pose is null
        ? "pose missing"
        : CheckPose(new Vector3(pose.Px, pose.Py, pose.Pz), new Quaternion(pose.Rx, pose.Ry, pose.Rz, pose.Rw), limits);

    /// <summary>A pose a client may take on: finite, within the scene's bounds, turned by a unit rotation.</summary>
    public static string? CheckPose(Vector3 position, Quaternion rotation, RoomLimits limits)
    {
        // This must come before the bounds test: NaN compares false with everything, so Abs(NaN) >
        // bound would let it through.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
        {
            return "pose is not finite";
        }

        var bound = limits.MaxCoordinate;
        if (MathF.Abs(position.X) > bound || MathF.Abs(position.Y) > bound || MathF.Abs(position.Z) > bound)
        {
            return "position out of bounds";
        }

        // In double, so a huge component cannot overflow the length to infinity.
        var length = Math.Sqrt(((double)rotation.X * rotation.X) + ((double)rotation.Y * rotation.Y) + ((double)rotation.Z * rotation.Z) + ((double)rotation.W * rotation.W));
        // With a tolerance of 0.01, a length of 0.995 passes and 0.98 is refused.
        return Math.Abs(length - 1) <= limits.RotationTolerance ? null : "rotation is not of unit length";
    }

    private static string? CheckFlags(Dictionary<string, bool>? flags, RoomLimits limits)
    {
        if (flags is null)
        {
            return "flags missing";
        }

        if (flags.Count > limits.MaxFlagsPerObject)
        {
            return "too many flags";
        }

        // An empty dictionary passes, since All is true when there are no keys; null was refused
        // above.
        return flags.Keys.All(k => k.Length is > 0 && k.Length <= limits.MaxFlagNameLength) ? null : "bad flag name";
    }
}
