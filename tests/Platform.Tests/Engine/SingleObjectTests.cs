/*
 * Checks that a World accepts one live Keeper at a time and shares none with another World. Keeper
 * asks for the place in Start and gives it up in OnDestroy, while Add creates one and steps the
 * world, so that Start has run before a test reads Accepted.
 */
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Tests.Engine;

/// <summary>A world's single objects: one live component per type, reached through that world only.</summary>
public sealed class SingleObjectTests
{
    private sealed class Keeper : Component
    {
        public bool Accepted { get; private set; }
        /// <summary>
        /// A second Keeper is answered with false and removed; the answer is stored so that a test
        /// can still read it from the destroyed component.
        /// </summary>
        protected internal override void Start() => Accepted = World.Register(this);
        protected internal override void OnDestroy() => World.Unregister(this);
    }

    private static Keeper Add(World world, string name)
    {
        var keeper = world.CreateObject(name).AddComponent<Keeper>();
        world.Step(0.02f);
        return keeper;
    }

    [Fact]
    public void A_second_copy_is_refused_and_removed_while_the_first_runs_and_accepted_once_it_has_gone()
    {
        var world = new World();
        Assert.Null(world.TryGet<Keeper>());
        Assert.Throws<InvalidOperationException>(() => world.Get<Keeper>());

        var first = Add(world, "First");
        var second = Add(world, "Second");
        world.Step(0.02f);
        Assert.Equal((true, false), (first.Accepted, second.Accepted));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, world.Get<Keeper>());
        Assert.Contains(world.Log.Entries, e => e.Message == "A Keeper is already running; the new one removes itself. Its object: 'Second'.");

        // The refused copy's own removal does not take the first off the register.
        Assert.Same(first, world.TryGet<Keeper>());

        // The first Keeper must stop serving as soon as Destroy is called, so TryGet is read
        // before the world is stepped again.
        world.Destroy(first.GameObject);
        Assert.Null(world.TryGet<Keeper>()); // on its way out it no longer serves
        world.Step(0.02f);
        var third = Add(world, "Third");
        Assert.True(third.Accepted);
        Assert.Same(third, world.Get<Keeper>());
    }

    [Fact]
    public void Two_worlds_share_no_single_object()
    {
        var one = new World();
        var two = new World();
        var a = Add(one, "A");
        Assert.Null(two.TryGet<Keeper>());
        // B is accepted while A still runs, which a register common to both worlds would refuse.
        var b = Add(two, "B");
        Assert.Equal((true, true), (a.Accepted, b.Accepted));
        Assert.Same(a, one.Get<Keeper>());
        Assert.Same(b, two.Get<Keeper>());
    }
}
