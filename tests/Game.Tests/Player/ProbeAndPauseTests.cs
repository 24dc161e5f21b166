/*
 * Drives the connectivity probe and the pause event on ZoneFixture's simulated time, so long waits
 * need not pass in real time. A test gives the fixture a fake web client and, when probing is
 * wanted, the probe address; it then steps the host and reads the requests, the log and the active
 * scene. A failed or unanswered probe ends in the ConnectionError scene, and a pause event in
 * Menu.
 */
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>The local avatar's connectivity probe and the application's pause, on the game clock.</summary>
public sealed class ProbeAndPauseTests
{
    private const string Probe = "http://127.0.0.1:5080/";

    /// <summary>A web client whose requests never end.</summary>
    private sealed class SilentWeb : IWebClient
    {
        public int Requests { get; private set; }

        public Task<WebResponse> GetAsync(WebGet request, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        {
            Requests++;
            // The task is left incomplete and the token is ignored, so a timeout can only come
            // from the caller.
            return new TaskCompletionSource<WebResponse>().Task;
        }
    }

    [Fact]
    public void A_good_probe_comes_thirty_seconds_after_the_start_and_again_thirty_seconds_after_each_answer()
    {
        var web = new FakeWebClient().Route(Probe, FakeWebClient.Ok("ok"));
        using var f = new ZoneFixture(web, Probe);
        // The checks sit half a second either side of 30 s, which absorbs the two frames the
        // fixture has already run. The second probe falls near 60 s, before the end at 61.5 s.
        f.Host.StepSeconds(29.5f);
        Assert.Empty(web.Requests);
        f.Host.StepSeconds(1f);
        var first = Assert.Single(web.Requests);
        Assert.Empty(first.Headers);
        Assert.Equal(10, first.TimeoutSeconds);
        f.Host.StepSeconds(1f);
        Assert.True(f.Host.Log.Contains("Connected to the Internet"));
        f.Host.StepSeconds(30f);
        Assert.Equal(2, web.Requests.Count);
        Assert.Equal("Field", f.Host.ActiveScene);
    }

    [Theory]
    [InlineData(WebResult.ProtocolError)]
    [InlineData(WebResult.ConnectionError)]
    public void A_failed_probe_logs_no_internet_and_goes_to_the_connection_error_scene(WebResult result)
    {
        var web = new FakeWebClient().Route(Probe, new WebResponse(result, 500, [], "down"));
        using var f = new ZoneFixture(web, Probe);
        f.Host.StepSeconds(31f);
        Assert.True(f.Host.Log.Contains("No Internet"));
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == "ConnectionError", maxFrames: 30));
    }

    [Fact]
    public void A_probe_without_an_answer_for_ten_seconds_has_failed()
    {
        var web = new SilentWeb();
        using var f = new ZoneFixture(web, Probe);
        // The probe goes out at 30 s and its limit ends at 40 s; the checks at 39.8 s and 40.2 s
        // bracket that moment.
        f.Host.StepSeconds(39.8f);
        Assert.Equal(1, web.Requests);
        Assert.Equal("Field", f.Host.ActiveScene);
        f.Host.StepSeconds(0.4f);
        Assert.True(f.Host.Log.Contains("No Internet"));
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == "ConnectionError", maxFrames: 30));
    }

    [Fact]
    public void Without_a_probe_address_nothing_is_probed()
    {
        var web = new FakeWebClient();
        using var f = new ZoneFixture(web);
        f.Host.StepSeconds(45f);
        Assert.Empty(web.Requests);
        Assert.Equal("Field", f.Host.ActiveScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_or_resuming_the_application_returns_to_the_menu(bool paused)
    {
        using var f = new ZoneFixture();
        f.World.Services.Application.RaisePause(paused);
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == "Menu", maxFrames: 30));
    }
}
