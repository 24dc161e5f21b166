using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Tests.Room;

/// <summary>The sender's balloon: it sits on the nearest "Stickable", changes only to one strictly nearer, and lives 1.25 s.</summary>
public sealed class BalloonFollowTests
{
    private readonly World _world = new();

    private GameObject Stickable(string name, Vector3 at)
    {
        var o = _world.CreateObject(name);
        o.Tag = Emoji.StickableTag;
        o.Transform.Position = at;
        return o;
    }

    private GameObject Balloon()
    {
        var o = _world.CreateObject("Balloon");
        o.AddComponent<Emoji>();
        return o;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _world.Step(1f / 60f);
    }

    [Theory]
    [InlineData(2f, 1f, "B")]      // the nearer one
    [InlineData(1f, 1f, "A")]      // a tie goes to the one listed first
    [InlineData(1200f, 1500f, "")] // nothing within 1000: the balloon stays
    public void The_balloon_takes_the_nearest_stickable_from_where_it_is(float a, float b, string expected)
    {
        var sa = Stickable("A", new Vector3(a, 0, 0));
        var sb = Stickable("B", new Vector3(0, 0, b));
        var balloon = Balloon();
        Frames(2);
        var at = expected switch { "A" => sa.Transform.Position, "B" => sb.Transform.Position, _ => Vector3.Zero };
        Assert.Equal(at, balloon.Transform.Position);
    }

    [Fact]
    public void It_follows_its_stickable_until_one_lies_strictly_nearer_keeps_its_place_when_it_goes_and_expires()
    {
        var a = Stickable("A", new Vector3(1, 2, 0));
        var b = Stickable("B", new Vector3(1, 2, 5));
        var balloon = Balloon();
        Frames(1);
        Assert.Equal(a.Transform.Position, balloon.Transform.Position);

        a.Transform.Position = new Vector3(4, 2, 0); // 3 away: still the nearest of the two
        Frames(1);
        Assert.Equal(a.Transform.Position, balloon.Transform.Position);

        b.Transform.Position = new Vector3(4, 2, -0.5f); // as near as A, not nearer: the balloon keeps A
        a.Transform.Position = new Vector3(4, 2, 0.5f);
        Frames(1);
        Assert.Equal(new Vector3(4, 2, 0.5f), balloon.Transform.Position);

        b.Transform.Position = new Vector3(4, 2, 0.6f); // 0.1 away, A moved 9 away
        a.Transform.Position = new Vector3(4, 2, 9.5f);
        Frames(1);
        Assert.Equal(b.Transform.Position, balloon.Transform.Position);

        _world.Destroy(b);
        a.Transform.Position = new Vector3(1500, 0, 0);
        Frames(2);
        Assert.Equal(new Vector3(4, 2, 0.6f), balloon.Transform.Position);

        Frames(60); // about 1.1 s in all
        Assert.True(balloon.IsAlive);
        Frames(10);
        Assert.True(balloon.IsDestroyed);
    }
}
