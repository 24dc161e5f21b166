using System.Numerics;
using Pilgrimage.Contracts.Rooms;

namespace Pilgrimage.Net.Tests.Contracts;

/// <summary>The rules both the server and every client apply to what travels.</summary>
public sealed class RoomRulesTests
{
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
        var slightlyOff = new Quaternion(0, 0.7072f, 0, 0.7072f);

        Assert.Null(RoomRules.CheckPose(new Vector3(9_999, -9_999, 0), slightlyOff, limits));
        Assert.Equal("rotation is not of unit length", RoomRules.CheckPose(Vector3.Zero, new Quaternion(3e30f, 0, 0, 3e30f), limits));
        Assert.Equal("rotation is not of unit length", RoomRules.CheckPose(Vector3.Zero, default, limits));
        Assert.Equal("position out of bounds", RoomRules.CheckPose(new Vector3(0, 0, 10_001), Quaternion.Identity, limits));
        Assert.Equal("pose is not finite", RoomRules.CheckPose(new Vector3(float.NaN, 0, 0), Quaternion.Identity, limits));
    }

    [Fact]
    public void Object_ids_carry_their_owner_for_every_actor_a_room_can_hold()
    {
        var id = NetObjectIds.Make(NetObjectIds.MaxActor, NetObjectIds.PerActor - 1);
        Assert.True(NetObjectIds.IsOwnedBy(id, NetObjectIds.MaxActor));
        Assert.False(NetObjectIds.IsOwnedBy(NetObjectIds.Make(3, 0), 3));
        Assert.False(NetObjectIds.IsOwnedBy(NetObjectIds.Make(3, 1), 4));
        Assert.Equal(NetObjectIds.MaxActor, new RoomLimits { MaxPlayersPerRoom = int.MaxValue }.CapacityOf("Lobby"));
    }
}
