/*
 * Serves the streamed spawner a content package whose Lamp template hides a component of the game
 * in a child object, and checks that the package is refused as a whole. The Hostile rows supply
 * the child, Package wraps it in JSON, and the test lets a spawner in a running game ask for it.
 * The game manager, the push count and the cloud record are captured before the spawner exists and
 * compared after it has had time to load, so state written by a component that came alive would
 * show as a difference.
 */
using System.Numerics;
using Pilgrimage.Game.Content;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Services;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Content;

/// <summary>A content package is scenery: one that carries the game's own components is refused before anything is built.</summary>
public sealed class PackageSceneryTests
{
    /// <summary>
    /// With two dollar signs a value needs double braces, so the single braces of the JSON stay
    /// literal. The child sits one level below a harmless Lamp root, which is why the expected
    /// paths begin with Lamp/.
    /// </summary>
    private static string Package(string child) => $$"""
        { "package": "hostile", "templates": [
          { "template": "Lamp", "object": { "name": "Lamp", "shape": { "kind": "sphere", "radius": 0.3, "color": "#ffe08a" },
            "children": [ {{child}} ] } } ] }
        """;

    /// <summary>
    /// A row holds the child's JSON, the path the refusal must name and the component type it must
    /// name. The first row carries four components, and the refusal is looked up under the first of
    /// them.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { """{ "name": "Keeper", "components": [ { "type": "GameManager" }, { "type": "Wallet", "coins": 10 }, { "type": "Profile", "nickname": "PlayerNickname" }, { "type": "MhExploredMarker" } ] }""",
            "Lamp/Keeper", "GameManager" },
        { """{ "name": "Login", "components": [ { "type": "CloudLogin" } ] }""", "Lamp/Login", "CloudLogin" },
        { """{ "name": "Door", "components": [ { "type": "Door" } ] }""", "Lamp/Door", "Door" },
        // A placement of one of the game's templates brings that template's components along.
        { """{ "template": "SoundEffects", "name": "Sounds" }""", "Lamp/Sounds", "SoundEffects" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_package_with_a_state_holding_component_is_refused_and_the_record_is_unchanged(string child, string path, string type)
    {
        // These values differ from the 10 coins and the PlayerNickname in the first hostile row,
        // so an overwrite would be seen. No explored key is set, hence the 0 expected further
        // down.
        var record = new Dictionary<string, string> { ["Nickname"] = "Amina", ["ChosenChar"] = "ZevodazOvovuvuzo1", ["Coins"] = "5000", ["Noors"] = "50" };
        var cloud = new FakeCloud { Record = record };
        var content = new FakeContent();
        content.Packages["Lamp"] = Package(child);
        var h = Returning(content: content, cloud: cloud);
        var gm = h.Gm;
        // Outlasting the push cool-down lets saves from the start-up go out first, so the count
        // taken next is settled.
        h.Host.StepSeconds(Profile.PushCoolDown + 1);
        var pushes = cloud.Pushes.Count;
        // A copy is needed: comparing the record with itself would pass whatever had changed in
        // it.
        var before = cloud.Record!.ToDictionary();

        var spawner = h.World.CreateObject("Spawner").AddComponent<StreamedSpawner>();
        spawner.ContentReference = new ContentReference("Lamp");
        spawner.Positions = [Vector3.Zero];
        // The same wait again, so that a save held back by the cool-down would also reach the push
        // count.
        h.Host.StepSeconds(Profile.PushCoolDown + 1);

        Assert.True(h.Logged("could not be loaded"), string.Join("\n", h.Host.Log.Entries.Select(e => e.Message)));
        Assert.DoesNotContain(h.World.Roots, o => o.Name == "Lamp" && o.IsAlive);
        Assert.True(h.Logged($"{path}: the component type '{type}' is not allowed in a content package"), string.Join("\n", h.Host.Log.Entries.Select(e => e.Message).Where(m => m.Contains("loaded"))));
        // Two separate checks: the manager found is still the same instance, and no second one
        // stands beside it.
        Assert.Same(gm, h.World.TryGet<GameManager>());
        Assert.Single(h.World.FindObjectsOfType<GameManager>());
        Assert.Equal((5000, "Amina", 0), (gm.World.Get<Wallet>().Coins, gm.World.Get<Profile>().Nickname, gm.World.Get<Profile>().MasjidilHaramExplored));
        Assert.Equal(pushes, cloud.Pushes.Count);
        Assert.Equal(before, cloud.Record);
        Assert.Equal("5000", cloud.Record!["Coins"]);
    }
}
