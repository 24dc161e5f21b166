using Pilgrimage.Game.Core;
using System.Reflection;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Core;

/// <summary>The components kept across scenes exist once: a second copy leaves the first in charge and removes itself.</summary>
public sealed class SingleCopyTests
{
    public static TheoryData<string> Persistent => ["GameManager", "PopupManager", "DownloadManager"];

    private static List<Component> Live(GameHarness h, Type type) =>
        h.World.AllObjects.Where(o => o.IsAlive).SelectMany(o => o.Components).Where(type.IsInstanceOfType).ToList();

    [Theory]
    [MemberData(nameof(Persistent))]
    public void A_second_copy_leaves_the_first_in_charge(string typeName)
    {
        var h = Returning();
        var type = h.World.Catalogue.Types.Find(typeName, out _)!;
        var first = Assert.Single(Live(h, type));
        Component? Registered() => (Component?)typeof(World).GetMethod(nameof(World.TryGet))!.MakeGenericMethod(type).Invoke(h.World, null);
        Assert.Same(first, Registered());
        h.World.Get<Wallet>().Coins = 777;

        var copy = h.World.CreateObject("Copy");
        copy.AddComponent((Component)Activator.CreateInstance(type)!);
        h.Host.Step(3);

        Assert.True(copy.IsDestroyed);
        Assert.Same(first, Assert.Single(Live(h, type)));
        Assert.Same(first, Registered());
        Assert.True(first.IsLive);
        Assert.True(h.Logged($"A {typeName} is already running; the new one removes itself. Its object: 'Copy'."));
        // The record in charge keeps its values; nothing was reloaded over them.
        Assert.Equal(777, h.World.Get<Wallet>().Coins);

        // The first still serves a later scene.
        h.World.Scenes.LoadScene("Menu");
        h.Host.Step(3);
        Assert.Same(first, Assert.Single(Live(h, type)));
        Assert.Same(first, Registered());
    }
}
