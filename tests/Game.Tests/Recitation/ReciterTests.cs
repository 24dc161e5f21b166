/*
 * Follows a recitation from the button press to the sound and checks what the player shows, plays
 * and logs on the way. Downloading hands back a web client whose requests stay open until the test
 * reports progress, succeeds or fails them. Playing uses the fixture's default client, which
 * answers with MPEG bytes, and returns once the controls show. The effect of an answer is read
 * after a host step, because the player picks it up there.
 */
using Pilgrimage.Game.Recitation;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Recitation;

/// <summary>The player: download with its percentage, playback, pause, mute and volume, failures and release.</summary>
public sealed class ReciterTests
{
    /// <summary>
    /// Returns the client beside the fixture because the test answers the download through it. The
    /// request is already recorded on return, so callers read it without stepping first.
    /// </summary>
    private static (RecitationFixture F, ManualWebClient Web) Downloading(int sIndex = 0)
    {
        var web = new ManualWebClient();
        var f = new RecitationFixture(web).Press(sIndex);
        return (f, web);
    }

    private static RecitationFixture Playing()
    {
        var f = new RecitationFixture().Press(0);
        // The step lets the answered download turn into playback. Asserting here makes a failed
        // start show up at its cause and not later in the calling test.
        f.Host.Step();
        Assert.True(RecitationFixture.Shown(f.Reciter.PlayButton), "the controls never showed");
        return f;
    }

    private static AudioSource Source(RecitationFixture f) => f.Player!.GetComponent<AudioSource>()!;

    [Fact]
    public void The_percentage_rises_while_it_downloads_then_the_clip_plays_with_the_controls()
    {
        var (f, web) = Downloading();
        var request = web.Requests.Single();
        Assert.Equal(Reciter.MaxClipBytes, request.Get.MaxBytes);
        Assert.Equal("0%", f.Percent);
        Assert.True(RecitationFixture.Shown(f.Reciter.Loading));
        Assert.False(RecitationFixture.Shown(f.Reciter.PlayButton));

        // 0.376 is 37.6 percent: the label drops the fraction and shows 37, where rounding would
        // give 38, while the log keeps it. The log is matched by prefix, so further digits of the
        // float do not matter.
        request.Report(0.376f);
        f.Host.Step();
        Assert.Equal("37%", f.Percent);
        Assert.Contains(f.Host.Log.Entries, e => e.Message.StartsWith("Percentage: 37.6", StringComparison.Ordinal));

        request.Succeed(RecitationFixture.Mpeg);
        f.Host.Step();
        Assert.True(RecitationFixture.Shown(f.Reciter.PlayButton));
        Assert.False(RecitationFixture.Shown(f.Reciter.Loading));
        Assert.False(RecitationFixture.Shown(f.Reciter.PlayTriangle));
        Assert.False(RecitationFixture.Shown(f.Reciter.MuteIcon));
        Assert.Equal(["001.mp3"], f.Audio.Started);
        Assert.Equal(1f, f.Channel.Volume);
        var log = f.Host.Log.Entries.Select(e => e.Message).ToList();
        var success = log.IndexOf("Download success");
        Assert.True(success >= 0);
        // The two messages must be neighbours in the log, success first, with nothing written
        // between them.
        Assert.Equal("About to play: " + f.List.IndexToSurahLink(0), log[success + 1]);
        // Success does not move the label to 100%; it keeps the last reported value, by now inside
        // a hidden loading display.
        Assert.Equal("37%", f.Percent);
        // The token can be cancelled but has not been: finishing the download does not cancel it
        // while the player stays open.
        Assert.True(request.Token.CanBeCanceled && !request.Token.IsCancellationRequested);
    }

    [Fact]
    public void Mute_then_slider_then_unmute_restores_the_volume_and_the_slider()
    {
        var f = Playing();
        var slider = f.Reciter.Slider!;
        slider.Value = 0.6f;
        Assert.Equal(0.6f, Source(f).Volume);

        f.PressPlayer("Mute");
        Assert.Equal((0f, 0f), (slider.Value, Source(f).Volume));
        Assert.True(RecitationFixture.Shown(f.Reciter.MuteIcon));
        // While muted, the slider still drives the source, yet the icon stays and 0.3 is not what
        // unmuting brings back. The next press returns to 0.6, the volume from before the mute.
        slider.Value = 0.3f;
        Assert.Equal(0.3f, Source(f).Volume);
        Assert.True(RecitationFixture.Shown(f.Reciter.MuteIcon), "moving the slider does not unmute");

        f.PressPlayer("Mute");
        Assert.Equal((0.6f, 0.6f), (slider.Value, Source(f).Volume));
        Assert.Equal(0.6f, f.Channel.Volume);
        Assert.False(RecitationFixture.Shown(f.Reciter.MuteIcon));

        // A second round shows that the volume is remembered anew at each mute and that no zero is
        // left behind as the value to restore.
        f.PressPlayer("Mute");
        f.PressPlayer("Mute");
        Assert.Equal((0.6f, 0.6f), (slider.Value, Source(f).Volume));
    }

    [Fact]
    public void Pause_and_resume_go_on_from_the_paused_position()
    {
        var f = Playing();
        // Half a second of playback moves the position off the start, so a resume that began again
        // from zero would miss the range checked below.
        f.Host.StepSeconds(0.5f);
        f.PressPlayer("Pause");
        Assert.True(RecitationFixture.Shown(f.Reciter.PlayTriangle));
        var paused = Source(f).Time;
        f.Host.StepSeconds(1f);
        Assert.Equal(paused, Source(f).Time);
        Assert.False(Source(f).IsPlaying);

        f.PressPlayer("Pause");
        Assert.False(RecitationFixture.Shown(f.Reciter.PlayTriangle));
        f.Host.StepSeconds(0.25f);
        Assert.True(Source(f).IsPlaying);
        // 0.25 s of steps should add about 0.25 s of playback; the window from 0.2 to 0.32 leaves
        // room for the grain of the steps.
        Assert.InRange(Source(f).Time, paused + 0.2f, paused + 0.32f);
        // Still a single start: resuming went on with the same clip instead of starting it a
        // second time.
        Assert.Equal(["001.mp3"], f.Audio.Started);
    }

    [Theory]
    [InlineData("connection")]
    [InlineData("protocol")]
    [InlineData("not audio")]
    public void A_failed_download_keeps_the_loading_text_at_its_last_percentage_and_the_buttons_still_work(string failure)
    {
        var (f, web) = Downloading();
        var request = web.Requests.Single();
        // The connection case fails before any progress, so its label stays at 0%; the other two
        // first reach 42%.
        if (failure != "connection") { request.Report(0.42f); f.Host.Step(); }
        var shown = f.Percent;
        switch (failure)
        {
            case "connection": request.Fail(WebResult.ConnectionError, "Connection refused"); break;
            case "protocol": request.Fail(WebResult.ProtocolError, "HTTP/1.1 404 Not Found"); break;
            // Here the transfer itself succeeds and only the bytes are wrong, so the failure
            // arises when they are read as audio.
            default: request.Succeed("<html>not audio</html>"u8.ToArray()); break;
        }
        f.Host.Step(3);

        Assert.Equal(failure == "connection" ? "0%" : "42%", shown);
        Assert.Equal(shown, f.Percent);
        Assert.True(RecitationFixture.Shown(f.Reciter.Loading));
        Assert.False(RecitationFixture.Shown(f.Reciter.PlayButton));
        Assert.Empty(f.Audio.Started);
        Assert.Contains(f.Host.Log.Entries, e => e.Level == Platform.Logging.LogLevel.Error
            && e.Message.Contains(failure switch { "connection" => "Connection refused", "protocol" => "404", _ => "not MPEG audio" }, StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Message == "Download success");

        // The list's order is not index plus one: index 80 follows index 0, and Previous leads
        // back to 0.
        f.PressPlayer("Next");
        f.Host.Step();
        Assert.Equal(80, f.List.CurrentSurah);
        f.PressPlayer("Previous");
        f.Host.Step();
        Assert.Equal(0, f.List.CurrentSurah);
        f.PressPlayer("Close");
        f.Host.Step();
        Assert.Null(f.Player);
    }

    [Fact]
    public void Replacing_or_closing_the_player_mid_download_releases_its_request()
    {
        var (f, web) = Downloading(0);
        f.Press(80);
        f.Host.Step();
        Assert.Equal(2, web.Requests.Count);
        // Opening another surah must cancel the first player's token, though two requests have
        // been made by now.
        Assert.True(web.Requests[0].Token.IsCancellationRequested, "the replaced player's request still runs");

        web.Requests[0].Succeed(RecitationFixture.Mpeg); // a late answer for the old player
        f.PressPlayer("Close");
        f.Host.Step(2);
        Assert.True(web.Requests[1].Token.IsCancellationRequested, "the closed player's request still runs");
        // This answer comes after the cancellation and must be dropped: no clip starts and no
        // success is logged.
        web.Requests[1].Succeed(RecitationFixture.Mpeg);
        f.Host.Step(2);
        Assert.Empty(f.Audio.Started);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Message == "Download success");
    }

    [Fact]
    public void A_recitation_from_a_game_server_elsewhere_on_the_network_plays_over_plain_http()
    {
        var web = new FakeWebClient { Fallback = _ => FakeWebClient.Ok(RecitationFixture.Mpeg) };
        var f = new RecitationFixture(web, audioHost: new Uri("http://192.168.1.20:5080/"));
        f.Press(80);
        f.Host.Step(2);
        // Index 80 becomes file 081, the index plus one in three digits, while scheme, host and
        // port come from the audioHost setting.
        Assert.Equal("http://192.168.1.20:5080/download/Tarlen/Almusshaf-Al-Mojawwad/081.mp3", Assert.Single(web.Requests).Url);
        Assert.True(RecitationFixture.Shown(f.Reciter.PlayButton));
        Assert.Equal(["081.mp3"], f.Audio.Started);
    }

    /// <summary>
    /// Each link misses the recitation host in one way: another host name, the right address on
    /// another port, and the right address and port under another scheme.
    /// </summary>
    [Theory]
    [InlineData("http://audio.example.org/x/081.mp3")]
    [InlineData("http://192.168.1.20:8080/x/081.mp3")]
    [InlineData("ftp://192.168.1.20:5080/x/081.mp3")]
    public void A_plain_link_off_the_recitation_host_and_off_this_machine_is_never_fetched(string link)
    {
        var web = new ManualWebClient();
        var f = new RecitationFixture(web, audioHost: new Uri("http://192.168.1.20:5080/"));
        // The entry is replaced after the list was built, so the press has to read the link from
        // Surahs at that moment. Title and link are parted by '*'.
        f.List.Surahs[80] = "Surah Al-Takwir*" + link;
        f.Press(80);
        Assert.Empty(web.Requests);
        Assert.True(RecitationFixture.Shown(f.Reciter.Loading));
        Assert.Contains(f.Host.Log.Entries, e => e.Level == Platform.Logging.LogLevel.Error && e.Message.Contains(link, StringComparison.Ordinal));
    }
}
