/*
 * Drives BundleWebLoader through its download of a package in a game world that advances only when
 * a test steps it. Start builds the label, the target parent and the loader, then steps once so
 * that the request is out when a test begins. The test next reports progress or answers, steps
 * again so the loader can react, and looks at the placed copies, the label and the log.
 * ControlledWeb leaves the moment of the answer to the test, while FakeWebClient serves the tests
 * where timing does not matter.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Pilgrimage.Game.Content;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Content;

public sealed class BundleWebLoaderTests
{
    private const string Url = "http://127.0.0.1:5080/packages/testpackage.json";

    /// <summary>
    /// The pose differs from the default in position, rotation and scale, so a copy that loses one
    /// of them is noticed.
    /// </summary>
    private const string Package = """
        { "package": "testpackage", "templates": [
          { "template": "BundledObject", "object": { "name": "BundledObject", "position": [0, 1, 0], "rotation": [0, 30, 0], "scale": 2,
            "shape": { "kind": "box", "size": [1, 1, 1], "color": "#ffe08a" } } } ] }
        """;

    /// <summary>A web client whose one answer and progress the test gives.</summary>
    private sealed class ControlledWeb : IWebClient
    {
        /// <summary>
        /// One task serves all requests of this client and can be completed once: a second call of
        /// Answer or Fail would throw.
        /// </summary>
        private readonly TaskCompletionSource<WebResponse> _answer = new();

        public List<WebGet> Requests { get; } = [];
        public IProgress<float>? Progress { get; private set; }
        public CancellationToken Token { get; private set; }

        public Task<WebResponse> GetAsync(WebGet request, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
        {
            Requests.Add(request);
            Progress = progress;
            // Kept so that a test can see the cancellation. The task itself ignores the token,
            // which lets a test answer even after the loader has cancelled.
            Token = cancellationToken;
            return _answer.Task;
        }

        public void Answer(string body) => _answer.SetResult(FakeWebClient.Ok(body));
        public void Fail() => _answer.SetResult(new WebResponse(WebResult.ConnectionError, 0, [], "Connection refused"));
    }

    /// <summary>
    /// What Start built, for the test to act on and inspect. Label is null when the scene was asked
    /// for without one.
    /// </summary>
    private sealed record Scene(GameHarness Harness, BundleWebLoader Loader, Transform Parent, Label? Label, FakeContent Content);

    private static Scene Start(IWebClient web, bool withLabel = true, Action<BundleWebLoader>? configure = null, FakeContent? content = null)
    {
        content ??= new FakeContent();
        var harness = new GameHarness(new FakeCloud(), content, web: web).StartInMenu();
        var label = withLabel ? harness.World.CreateObject(BundleWebLoader.LabelName).AddComponent<Label>() : null;
        var parent = harness.World.CreateObject("Target").Transform;
        // The parent is moved, turned and scaled on purpose. Were the package's pose taken as
        // local, its scale of 2 would come out as 2 × 0.5 = 1 in the world, and its position would
        // shift too.
        parent.Position = new Vector3(5, 0, -3);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        parent.LocalScale = new Vector3(0.5f);
        var loader = harness.World.CreateObject("WebLoader").AddComponent<BundleWebLoader>();
        loader.TargetParent = parent;
        // Runs after the component is added but before the step, because the request must go to
        // the address a test sets here.
        configure?.Invoke(loader);
        harness.Host.Step();
        return new Scene(harness, loader, parent, label, content);
    }

    /// <summary>
    /// Destroyed objects are left out, so the count is of copies that still stand in the world.
    /// </summary>
    private static List<GameObject> Copies(Scene s) => s.Harness.World.AllObjects.Where(o => o.Name == "BundledObject" && o.IsAlive).ToList();

    /// <summary>
    /// The share is rounded up, never to the nearest: 0.421 is 42.1 percent and shows 43, and 0.001
    /// already shows 1. Zero stays 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.001f, 1)]
    [InlineData(0.421f, 43)]
    [InlineData(1f, 100)]
    public void The_label_shows_the_progress_raised_to_the_next_whole_percent(float progress, int shown)
    {
        var web = new ControlledWeb();
        var s = Start(web);
        Assert.Equal("Masjidil Haram 0% downloaded...", s.Label!.Text);

        web.Progress!.Report(progress);
        s.Harness.Host.Step();

        Assert.Equal($"Masjidil Haram {shown}% downloaded...", s.Label.Text);
        Assert.Equal(s.Label.Text, BundleWebLoader.PercentText(progress));
    }

    [Fact]
    public void The_request_sends_the_six_headers_in_order_to_the_loopback_test_package()
    {
        var web = new FakeWebClient();
        Start(web);
        var request = Assert.Single(web.Requests);
        Assert.Equal(Url, request.Url);
        // The sequences are compared item by item, so a changed order fails as much as a changed
        // value.
        Assert.Equal(
            [
                new("Cache-Control", "no-cache"),
                new("User-Agent", "Mozilla/5.0 (Macintosh; Intel Mac OS X 10_12_3) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/56.0.2924.87 Safari/537.36"),
                new("Postman-Token", "5e0b9a2d-71c3-4f86-a0d4-93be2c17f65a"),
                new("Accept", "*/*"),
                new("Accept-Encoding", "gzip, deflate, sdch"),
                new KeyValuePair<string, string>("Accept-Language", "en-US,en;q=0.8,ja;q=0.6"),
            ],
            request.Headers);
        // A loader made outside a world shows the default name, before any scene or test has set
        // it.
        Assert.Equal("BundledObject", new BundleWebLoader().AssetName);
    }

    [Fact]
    public void A_package_places_one_copy_under_the_parent_with_its_world_pose_and_the_label_stops()
    {
        var web = new ControlledWeb();
        var s = Start(web);
        web.Progress!.Report(0.5f);
        s.Harness.Host.Step();
        web.Answer(Package);
        s.Harness.Host.Step(3);

        var copy = Assert.Single(Copies(s));
        Assert.Same(s.Parent, copy.Transform.Parent);
        // The pose is compared in world space, as the package states it, although the copy hangs
        // under the moved parent.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), copy.Transform.Position) < 1e-4f);
        // The package's 30 degrees are π/6. The dot product of two unit quaternions is the cosine
        // of half the angle between them, so 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6), copy.Transform.Rotation) > 0.9999f);
        Assert.True(Vector3.Distance(new Vector3(2), copy.Transform.LossyScale) < 1e-4f);
        // A default token cannot be cancelled, so this shows that the loader passed one it can
        // cancel itself.
        Assert.True(web.Token.CanBeCanceled);

        var text = s.Label!.Text;
        // A late report must not move the label: 0.1 would show 10% if the loader were still
        // listening.
        web.Progress.Report(0.1f);
        s.Harness.Host.Step(3);
        Assert.Equal(text, s.Label.Text);
        Assert.Single(Copies(s));
    }

    public static TheoryData<string> Refusals => ["connection error", "wrong hash", "oversized", "foreign type", "not a package"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_failed_or_tampered_package_places_nothing_logs_an_error_and_freezes_the_label(string how)
    {
        var web = new ControlledWeb();
        var content = new FakeContent();
        // The listed hash has to be in place before Start, since that already sends the request.
        if (how == "wrong hash") content.WebPackageHashes["testpackage.json"] = new string('0', 64);
        var s = Start(web, content: content);
        web.Progress!.Report(0.25f);
        s.Harness.Host.Step();
        switch (how)
        {
            case "connection error": web.Fail(); break;
            // Spaces after the closing brace keep the JSON valid, so its size of more than 4 MiB
            // is what gets this body refused.
            case "oversized": web.Answer(Package + new string(' ', 4 * 1024 * 1024)); break;
            // The text stays valid JSON with the shape intact; the added component type is the one
            // thing that differs from the accepted package.
            case "foreign type": web.Answer(Package.Replace("\"shape\"", "\"components\": [ { \"type\": \"Assembly\" } ], \"shape\"", StringComparison.Ordinal)); break;
            case "not a package": web.Answer("<html>Not found</html>"); break;
            // The wrong hash case lands here with an untouched package, so the refusal comes from
            // the hash alone.
            default: web.Answer(Package); break;
        }
        s.Harness.Host.Step(3);

        Assert.Empty(Copies(s));
        Assert.True(s.Harness.Host.Log.Contains("The download of the package from " + Url + " failed", Platform.Logging.LogLevel.Error));
        // A body that arrived whole was downloaded in full, whatever its checks say.
        Assert.Equal(how == "connection error" ? "Masjidil Haram 25% downloaded..." : "Masjidil Haram 100% downloaded...", s.Label!.Text);
        // Were the label still following, this report would turn it to 50%.
        web.Progress.Report(0.5f);
        s.Harness.Host.Step(2);
        Assert.EndsWith(how == "connection error" ? " 25% downloaded..." : " 100% downloaded...", s.Label.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_catalogue_hash_of_the_web_package_lets_the_untouched_package_through()
    {
        var web = new FakeWebClient().Route(Url, FakeWebClient.Ok(Package));
        var content = new FakeContent();
        // The hash is taken over the UTF-8 bytes of the body and written as lower-case hex.
        content.WebPackageHashes["testpackage.json"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Package)));
        var s = Start(web, content: content);
        s.Harness.Host.Step(3);
        Assert.Single(Copies(s));
    }

    /// <summary>
    /// Each row holds the address, whether the catalogue lists a hash, and whether a copy is
    /// expected. A relative address counts as the game server's. Without a hash, another host,
    /// another port or another folder is refused, and so is a path that begins with packages/ but
    /// climbs out of it by dot segments. The row with a listed hash shows that the hash makes a
    /// foreign host acceptable.
    /// </summary>
    public static TheoryData<string, bool, bool> Sources => new()
    {
        { "packages/testpackage.json", false, true },
        { Url, false, true },
        { "https://cdn.example.org/packages/testpackage.json", false, false },
        { "https://cdn.example.org/packages/testpackage.json", true, true },
        { "http://127.0.0.1:5081/packages/testpackage.json", false, false },
        { "http://127.0.0.1:5080/records/testpackage.json", false, false },
        { "packages/../records/testpackage.json", false, false },
        { "//cdn.example.org/packages/testpackage.json", false, false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_package_without_a_listed_hash_is_taken_only_from_the_game_servers_package_address(string url, bool hashListed, bool placed)
    {
        var web = new FakeWebClient().Route(url, FakeWebClient.Ok(Package));
        var content = new FakeContent();
        if (hashListed) content.WebPackageHashes["testpackage.json"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Package)));
        var s = Start(web, content: content, configure: l => l.BundleUrl = url);
        s.Harness.Host.Step(3);

        // Holds for the refused rows too: the request is still sent, and the missing hash stops
        // the package from being placed, not from being asked for.
        Assert.Equal(url, Assert.Single(web.Requests).Url);
        Assert.Equal(placed ? 1 : 0, Copies(s).Count);
        Assert.Equal(!placed, s.Harness.Host.Log.Contains($"The download of the package from {url} failed: the catalogue lists no SHA-256 for it", Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void Without_a_label_or_the_named_object_the_loader_logs_once_and_places_nothing()
    {
        var web = new FakeWebClient().Route(Url, FakeWebClient.Ok(Package));
        // Both are missing at once, so the missing label must not keep the loader from going on to
        // report the missing object.
        var s = Start(web, withLabel: false, configure: l => l.AssetName = "Lantern");
        s.Harness.Host.Step(5);

        Assert.Empty(Copies(s));
        // Six steps have passed by now, so a message written per frame would be counted several
        // times.
        Assert.Equal(1, s.Harness.Host.Log.Entries.Count(e => e.Message.Contains("no object named 'mjdp'", StringComparison.Ordinal)));
        Assert.True(s.Harness.Host.Log.Contains("holds no object named 'Lantern'", Platform.Logging.LogLevel.Error));
        Assert.DoesNotContain(s.Harness.Host.Log.Entries, e => e.Message.Contains("NullReference", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loader_destroyed_before_or_after_its_package_releases_the_request_and_places_nothing_more(bool arrived)
    {
        var web = new ControlledWeb();
        var s = Start(web);
        if (arrived)
        {
            web.Answer(Package);
            s.Harness.Host.Step(3);
        }
        s.Harness.World.Destroy(s.Loader.GameObject);
        s.Harness.Host.Step();
        if (!arrived)
        {
            Assert.True(web.Token.IsCancellationRequested);
            // The answer comes after the cancellation, as from a server that was already sending;
            // the steps that follow must place nothing from it.
            web.Answer(Package);
        }
        s.Harness.Host.Step(3);

        // A copy placed earlier outlives its loader.
        Assert.Equal(arrived ? 1 : 0, Copies(s).Count);
        // The request is private, so it is read by reflection under the field's name. Renaming the
        // field breaks this test at run time, not at compile time, and the loader must keep the
        // reference after it is destroyed.
        var request = typeof(BundleWebLoader).GetField("_web", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(s.Loader) as Platform.Net.WebRequest;
        Assert.True(request!.IsDisposed);
    }
}
