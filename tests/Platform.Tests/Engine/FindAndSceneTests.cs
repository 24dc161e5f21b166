/*
 * Tests object lookup, scene loading, transform parenting and object copying. The constructor
 * writes two small scenes into InlineAssets, and the lookup and scene tests open them through a
 * Host, while the transform and copy tests need only a bare World. Scene loads move on only as the
 * host is stepped, so those tests start a load, step, and then look at the operation, the active
 * scene and Probe.Journal.
 */
using Pilgrimage.Platform.Host;
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Tests.Support;

namespace Pilgrimage.Platform.Tests.Engine;

/// <summary>
/// Probe.Journal is static, and xUnit runs the classes of one collection one after another. Without
/// the shared collection another class could clear the journal or write to it in the middle of a
/// test.
/// </summary>
[Collection("journal")]
public sealed class FindAndSceneTests : IDisposable
{
    private readonly InlineAssets _assets = new(typeof(Pilgrimage.Platform.Tests.Support.Probe).Assembly);

    public FindAndSceneTests()
    {
        // xUnit builds a new instance for each test, so every test starts with an empty journal.
        Probe.Journal.Clear();
        // "Hidden" is inactive itself, while "UnderHidden" is inactive only through its parent, so
        // both ways of being hidden are covered. "First" is the scene that is active after Start.
        _assets.SceneList(["First", "Second"], "Noor")
            .Scene("First", """
                [
                  { "name": "Keeper", "components": [ { "type": "Probe", "label": "keeper" } ],
                    "children": [ { "name": "KeeperChild" } ] },
                  { "name": "Shown", "tag": "Noor" },
                  { "name": "Hidden", "tag": "Noor", "active": false },
                  { "name": "Parent", "active": false, "children": [ { "name": "UnderHidden", "tag": "Noor" } ] },
                  { "name": "Doomed", "components": [ { "type": "Probe", "label": "doomed" } ] }
                ]
                """)
            .Scene("Second", """[ { "name": "Arrival", "components": [ { "type": "Probe", "label": "arrival" } ] } ]""");
    }

    public void Dispose()
    {
        _assets.Dispose();
        Probe.Journal.Clear();
    }

    [Fact]
    public void Find_sees_only_active_live_objects()
    {
        var host = _assets.Host().Start();
        var world = host.World;
        Assert.NotNull(world.Find("Shown"));
        Assert.Null(world.Find("Hidden"));
        Assert.Null(world.Find("UnderHidden"));
        Assert.Equal(["Shown"], world.FindAllWithTag("Noor").Select(o => o.Name));

        world.Destroy(world.Find("Doomed"));
        Assert.Null(world.Find("Doomed")); // pending destruction already counts as gone
        Assert.Null(world.FindObjectsOfType<Probe>().FirstOrDefault(p => p.label == "doomed"));
    }

    [Fact]
    public void A_single_scene_load_replaces_everything_but_the_kept_objects_with_their_children()
    {
        var host = _assets.Host().Start();
        // Lets the probes of the first scene start before the load begins.
        host.Step();
        // Only the root is marked; KeeperChild has to survive through its parent.
        host.World.DontDestroyOnLoad(host.FindOrThrow("Keeper"));

        var op = host.World.Scenes.LoadSceneAsync("Second");
        Assert.False(op.IsDone);
        Assert.True(host.StepUntil(() => op.IsDone, maxFrames: 10));
        // Components start during a step, so one more frame makes sure that Arrival has had its
        // turn.
        host.Step();

        Assert.Equal("Second", host.ActiveScene);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(host.Find("Keeper"));
        Assert.NotNull(host.Find("KeeperChild"));
        Assert.Null(host.Find("Shown"));
        Assert.Contains("doomed.destroy", Probe.Journal);
        Assert.DoesNotContain("keeper.destroy", Probe.Journal);
        Assert.Contains("arrival.start", Probe.Journal);
        // Kept objects are found by type too.
        Assert.Equal("keeper", host.World.FindObjectOfType<Probe>()!.label);
    }

    [Fact]
    public void A_load_waits_for_activation_at_ninety_percent()
    {
        var host = _assets.Host().Start();
        var op = host.World.Scenes.LoadSceneAsync("Second");
        // Set before the first step, so the load cannot switch scenes on its own. It then stops at
        // 0.9 with the old scene still active, however many of the five frames it needed.
        op.AllowSceneActivation = false;
        host.Step(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal("First", host.ActiveScene);

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Second", host.ActiveScene);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_the_caller_sees_at_once()
    {
        var host = _assets.Host().Start();
        var op = host.World.Scenes.LoadSceneAsync("Nowhere");
        // No step has run since the call, so the caller can check Error right away. The active
        // scene stays as it was.
        Assert.True(op.IsDone);
        Assert.Contains("Nowhere", op.Error);
        Assert.True(host.Log.Contains("Unknown scene 'Nowhere'", Pilgrimage.Platform.Logging.LogLevel.Error));
        Assert.Equal("First", host.ActiveScene);
    }

    [Fact]
    public void Transforms_compose_and_reparenting_keeps_the_world_pose_when_asked()
    {
        var world = new World();
        var a = world.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalRotation = Mathx.Rotations.FromEuler(0, 90, 0);
        var b = world.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(0, 0, 5);

        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        // The parent is moved and turned, so keeping the world position means a new local one: (0,
        // 0, 5) in the world becomes (-5, 0, -10) under a.
        AssertNear(new Vector3(0, 0, 5), b.Transform.Position);

        var c = world.CreateObject("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Here the local position is kept and the world position changes: (0, 0, 1) is turned to
        // (1, 0, 0) and added to (10, 0, 0).
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        // 90 degrees about up turns +Z (forward) into +X (right).
        AssertNear(new Vector3(11, 0, 0), c.Transform.Position);
        AssertNear(Vector3.UnitX, a.Transform.Forward);
        // b was attached first and has index 0, so c has index 1.
        Assert.Same(c.Transform, a.Transform.GetChild(1));
    }

    [Fact]
    public void Copying_an_object_remaps_references_inside_it_and_keeps_outside_ones()
    {
        var world = new World();
        var outside = world.CreateObject("outside");
        var root = world.CreateObject("root");
        var child = world.CreateObject("mark", root.Transform);
        var p = root.AddComponent<Probe>();
        // The fields mix references to an object below root with references to one outside it,
        // singly and in one list, because a copy has to treat the two differently.
        p.target = child;
        p.targetTransform = outside.Transform;
        p.items = [child, outside];
        p.number = 3;

        var copy = world.Instantiate(root);
        var cp = copy.GetComponent<Probe>()!;

        Assert.Equal("root", copy.Name);
        Assert.Same(copy.Transform.GetChild(0).GameObject, cp.target);
        Assert.Same(outside.Transform, cp.targetTransform);
        // The list is remapped item by item: the first entry now points at the copy's own child,
        // the second still at the shared outside object.
        Assert.Equal([copy.Transform.GetChild(0).GameObject, outside], cp.items);
        Assert.Equal(3, cp.number);
    }

    /// <summary>
    /// Turning vectors leaves small rounding errors, so positions are compared by distance and not
    /// for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
