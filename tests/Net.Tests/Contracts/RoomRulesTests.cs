/*
 * Pins down the pure validation rules for templates, names, object ids, poses, joins, spawns,
 * states and voice frames. The checks return null for valid input and otherwise a reason text,
 * which the tests compare word for word, so rewording a message breaks them. Most rows sit on
 * either side of a limit, taken from a default RoomLimits unless the test sets its own. Some
 * inputs break two rules at once to fix which one is reported first.
 */
using System.Numerics;
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;

namespace Pilgrimage.Net.Tests.Contracts;

/// <summary>The rules both the server and every client apply to what travels.</summary>
public sealed class RoomRulesTests
{
    /// <summary>
    /// The number may have six digits but not seven, and must be there. Prefixes are
    /// case-sensitive, nothing may come before or after, and U+0661, a digit outside ASCII, is
    /// refused even though Unicode classes it as a decimal digit.
    /// </summary>
    [Theory]
    [InlineData("ZevodazOvovuvuzo3", "avatar")]
    [InlineData("Emoji-1", "emoji balloon")]
    [InlineData("Chat-999999", "chat balloon")]
    [InlineData("Chat-1234567", null)]
    [InlineData("Emoji-", null)]
    [InlineData("emoji-1", null)]
    [InlineData("Emoji-1 ", null)]
    [InlineData("Emoji-\u0661", null)]
    [InlineData("../Emoji-1", null)]
    [InlineData("Pillar", null)]
    [InlineData("", null)]
    public void A_networked_template_is_a_family_prefix_and_a_short_number(string template, string? kind)
    {
        Assert.Equal(kind, NetworkedTemplates.FamilyOf(template)?.Kind);
        Assert.Equal(kind is not null, NetworkedTemplates.IsAllowed(template));
    }

    /// <summary>
    /// Cleaning trims outer spaces and drops zero-width characters, direction overrides and lone
    /// surrogates, but keeps combining marks that sit on letters and a surrogate pair that forms
    /// one symbol. Marks or invisible characters alone leave nothing to show, so the result is
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Aisha", "Aisha")]
    [InlineData("  \u0645\u064F\u062D\u064E\u0645\u064E\u0651\u062F ", "\u0645\u064F\u062D\u064E\u0645\u064E\u0651\u062F")]
    [InlineData("Zay\u200Bnab\u202E", "Zaynab")]
    [InlineData("\U0001F54B", "\U0001F54B")]
    [InlineData("\u0301\u0301", null)]
    [InlineData("\u200B\u200D", null)]
    [InlineData("\uD800x", "x")]
    public void A_nickname_keeps_what_shows_and_needs_one_visible_character(string raw, string? kept)
    {
        Assert.Equal(kept, RoomRules.CleanNickName(raw, new RoomLimits(), out var reason));
        Assert.Equal(kept is null, reason is not null);
    }

    /// <summary>
    /// A room name is judged and not repaired: a zero-width space that cleaning strips from a
    /// nickname makes a room name fail.
    /// </summary>
    [Theory]
    [InlineData("Lobby", true)]
    [InlineData("Masjid al-Haram", true)]
    [InlineData("\u0645\u0650\u0646\u064B\u0649", true)]
    [InlineData(" Lobby", false)]
    [InlineData("Lob\u200Bby", false)]
    [InlineData("\u202ELobby", false)]
    [InlineData("\u0301", false)]
    [InlineData("Lobby\uDC00", false)]
    public void A_room_name_follows_the_nickname_characters(string name, bool allowed) =>
        Assert.Equal(allowed, NameRules.IsClean(name));

    [Fact]
    public void A_pose_must_be_finite_in_bounds_and_turned_by_a_unit_rotation()
    {
        var limits = new RoomLimits();
        // Its length is about 1.00013, the kind of rounding error the default tolerance has to
        // accept.
        var slightlyOff = new Quaternion(0, 0.7072f, 0, 0.7072f);

        Assert.Null(RoomRules.CheckPose(new Vector3(9_999, -9_999, 0), slightlyOff, limits));
        // Each component is finite, but 3e30 squared exceeds the float range and becomes infinity,
        // so the length check must refuse an infinite result too.
        Assert.Equal("rotation is not of unit length", RoomRules.CheckPose(Vector3.Zero, new Quaternion(3e30f, 0, 0, 3e30f), limits));
        Assert.Equal("rotation is not of unit length", RoomRules.CheckPose(Vector3.Zero, default, limits));
        Assert.Equal("position out of bounds", RoomRules.CheckPose(new Vector3(0, 0, 10_001), Quaternion.Identity, limits));
        // NaN compares false with any bound, so a plain range test could let it through; the
        // finiteness check has to catch it.
        Assert.Equal("pose is not finite", RoomRules.CheckPose(new Vector3(float.NaN, 0, 0), Quaternion.Identity, limits));
    }

    [Fact]
    public void Object_ids_carry_their_owner_for_every_actor_a_room_can_hold()
    {
        // The highest actor with the highest index is where packing both into one id would
        // overflow first.
        var id = NetObjectIds.Make(NetObjectIds.MaxActor, NetObjectIds.PerActor - 1);
        Assert.True(NetObjectIds.IsOwnedBy(id, NetObjectIds.MaxActor));
        // Index 0 is not a valid object number, so even the matching actor does not own it; own
        // objects count from 1.
        Assert.False(NetObjectIds.IsOwnedBy(NetObjectIds.Make(3, 0), 3));
        Assert.False(NetObjectIds.IsOwnedBy(NetObjectIds.Make(3, 1), 4));
        // Capacity is cut to MaxActor however large the setting, since an id cannot carry a higher
        // actor number.
        Assert.Equal(NetObjectIds.MaxActor, new RoomLimits { MaxPlayersPerRoom = int.MaxValue }.CapacityOf("Lobby"));
    }

    private static readonly RoomLimits Limits = new();

    private const string Blank = "nickname " + NameRules.NoVisibleCharacter;

    /// <summary>
    /// Raw text may have 64 characters and the cleaned name 32. An "a" with 63 zero-width spaces is
    /// 64 long and cleans to one character, while one more space is refused before cleaning. A
    /// hyphen and number at the end do not count as the visible part, so blanks before "-123456"
    /// fail, yet the inner hyphen of "Abu-Bakr-123456" does no harm.
    /// </summary>
    public static TheoryData<string?, string?> NickNames => new()
    {
        { null, "nickname missing or too long" },
        { "a" + new string('\u200B', 63), null },
        { "a" + new string('\u200B', 64), "nickname missing or too long" },
        { new string('n', 32), null },
        { new string('n', 33), "nickname must have 1 to 32 characters" },
        { "  \u200B ", Blank },
        { "\u0301", Blank },
        { "     ", Blank },
        { "\u0007\u001B\u200E\u202E", Blank },
        { "     -123456", Blank },
        { "Aisha-123456", null },
        { "Abu-Bakr-123456", null },
    };

    [Theory]
    [MemberData(nameof(NickNames))]
    public void A_nickname_is_measured_before_and_after_cleaning(string? raw, string? reason)
    {
        var clean = RoomRules.CleanNickName(raw, Limits, out var why);
        Assert.Equal(reason, why);
        Assert.Equal(reason is null, clean is not null);
    }

    /// <summary>
    /// Null stands for a missing request, not a missing name. Three spaces get the length message,
    /// so a blank name counts as empty.
    /// </summary>
    public static TheoryData<string?, string?> RoomNames => new()
    {
        { null, "empty join request" },
        { "", "room name must have 1 to 64 characters" },
        { "   ", "room name must have 1 to 64 characters" },
        { new string('r', 64), null },
        { new string('r', 65), "room name must have 1 to 64 characters" },
        { "Lob\u200Bby", "room name has characters a name may not hold" },
    };

    [Theory]
    [MemberData(nameof(RoomNames))]
    public void A_join_names_a_room_of_bounded_clean_length(string? roomName, string? reason) =>
        Assert.Equal(reason, RoomRules.CheckJoin(roomName is null ? null : new JoinRoomRequest { RoomName = roomName }, Limits));

    /// <summary>
    /// Names are the indices padded with zeros, so they stay distinct: Flags(2) gives "0000" and
    /// "0001", and Flags(1, 64) gives one name of 64 zeros.
    /// </summary>
    private static Dictionary<string, bool> Flags(int count, int nameLength = 4) =>
        Enumerable.Range(0, count).ToDictionary(i => i.ToString("D" + nameLength, System.Globalization.CultureInfo.InvariantCulture), _ => true);

    public static TheoryData<string, string?> Spawns => new()
    {
        { "fine", null },
        { "null", "empty spawn" },
        { "template", "template not allowed on the network" },
        { "foreign id", "object id does not carry the sender's actor number" },
        { "no pose", "pose missing" },
        { "pose and flags bad", "position out of bounds" },
        { "no flags", "flags missing" },
        { "32 flags", null },
        { "33 flags", "too many flags" },
        { "empty flag name", "bad flag name" },
        { "flag name of 64", null },
        { "flag name of 65", "bad flag name" },
    };

    [Theory]
    [MemberData(nameof(Spawns))]
    public void A_spawn_checks_template_owner_pose_then_flags(string kind, string? reason)
    {
        // Starts from a spawn that passes, so each case below fails only for what it changes. The
        // pose is left at its default, which must therefore be valid.
        var spawn = new SpawnObject { ObjectId = NetObjectIds.Make(3, 1), Template = "Emoji-1", Flags = Flags(1) };
        switch (kind)
        {
            case "template": spawn.Template = "Pillar"; break;
            case "foreign id": spawn.ObjectId = NetObjectIds.Make(4, 1); break;
            case "no pose": spawn.Pose = null!; break;
            // Both parts are broken, and the expected reason names the position, which fixes that
            // the pose is checked before the flags.
            case "pose and flags bad": spawn.Pose.Px = 20_000; spawn.Flags = null!; break;
            case "no flags": spawn.Flags = null!; break;
            case "32 flags": spawn.Flags = Flags(32); break;
            case "33 flags": spawn.Flags = Flags(33); break;
            case "empty flag name": spawn.Flags = new() { [""] = true }; break;
            case "flag name of 64": spawn.Flags = Flags(1, 64); break;
            case "flag name of 65": spawn.Flags = Flags(1, 65); break;
        }

        Assert.Equal(reason, RoomRules.CheckSpawn(kind == "null" ? null : spawn, 3, Limits));

        // A state carries the same pose and flags and is checked alike.
        if (kind is not ("null" or "template" or "foreign id"))
        {
            Assert.Equal(reason, RoomRules.CheckState(new ObjectStateUpdate { Pose = spawn.Pose, Flags = spawn.Flags }, Limits));
        }
    }

    /// <summary>
    /// Both ends of 1 to 400 bytes are allowed, and sequence 0 is valid as the first frame.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 60, null)]
    [InlineData(true, 0, 60, "empty voice frame")]
    [InlineData(false, 0, 0, "a voice frame has 1 to 400 bytes")]
    [InlineData(false, 7, 400, null)]
    [InlineData(false, 7, 401, "a voice frame has 1 to 400 bytes")]
    [InlineData(false, -1, 60, "negative sequence number")]
    public void A_voice_frame_has_bounded_bytes_and_a_sequence_from_zero(bool missing, int sequence, int bytes, string? reason) =>
        Assert.Equal(reason, RoomRules.CheckVoice(missing ? null : new SendVoice { Sequence = sequence, Opus = new byte[bytes] }, Limits));

    /// <summary>
    /// The bound applies to each axis and not to the distance from the origin: the first row lies
    /// about 17,320 away and still passes.
    /// </summary>
    [Theory]
    [InlineData(10_000f, 10_000f, -10_000f, null)]
    [InlineData(10_001f, 0f, 0f, "position out of bounds")]
    [InlineData(0f, -10_001f, 0f, "position out of bounds")]
    [InlineData(0f, 0f, 10_001f, "position out of bounds")]
    public void A_position_may_reach_the_bound_on_every_axis_but_not_pass_it(float x, float y, float z, string? reason) =>
        Assert.Equal(reason, RoomRules.CheckPose(new Vector3(x, y, z), Quaternion.Identity, Limits));

    /// <summary>
    /// The tolerance applies to the length, not its square: 1.5 is off by 0.5 and passes at 0.5,
    /// though its square, 2.25, is off by 1.25. Rows with 0.6 and 0.8 have length 1 only if both
    /// components are counted.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.6f, 0.8f, 0.01f, null)]
    [InlineData(0.6f, 0f, 0f, 0.8f, 0.01f, null)]
    [InlineData(0f, 0.6f, 0f, 0.8f, 0.01f, null)]
    [InlineData(0f, 0f, 1f, 0f, 0.01f, null)]
    [InlineData(1.5f, 0f, 0f, 0f, 0.5f, null)]
    [InlineData(1.5f, 0f, 0f, 0f, 0.25f, "rotation is not of unit length")]
    [InlineData(0f, 0f, 0f, 0.5f, 0.25f, "rotation is not of unit length")]
    public void A_rotation_counts_every_component_and_may_be_off_by_the_tolerance(float x, float y, float z, float w, float tolerance, string? reason) =>
        Assert.Equal(reason, RoomRules.CheckPose(Vector3.Zero, new Quaternion(x, y, z, w), new RoomLimits { RotationTolerance = tolerance }));
}
