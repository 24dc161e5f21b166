/*
 * Tests that changes to the object graph take effect without delay in the world's lookups, in the
 * order of callbacks and in physics. Changer makes a change and reads the lookups within one
 * Update, so stale lists would show before the frame ends. The other tests change the graph
 * between calls to World.Step and compare Probe.Journal, which is static and is therefore cleared
 * before and after each test.
 */
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Physics;
using Pilgrimage.Platform.Tests.Support;

namespace Pilgrimage.Platform.Tests.Engine;

/// <summary>The world keeps lists of its objects and components between frames; every change must show at once.</summary>
[Collection("journal")]
public sealed class GraphChangeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no objects carry over from one test to the
    /// next.
    /// </summary>
    private readonly World _world = new();

    public GraphChangeTests() => Probe.Journal.Clear();
    public void Dispose() => Probe.Journal.Clear();

    /// <summary>Runs one change from inside an update, then reads the world's lookups in the same frame.</summary>
    private sealed class Changer : Component
    {
        public Action? Change;
        public Action? Check;

        protected internal override void Update(float dt)
        {
            // Change runs before Check in the same Update, and each is cleared after its call so
            // that it runs in one frame only.
            Change?.Invoke();
            Change = null;
            Check?.Invoke();
            Check = null;
        }
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test. "reparent under hidden" is taken by the
    /// default arm, so a new name without an arm of its own would be run as a reparenting.
    /// </summary>
    public static TheoryData<string> Changes => ["rename", "retag", "deactivate", "destroy", "deactivate parent", "reparent under hidden"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_mid_frame_is_seen_by_find_in_the_same_frame(string change)
    {
        var hidden = _world.CreateObject("HiddenParent");
        hidden.SetActive(false);
        var parent = _world.CreateObject("Parent");
        var target = _world.CreateObject("Target", parent.Transform);
        target.Tag = "Noor";
        target.AddComponent(new Probe { label = "target" });
        var changer = _world.CreateObject("Changer").AddComponent(new Changer());
        // Changer has no delegates yet, so this frame only starts the components.
        _world.Step(0.02f);
        Assert.Same(target, _world.Find("Target")); // the lists are built and kept now

        var seen = (Name: (GameObject?)null, Tag: (GameObject?)null, Type: (Probe?)null, Renamed: (GameObject?)null);
        changer.Change = change switch
        {
            "rename" => () => target.Name = "Renamed",
            "retag" => () => target.Tag = "Door",
            "deactivate" => () => target.SetActive(false),
            "destroy" => () => _world.Destroy(target),
            "deactivate parent" => () => parent.SetActive(false),
            _ => () => target.Transform.SetParent(hidden.Transform),
        };
        // The four lookups run inside the frame of the change; reading them after Step would not
        // prove that the change showed at once.
        changer.Check = () => seen = (_world.Find("Target"), _world.FindWithTag("Noor"), _world.FindObjectOfType<Probe>(), _world.Find("Renamed"));
        _world.Step(0.02f);

        switch (change)
        {
            case "rename":
                Assert.Null(seen.Name);
                // The new name must be found in the same frame in which the old one stops working;
                // the tag is untouched.
                Assert.Same(target, seen.Renamed);
                Assert.Same(target, seen.Tag);
                break;
            case "retag":
                Assert.Same(target, seen.Name);
                Assert.Null(seen.Tag);
                Assert.Equal(["Target"], _world.FindAllWithTag("Door").Select(o => o.Name));
                break;
            default:
                // The other four changes hide or destroy the target, so it is lost by name, by tag
                // and by type. Its probe is the only one in the world, which is why the type
                // lookup gives null.
                Assert.Null(seen.Name);
                Assert.Null(seen.Tag);
                Assert.Null(seen.Type);
                break;
        }
    }

    [Fact]
    public void Callbacks_follow_the_graph_order_after_objects_move_and_new_ones_start_the_next_frame()
    {
        var a = _world.CreateObject("A");
        a.AddComponent(new Probe { label = "a" });
        var b = _world.CreateObject("B");
        b.AddComponent(new Probe { label = "b" });
        var holder = _world.CreateObject("Holder");
        // The six steps of this test add up to 0.006 s, too little for a physics step, so the
        // journal holds no "fixed" entries.
        _world.Step(0.001f);
        Probe.Journal.Clear();

        // b is attached first and so comes before a under the holder. All updates run before the
        // first late update.
        b.Transform.SetParent(holder.Transform);
        a.Transform.SetParent(holder.Transform);
        _world.Step(0.001f);
        Assert.Equal(["b.update", "a.update", "b.late", "a.late"], Probe.Journal);

        Probe.Journal.Clear();
        a.Transform.SetSiblingIndex(0);
        _world.Step(0.001f);
        Assert.Equal(["a.update", "b.update", "a.late", "b.late"], Probe.Journal);

        Probe.Journal.Clear();
        // A disabled component gets no callbacks although its object stays active. b2 starts
        // before any update of the frame and then runs after the older probe on the same object.
        a.GetComponent<Probe>()!.Enabled = false;
        b.AddComponent(new Probe { label = "b2" });
        _world.Step(0.001f);
        Assert.Equal(["b2.start", "b.update", "b2.update", "b.late", "b2.late"], Probe.Journal);

        Probe.Journal.Clear();
        holder.SetActive(false);
        _world.Step(0.001f);
        Assert.Empty(Probe.Journal);
        holder.SetActive(true);
        // Destroy is called before the step, so b's two probes get no further update, only their
        // destroy call. a is still disabled and stays silent.
        _world.Destroy(b);
        _world.Step(0.001f);
        Assert.Equal(["b.destroy", "b2.destroy"], Probe.Journal);
    }

    [Fact]
    public void Another_clients_copy_is_not_moved_by_gravity_but_still_enters_trigger_volumes()
    {
        var zone = _world.CreateObject("Zone");
        zone.Transform.LocalPosition = new Vector3(0, 1, 10);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 2, 2) });
        zone.AddComponent(new Probe { label = "zone" });

        // The NetworkView sits on the root and the Rigidbody on a child, so physics has to look
        // further up than the body's own object to learn who owns it.
        GameObject Avatar(string name, bool mine, float x)
        {
            var root = _world.CreateObject(name);
            root.AddComponent(new NetworkView { IsMine = mine });
            var body = _world.CreateObject("Body", root.Transform);
            body.Transform.LocalPosition = new Vector3(x, 5, 0);
            body.AddComponent(new Rigidbody());
            body.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
            return body;
        }
        var remote = Avatar("Remote", mine: false, x: 0);
        var local = Avatar("Local", mine: true, x: 3);
        // Ten steps make 0.2 s, enough for the local body to fall below 5. The remote one must
        // stay at exactly 5.
        for (var i = 0; i < 10; i++) _world.Step(0.02f);

        Assert.Equal(5f, remote.Transform.Position.Y);
        Assert.True(local.Transform.Position.Y < 5f);

        remote.Transform.Position = new Vector3(0, 1, 10); // the network puts it in the zone
        _world.Step(0.02f);
        // The entry names the object with the collider, "Body", and not its root. The step must
        // report the overlap and still leave the remote body exactly where it was put.
        Assert.Contains("zone.enter:Body", Probe.Journal);
        Assert.Equal(new Vector3(0, 1, 10), remote.Transform.Position);
    }
}
