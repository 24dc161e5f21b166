/*
 * Covers two orders of arrival that a quick answer would hide. FakeContent holds back its hashes
 * or its loads until the test lets them go, so the test can put the body before the hash, or the
 * release before the package. After each late answer a few steps give the waiting code its chance
 * to act, and the world, the log or the load shows what it did.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Pilgrimage.Game.Content;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Content;

/// <summary>Streamed content whose answers come late: a hash after the body, a package after its load was released.</summary>
public sealed class LateAnswerTests
{
    private const string Url = "http://127.0.0.1:5080/packages/testpackage.json";

    private const string Package = """
        { "package": "testpackage", "templates": [
          { "template": "BundledObject", "object": { "name": "BundledObject", "shape": { "kind": "box", "size": [1, 1, 1], "color": "#ffe08a" } } } ] }
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hash_that_answers_after_the_body_still_decides_whether_the_package_is_placed(bool matches)
    {
        var content = new FakeContent { HoldHashes = true };
        content.WebPackageHashes["testpackage.json"] = matches ? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Package))) : new string('0', 64);
        var harness = new GameHarness(new FakeCloud(), content, web: new FakeWebClient().Route(Url, FakeWebClient.Ok(Package))).StartInMenu();
        harness.World.CreateObject("WebLoader").AddComponent<BundleWebLoader>().TargetParent = harness.World.CreateObject("Target").Transform;
        harness.Host.Step(5); // the body is in; the hash is not

        // Nothing has decided on the body until now. A matching hash must still place one copy,
        // and another must log the failure and place none.
        content.AnswerHashes();
        harness.Host.Step(3);

        Assert.Equal(matches ? 1 : 0, harness.World.AllObjects.Count(o => o.Name == "BundledObject" && o.IsAlive));
        Assert.Equal(!matches, harness.Host.Log.Contains("The download of the package from " + Url + " failed", Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_load_released_before_its_package_arrives_takes_nothing_from_it()
    {
        var content = new FakeContent { HoldLoads = true };
        content.Packages["Lamp"] = StreamingTests.Fixtures;
        var harness = new GameHarness(new FakeCloud(), content).StartInMenu();
        var load = ContentLoad.Start(harness.World, new ContentReference("Lamp"));
        harness.Host.Step();

        // The release has to come before the held load finishes; the other way round this would
        // test an ordinary load.
        load.Release();
        content.FinishLoads();
        harness.Host.Step(3);

        // A released load still ends, so code waiting on IsDone is not left hanging, but it ends
        // without success or result.
        Assert.True(load.IsDone && load.IsReleased);
        Assert.False(load.Succeeded);
        Assert.Null(load.Result);
        // The private field shows that the late package is not held on to, which the public
        // members could not tell. The lookup goes by name, so a renamed field fails here at run
        // time.
        Assert.Null(typeof(ContentLoad).GetField("_package", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(load));
    }
}
