using System.Numerics;
using Pilgrimage.Platform.Physics;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>Two zones side by side that overlap in the middle: the interact button and the current zone as the avatar crosses them.</summary>
public sealed class OverlappingZoneTests
{
    private static void AddZone(ZoneFixture f, string name, string tag, float x)
    {
        var zone = f.World.CreateObject(name);
        zone.Tag = tag;
        zone.Transform.Position = new Vector3(x, 0, -60);
        zone.AddComponent(new BoxCollider { Size = new Vector3(6, 4, 6), Center = new Vector3(0, 1, 0), IsTrigger = true });
    }

    /// <summary>The zone the popup service holds for a tag, by the zone's name; "" for none.</summary>
    private static string Current(ZoneFixture f, string tag) =>
        tag == "Action" ? f.Popups.CurrentAction.Replace("Action", "", StringComparison.Ordinal) : f.Popups.CurrentPopup;

    [Theory]
    [InlineData("PopupTrigger", "Action")]
    [InlineData("Action", "PopupTrigger")]
    [InlineData("Action", "Action")]
    [InlineData("PopupTrigger", "PopupTrigger")]
    public void Leaving_one_of_two_overlapping_zones_keeps_the_button_and_the_other_zone(string westTag, string eastTag)
    {
        using var f = new ZoneFixture();
        AddZone(f, "West", westTag, 59);  // x 56 to 62
        AddZone(f, "East", eastTag, 63);  // x 60 to 66
        f.Host.Step();

        f.MoveTo(57, -60);
        Assert.True(f.InteractShown);
        Assert.Equal("West", Current(f, westTag));

        f.MoveTo(61, -60);
        f.MoveTo(57, -60); // out of the east zone, still in the west one
        Assert.True(f.InteractShown);
        Assert.Equal("West", Current(f, westTag));
        if (westTag != eastTag) Assert.Equal("", Current(f, eastTag));
        if (westTag == "Action") Assert.Equal(new Vector3(59, 0, -60), f.Popups.ReferenceTransform!.Value.Position);

        f.MoveTo(61, -60);
        f.MoveTo(65, -60); // out of the west zone, still in the east one
        Assert.True(f.InteractShown);
        Assert.Equal("East", Current(f, eastTag));
        if (westTag != eastTag) Assert.Equal("", Current(f, westTag));

        f.MoveTo(80, -60);
        Assert.False(f.InteractShown);
        Assert.Equal(("", ""), (Current(f, westTag), Current(f, eastTag)));
    }
}
