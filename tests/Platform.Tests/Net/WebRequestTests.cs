/*
 * Exercises web requests through a fake client that answers from a table of routes. A test hands
 * the fake to a World through its services, starts a request, steps the world where an answer has
 * to arrive, and then reads the result, text, clip or error. One test leaves the client out to pin
 * down what a request does without one.
 */
using System.Collections;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Platform.Tests.Net;

public sealed class WebRequestTests
{
    [Fact]
    public void A_routine_waits_for_a_request_and_reads_its_result_on_the_main_thread()
    {
        var web = new FakeWebClient().Route("http://127.0.0.1/x", FakeWebClient.Ok("hello"));
        var world = new World(new GameServices { Web = web });
        var owner = world.CreateObject("o").AddComponent<Pilgrimage.Platform.Tests.Engine.RoutineTests.Host>();
        world.Step(0.02f);
        var seen = new List<string>();
        owner.StartCoroutine(Fetch(world, seen, "http://127.0.0.1/x"));
        owner.StartCoroutine(Fetch(world, seen, "http://127.0.0.1/missing"));
        // These steps give both requests time to finish and both waiting routines time to resume.
        // The order in seen follows the order in which the routines were started.
        world.Step(0.02f);
        world.Step(0.02f);

        // The second address has no route, so it ends as a connection error with empty text, which
        // leaves nothing after the colon.
        Assert.Equal(["Success:hello", "ConnectionError:"], seen);
        Assert.Equal("A", web.Requests[0].Headers.Single().Key);
    }

    static IEnumerator Fetch(World world, List<string> seen, string url)
    {
        // The using block disposes the request when the routine ends, so its result and text have
        // to be read before that.
        using var request = WebRequest.Get(world, new WebGet(url, [new("A", "1")]));
        yield return request;
        seen.Add($"{request.Result}:{request.Text}");
    }

    [Fact]
    public void Without_a_web_client_a_request_ends_at_once_as_a_connection_error()
    {
        var request = WebRequest.Get(new World(), "http://127.0.0.1/");
        // No step comes first: the request must already be done when Get returns, or a routine
        // waiting on it could hang.
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
    }

    [Theory]
    [InlineData("mpeg", WebResult.Success)]
    [InlineData("noise", WebResult.DataProcessingError)]
    [InlineData("large", WebResult.DataProcessingError)]
    [InlineData("missing", WebResult.ProtocolError)]
    public void An_audio_clip_is_decoded_when_it_arrives_and_a_large_or_broken_one_is_a_data_processing_error(string route, WebResult expected)
    {
        // Eight bytes fit under the 64 byte limit used below; the "large" route adds 100 more, and
        // its 108 bytes go over it.
        byte[] mpeg = [0xff, 0xf3, 0x30, 0xc4, 0, 0, 0, 0];
        var web = new FakeWebClient()
            .Route("http://127.0.0.1/mpeg", FakeWebClient.Ok(mpeg))
            .Route("http://127.0.0.1/noise", FakeWebClient.Ok("plain text, not audio"))
            .Route("http://127.0.0.1/large", FakeWebClient.Ok([.. mpeg, .. new byte[100]]))
            .Route("http://127.0.0.1/missing", new WebResponse(WebResult.ProtocolError, 404, [], "HTTP/1.1 404 Not Found"));
        var world = new World(new GameServices { Web = web });
        using var request = WebRequest.GetAudioClip(world, "http://127.0.0.1/" + route, maxBytes: 64);
        Assert.Equal(64, web.Requests.Single().MaxBytes);
        world.Step(0.02f);

        Assert.True(request.IsDone);
        Assert.Equal(expected, request.Result);
        Assert.Equal(expected == WebResult.Success, request.AudioClip is not null);
        Assert.Equal(expected == WebResult.Success, request.Error.Length == 0);
    }
}
