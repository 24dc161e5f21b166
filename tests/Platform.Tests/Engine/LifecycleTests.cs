/*
 * Tests when the world calls a component's start, update, destroy and pause callbacks. Most tests
 * add a Probe, run World.Step by hand and compare the entries in the static Probe.Journal, which
 * is cleared before and after each test. The small components nested here act from inside a
 * callback: they switch an object off, spawn one, destroy one or throw, since the outcome depends
 * on the point in the frame at which that happens.
 */
using System.Collections;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Tests.Support;

namespace Pilgrimage.Platform.Tests.Engine;

[Collection("journal")]
public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = new();

    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => Probe.Journal.Clear();

    /// <summary>
    /// The label is set after AddComponent has returned. That is early enough, because start runs
    /// only in the next step.
    /// </summary>
    private Probe Add(string label, GameObject? on = null)
    {
        var obj = on ?? _world.CreateObject(label);
        var p = obj.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void A_component_starts_after_the_creating_code_returns_and_before_its_first_update()
    {
        var p = Add("a");
        p.number = 7; // set after creation, seen at start
        Assert.Empty(Probe.Journal);

        _world.Step(0.02f);

        Assert.Equal(7, p.StartedWithNumber);
        // One 0.02 s frame holds one physics step, which runs after start and before update.
        Assert.Equal(["a.start", "a.fixed", "a.update", "a.late"], p.Mine());
    }

    [Fact]
    public void An_object_switched_off_by_an_earlier_start_of_the_same_frame_starts_only_when_it_is_switched_on()
    {
        // The switcher is created first, so its Start runs before the one of "later" and can still
        // take that object out of the same round of starts.
        var switcher = _world.CreateObject("switcher").AddComponent<SwitchOff>();
        var p = Add("later");
        switcher.target = p.GameObject;

        _world.Step(0.02f);
        Assert.Empty(p.Mine());

        p.GameObject.SetActive(true);
        _world.Step(0.02f);
        Assert.Equal("later.start", p.Mine().First());
    }

    private sealed class SwitchOff : Component
    {
        public GameObject? target;

        protected internal override void Start() => target?.SetActive(false);
    }

    [Fact]
    public void A_component_created_during_an_update_starts_in_the_same_frame_before_its_own_update_and_sees_fields_set_after_creation()
    {
        var spawner = _world.CreateObject("spawner").AddComponent<Spawner>();
        spawner.world = _world;

        _world.Step(0.016f);

        // The child is added during the update pass, so it gets start and late in this frame but
        // no update; the first update can come only in a later frame.
        Assert.Equal(["child.start", "child.late"], Probe.Journal.Where(j => j.StartsWith("child.", StringComparison.Ordinal)));
        Assert.Equal(42, spawner.spawned!.StartedWithNumber);
    }

    [Fact]
    public void Inactive_objects_do_not_start_or_update_until_shown()
    {
        var p = Add("hidden");
        p.GameObject.SetActive(false);
        _world.Step(0.02f);
        Assert.Empty(p.Mine());

        p.GameObject.SetActive(true);
        _world.Step(0.02f);
        Assert.Equal("hidden.start", p.Mine()[0]);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_calls_destroy_once_for_children_too()
    {
        var parent = Add("parent");
        var child = Add("child", _world.CreateObject("childObj", parent.Transform));
        _world.Step(0.02f);
        // Drops the entries of the first frame, so that the "parent.update" found below must come
        // from the frame of the request.
        Probe.Journal.Clear();

        var killer = _world.CreateObject("killer").AddComponent<Killer>();
        killer.victim = parent.GameObject;
        _world.Step(0.02f);

        // Still updated in the frame of the request, gone after it.
        Assert.Contains("parent.update", Probe.Journal);
        // The destroy call must come once for the parent, although both the object and its child
        // are being taken down.
        Assert.Equal(1, Probe.Journal.Count(j => j == "parent.destroy"));
        Assert.Contains("child.destroy", Probe.Journal);
        Assert.True(parent.GameObject.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        // The child's object is called "childObj"; "child" is only its probe's label.
        Assert.DoesNotContain(_world.AllObjects, o => o.Name is "parent" or "childObj");
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time()
    {
        var p = Add("late");
        _world.Destroy(p.GameObject, 1.25f);
        for (var i = 0; i < 62; i++) _world.Step(0.02f); // 1.24 s
        Assert.False(p.GameObject.IsDestroyed);
        // The 63rd step brings game time to 1.26 s, past the delay of 1.25 s.
        _world.Step(0.02f);
        Assert.True(p.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_slow_frame_runs_at_most_the_capped_number_of_physics_steps()
    {
        var p = Add("fixed");
        _world.Step(1f);
        // Time beyond the cap is dropped and not caught up later: the next 0.02 s frame runs a
        // single physics step again.
        Assert.Equal(World.MaxStepsPerFrame, p.Mine().Count(j => j == "fixed.fixed"));
        Probe.Journal.Clear();
        _world.Step(0.02f);
        Assert.Equal(1, p.Mine().Count(j => j == "fixed.fixed"));
    }

    [Fact]
    public void Application_pause_reaches_started_components()
    {
        var p = Add("app");
        _world.Step(0.02f);
        // The step above has started the probe. Both pause calls reach it directly, with no frame
        // in between.
        _world.SetApplicationPaused(true);
        _world.SetApplicationPaused(false);
        Assert.Equal(["app.pause:True", "app.pause:False"], p.Mine().Where(j => j.Contains("pause", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        // Created before "good", so it throws first and the other update shows that the frame went
        // on.
        _world.CreateObject("bad").AddComponent<Thrower>();
        var p = Add("good");
        _world.Step(0.02f);
        Assert.Contains("good.update", p.Mine());
        Assert.True(_world.Log.Contains("boom", Pilgrimage.Platform.Logging.LogLevel.Error));
    }

    public sealed class Spawner : Component
    {
        public World? world;
        public Probe? spawned;

        protected internal override void Update(float dt)
        {
            // The field is also the guard that keeps later updates from spawning more children.
            if (spawned is not null) return;
            spawned = world!.CreateObject("child").AddComponent<Probe>();
            // Both fields are set after the component exists, and its start must still see them.
            spawned.label = "child";
            spawned.number = 42;
        }
    }

    public sealed class Killer : Component
    {
        public GameObject? victim;
        protected internal override void Update(float dt) => World.Destroy(victim);
    }

    public sealed class Thrower : Component
    {
        protected internal override void Update(float dt) => throw new InvalidOperationException("boom");
    }
}
