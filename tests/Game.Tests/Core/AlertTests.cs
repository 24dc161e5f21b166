/*
 * Checks the alert boxes that the game manager opens, from free text or from a named template, in
 * a menu scene without a cloud. The tests ask for an alert, step a frame so that it appears, and
 * then move simulated time around the ten-second lifetime to see when the box is destroyed. The
 * early access alert also depends on a stored preference, so its test shares preferences between
 * two harnesses.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;

namespace Pilgrimage.Game.Tests.Core;

public sealed class AlertTests
{
    /// <summary>
    /// Template names handed to ShowCustomAlert; the box that opens must carry the same name.
    /// </summary>
    public static TheoryData<string> ReadyMade =>
        ["SimpleAlertMoney", "SimpleAlertMoneyNoor", "SimpleAlertMoneyQuelbit", "SimpleAlertVoice", "SimpleAlertEarlyAccess", "SimpleAlertGuild", "SimpleAlertFriends"];

    [Fact]
    public void Alerts_show_their_texts_and_each_closes_ten_seconds_after_its_own_start()
    {
        var harness = new GameHarness().StartInMenu();
        harness.Gm.ShowAlert("First", "One");
        harness.Host.Step();
        var first = harness.World.FindObjectOfType<SimpleAlert>()!;
        Assert.Equal(("First", "One"), (first.Title!.Text, first.Message!.Text));

        harness.Host.StepSeconds(1);
        harness.Gm.ShowAlert("Second", "Two");
        harness.Host.Step();
        var second = harness.World.FindObjectsOfType<SimpleAlert>().Single(a => a != first);

        // The first box is now about 9.8 s old (1 + 8.8) and still open. Another 0.3 s takes it
        // past 10 s while the second is near 9.1 s, and one more second ends that one too, so the
        // boxes do not share a timer.
        harness.Host.StepSeconds(8.8f);
        Assert.False(first.GameObject.IsDestroyed);
        harness.Host.StepSeconds(0.3f);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.False(second.GameObject.IsDestroyed);
        harness.Host.StepSeconds(1);
        Assert.True(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_close_button_ends_the_box_at_once_and_nothing_follows_at_ten_seconds()
    {
        var harness = new GameHarness().StartInMenu();
        harness.Gm.ShowAlert("Title", "Message");
        harness.Host.StepSeconds(3);
        var box = harness.World.FindObjectOfType<SimpleAlert>()!;

        harness.Host.Click(box.Transform.Find("Box/Close")!.GameObject);

        Assert.True(box.GameObject.IsDestroyed);
        // Runs well past the tenth second of the closed box, where a leftover timer acting on it
        // could log an error.
        harness.Host.StepSeconds(10);
        Assert.False(harness.Host.Log.Contains("SimpleAlert", Platform.Logging.LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(ReadyMade))]
    public void Every_ready_made_alert_has_its_own_texts_and_closes_like_the_generic_box(string template)
    {
        var harness = new GameHarness().StartInMenu();
        harness.Gm.ShowCustomAlert(template);
        harness.Host.Step();

        var box = harness.World.FindObjectOfType<SimpleAlert>()!;
        Assert.Equal(template, box.Name);
        Assert.NotEqual("", box.Title!.Text);
        Assert.NotEqual("Notice", box.Title.Text);
        Assert.NotEqual("", box.Message!.Text);
        harness.Host.StepSeconds(10.1f);
        Assert.True(box.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_missing_alert_template_is_logged_and_nothing_else_happens()
    {
        var harness = new GameHarness().StartInMenu();
        harness.Gm.ShowCustomAlert("SimpleAlertNope");
        harness.Host.Step();
        Assert.Null(harness.World.FindObjectOfType<SimpleAlert>());
        Assert.True(harness.Host.Log.Contains("No alert template named 'SimpleAlertNope'", Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void The_early_access_alert_shows_once_per_installation()
    {
        var harness = new GameHarness().StartInMenu();
        harness.Gm.ShowEarlyAccessPopup();
        // The second call comes before a frame is stepped, so the first call itself has to record
        // that the alert was shown.
        harness.Gm.ShowEarlyAccessPopup();
        harness.Host.Step();
        Assert.Single(harness.World.FindObjectsOfType<SimpleAlert>());
        Assert.Equal(1, harness.Prefs.GetInt("EarlyAccessPopup2"));

        // A new harness on the same preferences stands for a later start of the same installation.
        // Nothing else is carried over, so the stored value alone keeps the alert away.
        var later = new GameHarness(prefs: harness.Prefs).StartInMenu();
        later.Gm.ShowEarlyAccessPopup();
        later.Host.Step();
        Assert.Empty(later.World.FindObjectsOfType<SimpleAlert>());
    }
}
