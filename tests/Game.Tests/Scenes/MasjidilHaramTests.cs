using System.Numerics;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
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

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.S)]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void The_walls_hold_the_avatar_inside_the_courtyard(Key key)
    {
        var host = Enter();
        var body = RoomConnector.instance!.playerRig!.Transform.GetChild(3);
        host.Input.SetKey(key, true);
        host.StepSeconds(20f);

        var at = body.Position;
        Assert.InRange(at.X, -41.5f, 41.5f);
        Assert.InRange(at.Z, -41.5f, 41.5f);
        Assert.InRange(at.Y, -0.1f, 0.1f);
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
