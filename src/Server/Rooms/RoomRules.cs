/*
 * Checks client input against fixed patterns and the given RoomLimits, without keeping any state.
 * The checks stop at the first failure and return its reason as text. Spawns and pose updates
 * share the pose and flag checks. CleanNickName works the other way round: it returns the cleaned
 * name, and null means failure with the reason in the out parameter.
 */
using System.Text.RegularExpressions;
using Pilgrimage.Net.Contracts;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Server.Rooms;

/// <summary>The checks on what clients send: each returns null when the input is fine, else the reason.</summary>
internal static partial class RoomRules
{
    /// <summary>
    /// Matches the whole string: "Chat-12" passes, "Chat-" and "Chat-1234567" do not. \z is used
    /// because $ would also accept a trailing line break, and [0-9] because \d would accept digits
    /// of other scripts.
    /// </summary>
    [GeneratedRegex("^(ZevodazOvovuvuzo|Emoji-|Chat-)[0-9]{1,6}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex NetworkedTemplate();

    public static bool IsAllowedTemplate(string? template) => template is not null && NetworkedTemplate().IsMatch(template);

    /// <summary>The nickname without control or format characters (no bidi tricks) and outer spaces, or null with the reason.</summary>
    public static string? CleanNickName(string? raw, RoomLimits limits, out string? reason)
    {
        reason = null;
        // Cleaning can shorten the name, so up to twice the limit is let in: at 32, a raw name of
        // 64 characters is still cleaned and one of 65 is refused unread.
        if (raw is null || raw.Length > limits.MaxNickNameLength * 2)
        {
            reason = "nickname missing or too long";
            return null;
        }

        // Trimming comes last, so spaces that stood behind a removed character go too.
        var clean = new string(raw.Where(c => !char.IsControl(c) && char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.Format).ToArray()).Trim();
        if (clean.Length == 0 || clean.Length > limits.MaxNickNameLength)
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

        // The name is checked but not trimmed, so outer spaces remain part of it.
        if (string.IsNullOrWhiteSpace(request.RoomName) || request.RoomName.Length > limits.MaxRoomNameLength)
        {
            return $"room name must have 1 to {limits.MaxRoomNameLength} characters";
        }

        if (request.RoomName.Any(char.IsControl))
        {
            return "room name has control characters";
        }

        if (request.MaxPlayers < 1 || request.MaxPlayers > limits.MaxPlayersPerRoom)
        {
            return $"max players must be 1 to {limits.MaxPlayersPerRoom}";
        }

        return null;
    }

    public static string? CheckSpawn(SpawnObject? spawn, int actorNumber, RoomLimits limits)
    {
        if (spawn is null)
        {
            return "empty spawn";
        }

        if (!IsAllowedTemplate(spawn.Template))
        {
            return "template not allowed on the network";
        }

        // Tying the id to the sender's number keeps players from claiming ids under each other's
        // numbers. The serial part must be at least 1.
        if (NetObjectIds.ActorOf(spawn.ObjectId) != actorNumber || NetObjectIds.SerialOf(spawn.ObjectId) < 1 || spawn.ObjectId < 0)
        {
            return "object id does not carry the sender's actor number";
        }

        // The flags are looked at only when the pose has passed.
        return CheckPose(spawn.Pose) ?? CheckFlags(spawn.Flags, limits);
    }

    public static string? CheckState(ObjectStateUpdate? state, RoomLimits limits)
    {
        if (state is null)
        {
            return "empty state";
        }

        return CheckPose(state.Pose) ?? CheckFlags(state.Flags, limits);
    }

    private static string? CheckPose(Pose? pose)
    {
        if (pose is null)
        {
            return "pose missing";
        }

        float[] all = [pose.Px, pose.Py, pose.Pz, pose.Rx, pose.Ry, pose.Rz, pose.Rw];
        // One NaN or infinity among the seven numbers refuses the whole pose.
        return all.All(float.IsFinite) ? null : "pose is not finite";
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

        // An empty set of flags passes. With the default limit, a name of 64 characters passes,
        // while 65 or none fails.
        return flags.Keys.All(k => k.Length is > 0 && k.Length <= limits.MaxFlagNameLength) ? null : "bad flag name";
    }
}
