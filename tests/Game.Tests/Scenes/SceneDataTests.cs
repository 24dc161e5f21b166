/*
 * Checks the shipped data without playing through it: that scenes and templates validate, content
 * packages build, and the sounds and pictures named by the game exist as files. Most tests load
 * the catalogue through GameHarness and compare it with the assets folder, so a renamed or missing
 * asset fails here by name.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;

namespace Pilgrimage.Game.Tests.Scenes;

public sealed class SceneDataTests
{
    [Fact]
    public void Every_scene_and_template_of_the_game_loads_clean()
    {
        var catalogue = GameHarness.LoadCatalogue();
        Assert.NotEmpty(catalogue.SceneList);
        Assert.Empty(catalogue.Validate());
    }

    [Theory]
    [InlineData("masjidilharam/masjidilharam.bundle", "MasjidilHaram")]
    [InlineData("masjidilharam/masjidilharam.bundle", "HaramLamp")]
    [InlineData("testpackage.json", "BundledObject")]
    public void The_shipped_content_packages_pass_their_checks_and_their_objects_build(string file, string template)
    {
        var bytes = File.ReadAllBytes(Path.Combine(GameHarness.AssetsFolder, "content", file));
        var catalogue = GameHarness.LoadCatalogue();
        // A failed load returns null and puts its reason in error, which becomes the assertion's
        // message.
        var package = Platform.Scenes.TemplatePackage.TryLoad(bytes, file, catalogue, null, out var error);
        Assert.True(package is not null, error);
        var world = new Platform.Engine.World(catalogue: catalogue);
        var obj = world.Instantiate(package!.Get(template)!);
        Assert.NotEmpty(obj.Transform.Children);
    }

    [Fact]
    public void The_build_starts_in_the_first_scene_then_lists_the_menu_and_keeps_the_sample()
    {
        var list = GameHarness.LoadCatalogue().SceneList;
        // Only the first two places are fixed; Sample may stand anywhere in the list.
        Assert.Equal(["Boot", "Menu"], list.Take(2));
        Assert.Contains("Sample", list);
    }

    [Fact]
    public void Every_sound_and_picture_the_game_names_is_shipped()
    {
        var harness = new GameHarness().Start();
        var sounds = harness.World.FindObjectOfType<SoundEffects>()!;
        // Five names come from the component's own values and three are written out here, so
        // renaming one of those three means changing this list too.
        var clips = new[] { sounds.ButtonPress, sounds.BuyQuelbitNoor, sounds.BuyItem, sounds.NoorPickup, sounds.Popups, "footstep-walk", "footstep-run", "bgmusic" };
        foreach (var clip in clips)
            Assert.True(File.Exists(Path.Combine(GameHarness.AssetsFolder, "sounds", clip + ".wav")), $"no sound '{clip}'");

        var screen = harness.World.Instantiate("Transition").GetComponent<Transition>()!;
        var pictures = new[] { screen.BackgroundLobby, screen.BackgroundMasjidilHaram, screen.BackgroundGates, screen.BackgroundSai, screen.BackgroundArafah, screen.BackgroundMina, screen.BackgroundMuzdalifah };
        // Two destinations sharing a picture would shrink the distinct count below the array's
        // length.
        Assert.Equal(pictures.Length, pictures.Distinct().Count());
        foreach (var picture in pictures)
            Assert.True(File.Exists(Path.Combine(GameHarness.AssetsFolder, "images", picture + ".png")), $"no picture '{picture}'");
    }

    [Fact]
    public void Every_scene_that_plays_sounds_holds_its_own_sound_effects()
    {
        var catalogue = GameHarness.LoadCatalogue();
        // Searched for in the raw scene text. The quotes make the first two match whole strings
        // only, while the last matches any text containing that prefix.
        string[] soundMakers = ["\"RoomConnector\"", "\"TemplateButton\"", "SoundEffects."];
        var checkedScenes = new List<string>();
        foreach (var scene in catalogue.Scenes)
        {
            var name = scene.Name;
            var text = File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, scene.File));
            if (!soundMakers.Any(m => text.Contains(m, StringComparison.Ordinal))) continue;
            // A new world for each scene keeps objects from an earlier scene out of the count;
            // persistent ones are left out as well, so the scene must bring its own.
            var world = new Platform.Engine.World(catalogue: catalogue);
            world.Scenes.LoadScene(name);
            Assert.True(world.FindObjectsOfType<SoundEffects>().Any(s => !s.GameObject.IsPersistent), $"{name} plays sounds but holds no SoundEffects");
            checkedScenes.Add(name);
        }
        // Guards against a search that matches no scene, which would let the loop pass without
        // checking anything.
        Assert.Contains("Menu", checkedScenes);
        Assert.Contains("Lobby", checkedScenes);
    }
}
