/*
 * Runs the streamed spawner and the environment loader in the menu scene against a fake content
 * service whose packages, failures and timing the tests control. Menu builds the scene, Spawner
 * and Environment add the component under test, Break spoils the content, and stepping the host
 * moves loading and placing forward frame by frame. Results are read from the live root objects,
 * the log, the addresses the fake recorded and, for releases, private fields reached by
 * reflection. Content has to be broken or held before the component is created, because loading
 * starts in the frames that follow.
 */
using System.Numerics;
using System.Reflection;
using Pilgrimage.Game.Content;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Content;

/// <summary>The streamed spawner and the environment loader against a scripted catalogue, in the real menu scene.</summary>
public sealed class StreamingTests
{
    /// <summary>
    /// One package text holds both templates and is served under both addresses. Lamp is turned by
    /// 45 degrees so that a spawner which kept the template's rotation would be noticed; Env has a
    /// position and rotation of its own that the loader must keep.
    /// </summary>
    internal const string Fixtures = """
        { "package": "fixtures", "templates": [
          { "template": "Lamp", "object": { "name": "Lamp", "rotation": [0, 45, 0], "shape": { "kind": "sphere", "radius": 0.3, "color": "#ffe08a" } } },
          { "template": "Env", "object": { "name": "Env", "position": [1, 2, 3], "rotation": [0, 90, 0],
            "children": [ { "name": "Floor", "shape": { "kind": "box", "size": [4, 0.1, 4], "color": "#ffffff" } } ] } }
        ] }
        """;

    /// <summary>
    /// Well-formed JSON whose component type is unknown to the game, so the load fails on the type
    /// and not on the syntax.
    /// </summary>
    private const string Foreign = """
        { "package": "foreign", "templates": [
          { "template": "Lamp", "object": { "name": "Lamp", "components": [ { "type": "ProcessStarter", "command": "rm -rf /" } ] } } ] }
        """;

    private static (GameHarness Harness, FakeContent Content) Menu()
    {
        var content = new FakeContent();
        foreach (var address in new[] { "Lamp", "Env" }) content.Packages[address] = Fixtures;
        return (new GameHarness(new FakeCloud(), content).StartInMenu(), content);
    }

    /// <summary>
    /// Counts live objects at the root of the world, so a copy placed under a parent or already
    /// destroyed is left out.
    /// </summary>
    private static List<GameObject> Copies(GameHarness harness, string name) =>
        harness.World.Roots.Where(o => o.Name == name && o.IsAlive).ToList();

    /// <summary>
    /// The reference and points are set before the next frame is stepped. A null address leaves the
    /// spawner without a reference, and leaving out the points gives an empty array.
    /// </summary>
    private static StreamedSpawner Spawner(GameHarness harness, string? address, params Vector3[] points)
    {
        var spawner = harness.World.CreateObject("Spawner").AddComponent<StreamedSpawner>();
        spawner.ContentReference = address is null ? null : new ContentReference(address);
        spawner.Positions = points;
        return spawner;
    }

    /// <summary>
    /// Reads a private field by name, so renaming that field in the loader breaks the tests at run
    /// time and not at compile time. A null result means that no operation has been stored.
    /// </summary>
    private static ContentLoad? Operation(Component loader, string field) =>
        (ContentLoad?)loader.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(loader);

    [Fact]
    public void The_spawner_places_one_copy_per_frame_in_order_without_rotation_or_parent()
    {
        var (harness, content) = Menu();
        // The first and last points are equal on purpose: a spawner that skipped duplicates would
        // place two copies and fail.
        var points = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, 5), new Vector3(1, 0, 0) };
        Spawner(harness, "Lamp", points);
        // Stopping in the frame that shows the first copy makes the counts below independent of
        // how many frames the load took.
        harness.Host.StepUntil(() => Copies(harness, "Lamp").Count > 0, maxFrames: 10);

        var seen = new List<int>();
        // The count is taken before the step, giving 1, 2, 3 for the three points; the fourth
        // reading, again 3, shows that placing has ended.
        for (var i = 0; i < 4; i++)
        {
            seen.Add(Copies(harness, "Lamp").Count);
            harness.Host.Step();
        }

        Assert.Equal([1, 2, 3, 3], seen);
        var copies = Copies(harness, "Lamp");
        Assert.Equal(points, copies.Select(c => c.Transform.Position));
        Assert.All(copies, c => Assert.Equal(Quaternion.Identity, c.Transform.Rotation));
        Assert.All(copies, c => Assert.Null(c.Transform.Parent));
        Assert.Equal(["Lamp"], content.LoadedAddresses);
        Assert.False(harness.Host.Log.Contains("", Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_second_load_waits_for_the_first_and_does_not_load_again()
    {
        var (harness, content) = Menu();
        // This spawner merely lends its coroutines; the holder under test is created here and
        // driven directly.
        var owner = harness.World.CreateObject("Owner").AddComponent<StreamedSpawner>();
        var holder = new StreamableSceneObject(new ContentReference("Lamp"), harness.World);
        // No frame is stepped between the two starts, so the second request overlaps the first.
        // The third comes after completion, and the single recorded address shows that neither of
        // them loaded again.
        var first = owner.StartCoroutine(holder.LoadAssetAsync());
        var second = owner.StartCoroutine(holder.LoadAssetAsync());
        harness.Host.StepUntil(() => first.IsDone && second.IsDone, maxFrames: 10);
        var loaded = holder.LoadedObject;

        var third = owner.StartCoroutine(holder.LoadAssetAsync());
        harness.Host.StepUntil(() => third.IsDone, maxFrames: 10);

        Assert.NotNull(loaded);
        Assert.Same(loaded, holder.LoadedObject);
        Assert.Equal(["Lamp"], content.LoadedAddresses);
    }

    /// <summary>
    /// The first value selects what Break does, the second is the address given to the spawner.
    /// "unlisted" and "no reference" have no case in Break: there the address itself causes the
    /// failure, as no package is registered for Ghost and null sets no reference.
    /// </summary>
    public static TheoryData<string, string?> FailedLoads => new()
    {
        { "unlisted", "Ghost" },
        { "unreachable", "Lamp" },
        { "foreign type", "Lamp" },
        { "not in its package", "Lamp" },
        { "no reference", null },
    };

    /// <summary>
    /// Spoils content that Menu has already registered. Both addresses are treated alike so that
    /// the spawner and environment tests can share the cases; a name without a case leaves the
    /// content intact.
    /// </summary>
    private static void Break(FakeContent content, string how)
    {
        switch (how)
        {
            case "unreachable": content.FailLoads = true; break;
            case "foreign type": content.Packages["Lamp"] = Foreign; content.Packages["Env"] = Foreign; break;
            // The replacement hits the template name and the object name alike. The package still
            // parses, but it no longer holds a template under the address it is served for.
            case "not in its package": content.Packages["Lamp"] = Fixtures.Replace("\"Lamp\"", "\"Lantern\"", StringComparison.Ordinal);
                content.Packages["Env"] = Fixtures.Replace("\"Env\"", "\"Scenery\"", StringComparison.Ordinal); break;
        }
    }

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_places_nothing_and_says_why(string how, string? address)
    {
        var (harness, content) = Menu();
        Break(content, how);
        Spawner(harness, address, Vector3.Zero, Vector3.One);
        harness.Host.Step(10);

        Assert.Empty(Copies(harness, "Lamp"));
        // A failed load is reported as a warning, and the next check makes sure that no error is
        // logged with it.
        Assert.True(harness.Host.Log.Contains("nothing is placed", Platform.Logging.LogLevel.Warning));
        Assert.False(harness.Host.Log.Contains("", Platform.Logging.LogLevel.Error));
        if (how == "foreign type") Assert.True(harness.Host.Log.Contains("unknown component type 'ProcessStarter'"));
    }

    [Fact]
    public void An_empty_list_of_points_loads_and_places_nothing()
    {
        var (harness, content) = Menu();
        Spawner(harness, "Lamp");
        harness.Host.Step(10);
        Assert.Equal(["Lamp"], content.LoadedAddresses);
        Assert.Empty(Copies(harness, "Lamp"));
    }

    [Fact]
    public void A_spawner_destroyed_while_loading_or_placing_releases_its_load_and_places_nothing_more()
    {
        var (harness, content) = Menu();
        // Holding the load keeps it pending, so the spawner is certain to be destroyed in the
        // middle of loading.
        content.HoldLoads = true;
        var loading = Spawner(harness, "Lamp", Vector3.Zero);
        harness.Host.Step(2);
        harness.World.Destroy(loading.GameObject);
        harness.Host.Step();
        Assert.True(content.LoadTokens.Single().IsCancellationRequested);
        // Completes the load after its owner is gone; the frames that follow give a late placement
        // the chance to show itself.
        content.FinishLoads();
        harness.Host.Step(5);
        Assert.Empty(Copies(harness, "Lamp"));

        content.HoldLoads = false;
        var placing = Spawner(harness, "Lamp", Vector3.Zero, Vector3.One, Vector3.UnitZ);
        // Stops with one of three points placed, so the destruction falls between two copies and
        // the other two must never appear.
        harness.Host.StepUntil(() => Copies(harness, "Lamp").Count == 1, maxFrames: 10);
        harness.World.Destroy(placing.GameObject);
        harness.Host.Step(5);
        Assert.Single(Copies(harness, "Lamp"));

        // Destroyed once it has placed all: the load is released, the copies stay with the scene.
        var done = Spawner(harness, "Lamp", Vector3.UnitX);
        harness.Host.Step(6);
        // The holder is fetched before the destruction so that its handle can be examined
        // afterwards.
        var holder = (StreamableSceneObject)typeof(StreamedSpawner).GetField("_streamableSceneObject", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(done)!;
        harness.World.Destroy(done.GameObject);
        harness.Host.Step();
        Assert.True(holder.Handle!.IsReleased);
        Assert.Null(holder.LoadedObject);
        // One copy is left from the spawner stopped while placing and one comes from this spawner;
        // the one destroyed while loading added none.
        Assert.Equal(2, Copies(harness, "Lamp").Count);
    }

    /// <summary>
    /// The notice starts inactive, so finding it active later proves that the loader switched it
    /// on. Null addresses stay in the array as unset entries.
    /// </summary>
    private static EnvironmentLoader Environment(GameHarness harness, params string?[] addresses)
    {
        var warn = harness.World.CreateObject("Warn");
        warn.SetActive(false);
        var loader = harness.World.CreateObject("Environment").AddComponent<EnvironmentLoader>();
        loader.Warning = warn;
        loader.SpawnableObjects = addresses.Select(a => a is null ? null! : new ContentReference(a)).ToArray();
        return loader;
    }

    [Fact]
    public void The_environment_is_placed_once_at_its_own_pose_and_the_notice_is_hidden_in_that_frame()
    {
        var (harness, content) = Menu();
        // Three entries are given, yet just the first may be loaded; the recorded addresses below
        // confirm it.
        var loader = Environment(harness, "Env", "Lamp", "Ghost");
        harness.Host.Step();
        Assert.True(loader.Warning!.ActiveSelf);
        Assert.True(harness.Host.StepUntil(() => Copies(harness, "Env").Count > 0, maxFrames: 10));

        Assert.False(loader.Warning.ActiveSelf);
        var env = Assert.Single(Copies(harness, "Env"));
        Assert.Equal(new Vector3(1, 2, 3), env.Transform.Position);
        // Env is turned by 90 degrees about Y. The dot product of two equal unit quaternions is 1,
        // and the margin absorbs rounding in the conversion from degrees.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), env.Transform.Rotation) > 0.9999f);
        Assert.Equal(["Env"], content.LoadedAddresses);
        // Ten more frames would reveal a loader that placed the environment again.
        harness.Host.Step(10);
        Assert.Single(Copies(harness, "Env"));
        Assert.Null(harness.World.FindObjectOfType<SimpleAlert>());

        // Destroyed after the success: the load is released and the copy stays with the scene.
        harness.World.Destroy(loader.GameObject);
        harness.Host.Step();
        Assert.True(Operation(loader, "_loadingOperation")!.IsReleased);
        Assert.Single(Copies(harness, "Env"));
    }

    /// <summary>
    /// "empty list" and "unset entry" need no broken content. In the unset case a valid Env follows
    /// the null, which shows that the loader does not fall back to the next entry.
    /// </summary>
    public static TheoryData<string, string?[]> MissingEnvironments => new()
    {
        { "unlisted", ["Ghost"] },
        { "unreachable", ["Env"] },
        { "foreign type", ["Env"] },
        { "not in its package", ["Env"] },
        { "empty list", [] },
        { "unset entry", [null, "Env"] },
    };

    [Theory]
    [MemberData(nameof(MissingEnvironments))]
    public void A_missing_environment_shows_one_alert_and_keeps_the_notice(string how, string?[] addresses)
    {
        var (harness, content) = Menu();
        Break(content, how);
        var loader = Environment(harness, addresses);
        harness.Host.Step(10);

        var alert = Assert.Single(harness.World.FindObjectsOfType<SimpleAlert>());
        Assert.Equal((EnvironmentLoader.MissingTitle, EnvironmentLoader.MissingMessage), (alert.Title!.Text, alert.Message!.Text));
        // The check above compares the alert with the constants; this one ties the constants to
        // their exact wording, so a changed text fails here.
        Assert.Equal(("Environment Missing", "File is Missing!"), (EnvironmentLoader.MissingTitle, EnvironmentLoader.MissingMessage));
        Assert.True(loader.Warning!.ActiveSelf);
        Assert.Empty(Copies(harness, "Env"));
        if (addresses.Length == 0 || addresses[0] is null) Assert.Empty(content.LoadedAddresses);
        Assert.False(harness.Host.Log.Contains("", Platform.Logging.LogLevel.Error));

        harness.World.Destroy(loader.GameObject);
        harness.Host.Step();
        // Null is accepted because a list without a usable first entry never starts a load; an
        // operation that did start must have been released.
        Assert.True(Operation(loader, "_loadingOperation") is null or { IsReleased: true });
    }

    [Fact]
    public void An_environment_loader_destroyed_while_loading_releases_the_load_and_places_nothing()
    {
        var (harness, content) = Menu();
        content.HoldLoads = true;
        var loader = Environment(harness, "Env");
        harness.Host.Step(2);
        harness.World.Destroy(loader.GameObject);
        harness.Host.Step();

        Assert.True(Operation(loader, "_loadingOperation")!.IsReleased);
        Assert.True(content.LoadTokens.Single().IsCancellationRequested);
        content.FinishLoads();
        harness.Host.Step(5);
        Assert.Empty(Copies(harness, "Env"));
        // A load cut short by the loader's own destruction must not be reported to the player as a
        // missing environment.
        Assert.Null(harness.World.FindObjectOfType<SimpleAlert>());
    }
}
