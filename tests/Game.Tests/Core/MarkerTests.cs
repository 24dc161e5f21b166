/*
 * Checks a Noor that disappears when its stored day text matches the device's day, and a marker
 * that records the explored flag in the profile and the cloud. Both components come from small
 * inline templates and act within one host step of being created. The constructor sets the
 * invariant culture and Dispose puts the old one back, since weekday names can follow the current
 * culture.
 */
using System.Globalization;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;

namespace Pilgrimage.Game.Tests.Core;

public sealed class MarkerTests : IDisposable
{
    private static readonly Dictionary<string, string> Templates = new()
    {
        ["Noor-Gate"] = """{ "name": "Noor-Gate", "tag": "Noor", "components": [ { "type": "NoorTime" } ] }""",
        ["Explored"] = """{ "name": "Explored", "components": [ { "type": "MhExploredMarker" } ] }""",
    };

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public MarkerTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    [Theory]
    [InlineData(null, true)]
    [InlineData("Friday05", false)]
    [InlineData("Thursday05", true)]
    [InlineData("Friday06", true)]
    public void A_Noor_picked_up_today_is_hidden(string? stored, bool stays)
    {
        var harness = new GameHarness(extraTemplates: Templates).StartInMenu();
        // 5 March 2027 is a Friday, hence "Friday05". The stored values "Thursday05" and
        // "Friday06" each differ from it in one half only, so both halves must match before the
        // Noor is hidden.
        harness.Device.LocalNow = new DateTime(2027, 3, 5, 9, 30, 0, DateTimeKind.Local);
        if (stored is not null) harness.Prefs.SetString("Noor-Gate", stored);

        var noor = harness.World.Instantiate("Noor-Gate");
        harness.Host.Step();

        Assert.Equal(stays, !noor.IsDestroyed);
        Assert.True(harness.Logged("Noor time: Friday05"));
    }

    [Fact]
    public void The_day_text_holds_no_month_so_the_same_weekday_and_day_later_on_counts_as_today()
    {
        var device = new Platform.Services.HeadlessDevice { LocalNow = new DateTime(2027, 3, 5, 0, 0, 0, DateTimeKind.Local) };
        var first = NoorDay.Today(device);
        // 5 November 2027 is a Friday too, and moving from 00:00 to 23:59 shows that the time of
        // day plays no part.
        device.LocalNow = new DateTime(2027, 11, 5, 23, 59, 0, DateTimeKind.Local);
        Assert.Equal(first, NoorDay.Today(device));
    }

    [Fact]
    public void The_explored_marker_sets_the_flag_and_pushes_it()
    {
        var cloud = new FakeCloud();
        var harness = new GameHarness(cloud, extraTemplates: Templates).StartInMenu();
        harness.World.Instantiate("Explored");
        harness.Host.Step();

        Assert.Equal(1, harness.World.Get<Profile>().MasjidilHaramExplored);
        // The menu pushed just before; the marker's save follows when the cool-down ends.
        harness.Host.StepSeconds(Game.Core.Profile.PushCoolDown + 1);
        Assert.Equal("1", cloud.Pushes[^1]["MHExplorer"]);
    }
}
