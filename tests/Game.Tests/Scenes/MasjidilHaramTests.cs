using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>The real Masjidil Haram scene with the shipped content, served by a scripted catalogue and web client.</summary>
public sealed class MasjidilHaramTests
{
    private static string ContentFile(string name) => File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, "content", name));

    private static HeadlessHost Enter()
    {
        var content = new FakeContent();
        var bundle = ContentFile("masjidilharam/masjidilharam.bundle");
        content.Packages["MasjidilHaram"] = bundle;
        content.Packages["HaramLamp"] = bundle;
        var web = new FakeWebClient().Route("packages/testpackage.json", FakeWebClient.Ok(ContentFile("testpackage.json")));
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices
        {
            Content = content,
            Web = web,
            RoomTransport = new LoopbackRoomHub().CreateTransport,
        });
        host.Start("Masjidil Haram");
        Assert.True(host.StepUntil(() => RoomConnector.instance?.playerRig is not null, maxFrames: 300));
        host.StepSeconds(1f);
        return host;
    }

    [Fact]
    public void The_scene_places_its_environment_lamps_and_web_object_and_joins_its_room()
    {
        var host = Enter();

        var environment = host.FindOrThrow("MasjidilHaram").Transform;
        foreach (var part in new[] { "Kaaba", "Kiswah Band", "Mataf", "Maqam Ibrahim", "ArcadeNorth", "ArcadeSouth", "ArcadeEast", "ArcadeWest", "Minaret1", "Minaret4" })
            Assert.True(environment.Find(part) is not null, $"no {part} in the environment");
        Assert.False(host.FindOrThrow("StreamingUI").Transform.Find("EnvironmentNotice")!.GameObject.ActiveSelf);
        Assert.Equal(16, host.World.Roots.Count(o => o.Name == "HaramLamp"));
        var web = host.FindOrThrow("WebContent").Transform;
        Assert.Equal("BundledObject", Assert.Single(web.Children).GameObject.Name);
        Assert.Equal("Masjidil Haram 100% downloaded...", host.FindOrThrow("mjdp").GetComponent<Label>()!.Text);
        Assert.Equal("Masjidil Haram", host.World.Room.RoomName);
        Assert.False(host.Log.Contains("", Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void The_download_label_stays_clear_of_the_buttons_with_the_interact_button_shown()
    {
        var host = Enter();
        host.World.FindObjectOfType<SceneUI>()!.ShowInteractButton(true);
        host.Step();
        Assert.NotEmpty(host.FindOrThrow("mjdp").GetComponent<Label>()!.Text);
        InterfaceFitTests.AssertWholeAndApart(InterfaceFitTests.Readable(host.World), 1280, 720);
    }

    private static Transform Body() => RoomConnector.instance!.playerRig!.Transform.GetChild(3);

    // From a point between the arcades' pillars, off the lines of the exits.
    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.S)]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void The_walls_hold_the_avatar_inside_the_courtyard(Key key)
    {
        var host = Enter();
        var body = Body();
        body.Position = new Vector3(-8, 0, -18);
        host.Input.SetKey(key, true);
        host.StepSeconds(20f);

        var at = body.Position;
        Assert.InRange(at.X, -41.5f, 41.5f);
        Assert.InRange(at.Z, -41.5f, 41.5f);
        Assert.InRange(at.Y, -0.1f, 0.1f);
        Assert.Equal("Masjidil Haram", host.ActiveScene);
    }

    [Theory]
    [InlineData("DoorToGates#FromMasjidilHaram", Key.S)]
    [InlineData("DoorToSai#FromMasjidilHaram", Key.D)]
    public void An_exit_is_a_gap_in_the_wall_with_floor_under_it_and_a_wall_behind_it(string exit, Key key)
    {
        var host = Enter();
        var body = Body();
        var gap = host.FindOrThrow(exit).Transform.Position;
        body.Position = gap - (Vector3.Normalize(gap) * 6); // a few steps inside, on the exit's line
        host.Input.SetKey(key, true);
        Assert.True(host.StepUntil(() => host.World.FindObjectOfType<Transition>() is not null, maxFrames: 600), $"'{exit}' was never reached");

        // Walking on until just before the scene changes: past the wall's line, yet on the floor and held in.
        host.StepSeconds(MyPlayer.ExitDelay - 0.2f);
        var at = body.Position;
        Assert.True(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) > 41.5f, $"the avatar stopped at {at}, before the gap");
        Assert.InRange(at.X, -42.5f, 42.5f);
        Assert.InRange(at.Z, -42.5f, 42.5f);
        Assert.InRange(at.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Walking_to_the_kaaba_opens_its_information_and_the_spot_behind_the_maqam_prays_toward_the_kaaba()
    {
        var host = Enter();
        var pm = host.World.CreateObject("PopupManager").AddComponent(new PopupManager { popupTemplate = host.World.Catalogue.GetTemplate("PopupInfo") });
        host.Step();
        var body = Body();

        host.Input.SetKey(Key.W, true);
        Assert.True(host.StepUntil(() => pm.currentPopup.Length > 0, maxFrames: 600), "walking north from the spawn point meets no information zone");
        host.Input.SetKey(Key.W, false);
        host.StepSeconds(0.5f); // the avatar comes to a stop
        Assert.Equal("PT-Kaaba", pm.currentPopup);
        pm.ShowPopup();
        host.Step();
        var popup = host.FindOrThrow("PopupInfo").Transform;
        Assert.Equal("Kaaba", popup.Find("Box/Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Contains("qibla", popup.Find("Box/Panel/PT-Kaaba")!.GameObject.GetComponent<Label>()!.Text, StringComparison.Ordinal);

        foreach (var zone in new[] { "PT-Tawaf", "PT-Maqam Ibrahim" })
        {
            body.Position = host.FindOrThrow(zone).Transform.Position;
            host.Step(3);
            Assert.Equal(zone, pm.currentPopup);
            Assert.NotNull(host.World.Catalogue.GetTemplate(zone));
        }

        var spot = host.FindOrThrow("Pray").Transform;
        body.Position = spot.Position + new Vector3(0.5f, 0, 0);
        host.Step(3);
        pm.ShowPopup();
        host.Step();
        Assert.True(body.Find("Character")!.GameObject.GetComponent<Animator>()!.GetBool("ActionPray"));
        var kaaba = host.FindOrThrow("Kaaba").Transform.Position;
        var maqam = host.FindOrThrow("Maqam Ibrahim").Transform.Position;
        var toKaaba = Vector3.Normalize((kaaba - body.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(toKaaba, body.Forward) > 0.99f, "the praying avatar does not face the Kaaba");
        var toMaqam = (maqam - body.Position) with { Y = 0 };
        Assert.InRange(Vector3.Dot(toMaqam, toKaaba), 1f, 3f); // the Maqam stands just in front, between it and the Kaaba
        Assert.True((toMaqam - (toKaaba * Vector3.Dot(toMaqam, toKaaba))).Length() < 0.3f);
    }

    [Fact]
    public void The_player_sees_the_kaaba_from_the_spawn_point()
    {
        var host = Enter();
        var camera = host.FindOrThrow("CameraRig").Transform;
        var kaaba = host.FindOrThrow("Kaaba").Transform.Position;
        var toKaaba = Vector3.Normalize(kaaba - camera.Position);
        Assert.True(Vector3.Dot(toKaaba, camera.Forward) > MathF.Cos(MathF.PI / 6), "the Kaaba is not in front of the camera");
    }
}
