/*
 * Checks when SaveSettings sends the profile to the cloud and what it sends. LoggedIn brings a
 * game to the menu, waits out the push made there and empties the list, so the tests start with no
 * cool-down running and count from zero. From then on a save either pushes at once or, during a
 * cool-down or an unanswered push, waits and goes out later with the newest values. With held
 * pushes the test decides when an answer arrives and whether it succeeds.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;

namespace Pilgrimage.Game.Tests.Core;

public sealed class CloudPushTests
{
    /// <summary>
    /// With holdPushes the fake leaves pushes unanswered until AnswerPush is called, including the
    /// one made while the menu opens.
    /// </summary>
    private static (GameHarness Harness, FakeCloud Cloud) LoggedIn(bool holdPushes = false)
    {
        var cloud = new FakeCloud { HoldPushes = holdPushes };
        var harness = new GameHarness(cloud).StartInMenu();
        Assert.True(cloud.IsLoggedIn);
        // The menu's first run saves its avatar; each test starts once that push and its cool-down are over.
        while (cloud.HeldPushes > 0) cloud.AnswerPush();
        // The extra second carries the game past the end of the cool-down and not just up to it.
        harness.Host.StepSeconds(Game.Core.Profile.PushCoolDown + 1);
        cloud.Pushes.Clear();
        return (harness, cloud);
    }

    [Fact]
    public void A_save_pushes_the_five_profile_keys_as_text()
    {
        var (harness, cloud) = LoggedIn();
        var gm = harness.Gm;
        gm.World.Get<Profile>().Nickname = "Amina";
        // The avatar in use is what must arrive under ChosenChar.
        gm.World.Get<Profile>().CurrentCharacter = "ZevodazOvovuvuzo7";
        gm.World.Get<Profile>().MasjidilHaramExplored = 1;
        gm.World.Get<Wallet>().Coins = 120;
        // A negative amount must be sent as it is, with its sign.
        gm.World.Get<Wallet>().Noors = -3;

        gm.SaveSettings();
        harness.Host.Step();

        var push = Assert.Single(cloud.Pushes);
        Assert.Equal(new Dictionary<string, string>
        {
            ["Nickname"] = "Amina", ["ChosenChar"] = "ZevodazOvovuvuzo7", ["MHExplorer"] = "1", ["Coins"] = "120", ["Noors"] = "-3",
        }, push);
        Assert.True(harness.Logged("Successfully updated user data"));
    }

    [Fact]
    public void Saves_in_the_cool_down_go_out_once_with_the_latest_values_when_it_ends()
    {
        var (harness, cloud) = LoggedIn();
        var gm = harness.Gm;
        gm.SaveSettings();
        harness.Host.Step();
        Assert.Single(cloud.Pushes);

        harness.Host.StepSeconds(10);
        gm.World.Get<Wallet>().Coins = 11;
        gm.SaveSettings();
        gm.World.Get<Wallet>().Coins = 12;
        gm.SaveSettings();
        // 10 + 19.5 = 29.5 s after the first push the cool-down still holds; one second later it
        // has ended. Two saves were waiting, yet one push goes out, with 12 coins and not 11.
        harness.Host.StepSeconds(19.5f);
        Assert.Single(cloud.Pushes);

        harness.Host.StepSeconds(1);
        Assert.Equal(2, cloud.Pushes.Count);
        Assert.Equal("12", cloud.Pushes[1]["Coins"]);

        // That push starts a cool-down of its own; a save right after it waits again.
        harness.Host.Step();
        gm.SaveSettings();
        harness.Host.StepSeconds(5);
        Assert.Equal(2, cloud.Pushes.Count);
    }

    [Fact]
    public void A_save_after_the_cool_down_pushes_at_once_and_a_quiet_cool_down_pushes_nothing()
    {
        var (harness, cloud) = LoggedIn();
        harness.Gm.SaveSettings();
        // Long enough for the cool-down to end with no save waiting, so a push repeated without a
        // request would be counted.
        harness.Host.StepSeconds(60);
        Assert.Single(cloud.Pushes);

        harness.Gm.SaveSettings();
        // No frame is stepped after the save, so the push has to leave within the SaveSettings
        // call itself.
        Assert.Equal(2, cloud.Pushes.Count);
    }

    [Fact]
    public void Only_one_push_is_in_flight_and_a_save_meanwhile_follows_the_cool_down()
    {
        var (harness, cloud) = LoggedIn(holdPushes: true);
        var gm = harness.Gm;
        gm.SaveSettings();
        harness.Host.StepSeconds(1);
        gm.World.Get<Wallet>().Noors = 77;
        gm.SaveSettings();
        Assert.Single(cloud.Pushes);

        cloud.AnswerPush();
        // The cool-down runs from the answer and not from the sending: the push left 1 s before it
        // was answered, so 30.5 s have passed since then and the waiting save is still held back.
        harness.Host.StepSeconds(29.5f);
        Assert.Single(cloud.Pushes);
        harness.Host.StepSeconds(1);
        Assert.Equal(2, cloud.Pushes.Count);
        Assert.Equal("77", cloud.Pushes[1]["Noors"]);
    }

    [Fact]
    public void A_failed_push_is_logged_starts_no_cool_down_and_lets_a_waiting_save_go_at_once()
    {
        var (harness, cloud) = LoggedIn(holdPushes: true);
        var gm = harness.Gm;
        gm.SaveSettings();
        gm.World.Get<Wallet>().Coins = 5;
        gm.SaveSettings();

        // The second save has been waiting behind the unanswered push. After the refusal a single
        // frame is enough to send it, with the 5 coins set in between.
        cloud.AnswerPush(succeed: false);
        harness.Host.Step();

        Assert.True(harness.Logged("push refused"));
        Assert.Equal(2, cloud.Pushes.Count);
        Assert.Equal("5", cloud.Pushes[1]["Coins"]);

        // Now a push fails with no save waiting. The next save must push inside its own call,
        // which shows that the failure left no cool-down behind.
        cloud.AnswerPush(succeed: false);
        harness.Host.Step();
        gm.SaveSettings();
        Assert.Equal(3, cloud.Pushes.Count);
    }

    [Fact]
    public void Without_a_login_saves_never_push()
    {
        var cloud = new FakeCloud { FailLogin = true };
        var harness = new GameHarness(cloud).Start();
        harness.Host.Step(5);
        harness.Gm.SaveSettings();
        // Waits longer than a cool-down, so a save that was queued despite the missing login would
        // have had time to go out.
        harness.Host.StepSeconds(40);
        harness.Gm.SaveSettings();

        Assert.Empty(cloud.Pushes);
    }
}
