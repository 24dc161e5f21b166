/*
 * Follows the start of the game from login, through reading the player's record, to the open menu,
 * with a fake cloud that can refuse either step. StartInMenu is used where the start succeeds; the
 * retry tests use Start and step time themselves to watch the messages and the growing delay.
 * Outcomes are read from the profile and wallet, the log, the labels of the first scene and the
 * cloud's counters. A failed login or record read must lead to a new login, and the content update
 * must still complete just once.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Core;

public sealed class CloudLoginTests
{
    /// <summary>
    /// A record without a nickname is ignored as a whole: the second row has 500 coins but ends
    /// with the default 10. With a nickname, keys are judged one by one: "abc" leaves the coins at
    /// 10, and 99999999999, too large for a 32-bit integer, leaves the explored value at 0 while
    /// the 7 coins beside it are kept. Avatar names that the game does not know are logged and
    /// dropped.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?, string, string, int, int, int, string?> Records => new()
    {
        // record, nickname, chosen avatar, mhexplored, coins, noors, a line the load must log
        { null, "PlayerNickname", "", 0, 10, 50, "No Nickname" },
        { new() { ["Coins"] = "500", ["Noors"] = "900" }, "PlayerNickname", "", 0, 10, 50, "No Nickname" },
        { new() { ["Nickname"] = "Amina", ["ChosenChar"] = "", ["MHExplorer"] = "1", ["Coins"] = "25", ["Noors"] = "70" }, "Amina", "", 1, 25, 70, null },
        { new() { ["Nickname"] = "Bilal", ["ChosenChar"] = "", ["Coins"] = "abc", ["Noors"] = "" }, "Bilal", "", 0, 10, 50, "no whole number under 'Coins'" },
        { new() { ["Nickname"] = "Bilal", ["MHExplorer"] = "99999999999", ["Coins"] = "7", ["Noors"] = "8" }, "Bilal", "", 0, 7, 8, "no whole number under 'MHExplorer'" },
        { new() { ["Nickname"] = "Chen", ["ChosenChar"] = "ZevodazOvovuvuzo99", ["MHExplorer"] = "0", ["Coins"] = "1", ["Noors"] = "2" }, "Chen", "", 0, 1, 2, "unknown avatar 'ZevodazOvovuvuzo99'" },
        { new() { ["Nickname"] = "Dara", ["ChosenChar"] = "../Transition", ["MHExplorer"] = "0", ["Coins"] = "1", ["Noors"] = "2" }, "Dara", "", 0, 1, 2, "unknown avatar" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_record_fills_the_profile_or_leaves_the_defaults_and_the_menu_opens(
        Dictionary<string, string>? record, string nickname, string chosen, int mhexplored, int coins, int noors, string? logged)
    {
        var cloud = new FakeCloud { Record = record };
        var harness = new GameHarness(cloud).StartInMenu();
        var gm = harness.Gm;

        Assert.Equal((nickname, mhexplored, coins, noors), (gm.World.Get<Profile>().Nickname, gm.World.Get<Profile>().MasjidilHaramExplored, gm.World.Get<Wallet>().Coins, gm.World.Get<Wallet>().Noors));
        Assert.True(harness.Logged("Got user data:"));
        // The expected text doubles as the failure message, so a failing row tells which line was
        // missing.
        if (logged is not null) Assert.True(harness.Logged(logged), logged);
        // No avatar from the record is a first run: the menu picks and saves its first avatar.
        Assert.Equal(chosen.Length == 0 ? "ZevodazOvovuvuzo3" : chosen, gm.World.Get<Profile>().ChosenCharacter);
        // The avatar in use must match the chosen one, whether it came from the record or from the
        // menu's first run.
        Assert.Equal(gm.World.Get<Profile>().ChosenCharacter, gm.World.Get<Profile>().CurrentCharacter);
    }

    [Fact]
    public void A_known_avatar_from_the_record_is_kept()
    {
        // Avatar 5 differs from avatar 3, which the menu picks on a first run, so the check cannot
        // pass through that fallback. The harness gets a bare template under the same name.
        var cloud = new FakeCloud { Record = new Dictionary<string, string> { ["Nickname"] = "Eko", ["ChosenChar"] = "ZevodazOvovuvuzo5", ["MHExplorer"] = "0", ["Coins"] = "1", ["Noors"] = "2" } };
        var harness = new GameHarness(cloud, extraTemplates: new Dictionary<string, string>
        {
            ["ZevodazOvovuvuzo5"] = """{ "name": "ZevodazOvovuvuzo5" }""",
        }).StartInMenu();
        Assert.Equal("ZevodazOvovuvuzo5", harness.World.Get<Profile>().ChosenCharacter);
    }

    /// <summary>
    /// The second value is the title id expected on the cloud after login; a configured id must
    /// come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "42")]
    [InlineData("pilgrimage-dev", "pilgrimage-dev")]
    public void The_login_uses_the_device_id_and_a_title_id(string configured, string used)
    {
        var cloud = new FakeCloud { TitleId = configured };
        var harness = new GameHarness(cloud);
        // The device id has to be set before the start, because the login happens on the way to
        // the menu.
        harness.Device.DeviceId = "device-123";
        harness.StartInMenu();

        Assert.Equal(used, cloud.TitleId);
        Assert.Equal("device-123", cloud.LoginDeviceId);
        Assert.True(cloud.LoginCreatesAccount);
    }

    [Fact]
    public void A_failing_login_is_logged_and_tried_again_ever_later_while_the_game_stays_in_the_first_scene()
    {
        var cloud = new FakeCloud { FailLogin = true };
        // Start is used since the menu is never reached while the login keeps failing.
        var harness = new GameHarness(cloud, new FakeContent()).Start();
        harness.Host.StepSeconds(100);

        Assert.Equal("Boot", harness.Host.ActiveScene);
        Assert.True(harness.Logged("Something went wrong with your first API call.  :("));
        Assert.True(harness.Host.Log.Contains("Here's some debug information:", Platform.Logging.LogLevel.Error));
        Assert.True(harness.Host.Log.Contains("login refused", Platform.Logging.LogLevel.Error));
        // 2 + 4 + 8 + 16 + 30 + 30 s of waits fit in 100 s: seven tries, the delay doubling up to its cap.
        var delays = harness.Host.Log.Entries.Where(e => e.Message.StartsWith("Could not log in; trying again in ", StringComparison.Ordinal))
            .Select(e => e.Message["Could not log in; trying again in ".Length..].Split(' ')[0]).ToList();
        // Tries fall at about 0, 2, 6, 14, 30, 60 and 90 s. The seventh failure announces a wait
        // that would end near 120 s, so seven delays are logged although six have run out.
        Assert.Equal(["2", "4", "8", "16", "30", "30", "30"], delays);
        Assert.Equal(7, cloud.LoginAttempts);
        // Neither the record nor the content update may begin before a login has succeeded.
        Assert.Equal(0, cloud.RecordRequests);
        Assert.False(harness.Logged("Download Completed"));
    }

    [Fact]
    public void A_login_that_fails_once_shows_that_it_retries_and_then_reaches_the_menu()
    {
        var cloud = new FakeCloud { FailLoginTimes = 1 };
        var harness = new GameHarness(cloud, new FakeContent()).Start();
        var status = harness.Host.FindOrThrow("Status").GetComponent<Label>()!;
        var reason = harness.Host.FindOrThrow("Reason").GetComponent<Label>()!;
        // Stops in the frame that logs the retry, so the countdown on the label is still at its
        // full 2 s.
        Assert.True(harness.Host.StepUntil(() => harness.Logged("trying again"), maxFrames: 10));

        Assert.Equal("Could not log in. Retrying in 2 s...", status.Text);
        Assert.Contains("could not be reached", reason.Text, StringComparison.Ordinal);
        // About 0.9 s of the wait is left, which the label shows as 1.
        harness.Host.StepSeconds(1.1f);
        Assert.Equal("Could not log in. Retrying in 1 s...", status.Text);

        Assert.True(harness.Host.StepUntil(() => harness.Host.ActiveScene == "Menu", maxFrames: 300), "the menu never opened");
        Assert.Equal(2, cloud.LoginAttempts);
        Assert.True(harness.Host.StepUntil(() => harness.Gm.GameIsUpdated, maxFrames: 300), "the content update never ended");
        // Counts the entries instead of looking for one, so an update run a second time by the
        // retry would fail the test.
        Assert.Equal(1, harness.Host.Log.Entries.Count(e => e.Message == "Download Completed"));
    }

    [Fact]
    public void A_record_read_that_fails_once_logs_in_again_and_reaches_the_menu_with_one_content_update()
    {
        // The login works here and the first record read fails. The retry begins again at the
        // login and not at the read, which is why both counters reach 2 below.
        var cloud = new FakeCloud { FailRecordTimes = 1, Record = new Dictionary<string, string> { ["Nickname"] = "Amina" } };
        var harness = new GameHarness(cloud, new FakeContent()).Start();
        Assert.True(harness.Host.StepUntil(() => harness.Logged("trying again"), maxFrames: 10));

        Assert.True(harness.Logged("Got error retrieving user data:"));
        Assert.True(harness.Logged("record unavailable"));
        Assert.Equal("Could not load your profile. Retrying in 2 s...", harness.Host.FindOrThrow("Status").GetComponent<Label>()!.Text);
        Assert.True(harness.Host.StepUntil(() => harness.Host.ActiveScene == "Menu", maxFrames: 300), "the menu never opened");
        Assert.Equal((2, 2), (cloud.LoginAttempts, cloud.RecordRequests));
        Assert.Equal("Amina", harness.World.Get<Profile>().Nickname);
        Assert.True(harness.Gm.GameIsUpdated);
        Assert.Equal(1, harness.Host.Log.Entries.Count(e => e.Message == "Download Completed"));
    }

    [Fact]
    public void Without_a_backend_the_game_goes_on_to_the_menu_with_the_local_profile()
    {
        // No cloud is passed, so the profile keeps its default nickname and the content update
        // still has to finish.
        var harness = new GameHarness().StartInMenu();
        Assert.True(harness.Logged("No player-record backend"));
        Assert.True(harness.Gm.GameIsUpdated);
        Assert.Equal("PlayerNickname", harness.World.Get<Profile>().Nickname);
    }
}
