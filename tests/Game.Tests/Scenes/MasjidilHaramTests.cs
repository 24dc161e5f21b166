/*
 * Runs the Masjidil Haram scene headlessly with the shipped bundle and checks its layout, its
 * walls and exits, and its information zones. Each test calls Enter for its own running host;
 * those that move the avatar take its transform from Body, set its position, hold a key, step
 * frames and read where it ended up. Exits, arrival points and zones are looked up by object name,
 * while the courtyard limits and several start points are plain numbers that have to follow the
 * scene's content when it changes.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>The real Masjidil Haram scene with the shipped content, served by a scripted catalogue and web client.</summary>
public sealed class MasjidilHaramTests
{
    private static string ContentFile(string name) => File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, "content", name));

    /// <summary>
    /// Returns only after the RoomConnector has a PlayerRig, because Body dereferences the rig
    /// without a check. The scene then runs one second longer, so tests start from a scene already
    /// under way.
    /// </summary>
    private static HeadlessHost Enter()
    {
        var content = new FakeContent();
        var bundle = ContentFile("masjidilharam/masjidilharam.bundle");
        // The one bundle file holds both templates, so the same text is registered under both
        // package names.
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
        // The null-conditional lets early frames pass while no connector or rig exists; after 300
        // frames without one the test fails here instead of on a null later.
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300));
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
        // Only root objects are counted, so a lamp parented under something else would make this
        // fall short of 16.
        Assert.Equal(16, host.World.Roots.Count(o => o.Name == "HaramLamp"));
        var web = host.FindOrThrow("WebContent").Transform;
        // Assert.Single returns the one child, so this checks both the count and the name.
        Assert.Equal("BundledObject", Assert.Single(web.Children).GameObject.Name);
        Assert.Equal("Masjidil Haram 100% downloaded...", host.FindOrThrow("mjdp").GetComponent<Label>()!.Text);
        Assert.Equal("Masjidil Haram", host.World.Room.RoomName);
        Assert.False(host.Log.Contains("", Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void The_download_label_stays_clear_of_the_buttons_with_the_interact_button_shown()
    {
        var host = Enter();
        // The button is switched on directly, so the result does not depend on the avatar standing
        // in a zone; the step lets the interface update before it is measured.
        host.World.FindObjectOfType<SceneUI>()!.ShowInteractButton(true);
        host.Step();
        // A label without text could not run into the buttons, so its text is checked first to
        // keep the fit check meaningful.
        Assert.NotEmpty(host.FindOrThrow("mjdp").GetComponent<Label>()!.Text);
        InterfaceFitTests.AssertWholeAndApart(InterfaceFitTests.Readable(host.World), 1280, 720);
    }

    /// <summary>
    /// The avatar's body is the rig's child at index 3, so reordering the rig's children breaks the
    /// tests that use this. Valid only after Enter has waited for the rig.
    /// </summary>
    private static Transform Body(HeadlessHost host) => host.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3);

    // From a point between the arcades' pillars, off the lines of the exits.
    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.S)]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void The_walls_hold_the_avatar_inside_the_courtyard(Key key)
    {
        var host = Enter();
        var body = Body(host);
        body.Position = new Vector3(-8, 0, -18);
        host.Input.SetKey(key, true);
        host.StepSeconds(20f);

        var at = body.Position;
        Assert.InRange(at.X, -41.5f, 41.5f);
        Assert.InRange(at.Z, -41.5f, 41.5f);
        // A height near zero shows that the avatar neither fell through the floor nor climbed a
        // wall.
        Assert.InRange(at.Y, -0.1f, 0.1f);
        // Leaving through an exit would change the scene, so this confirms that the position was
        // measured in the courtyard.
        Assert.Equal("Masjidil Haram", host.ActiveScene);
    }

    [Theory]
    [InlineData("DoorToGates#FromMasjidilHaram", Key.S)]
    [InlineData("DoorToSai#FromMasjidilHaram", Key.D)]
    public void An_exit_is_a_gap_in_the_wall_with_floor_under_it_and_a_wall_behind_it(string exit, Key key)
    {
        var host = Enter();
        var body = Body(host);
        var gap = host.FindOrThrow(exit).Transform.Position;
        // The courtyard is centred on the world origin, so moving toward the origin is moving
        // inward: a gap at (42, 0, 0) would give a start at (36, 0, 0).
        body.Position = gap - (Vector3.Normalize(gap) * 6); // a few steps inside, on the exit's line
        host.Input.SetKey(key, true);
        // The appearance of a Transition object is the sign that the exit was triggered. The key
        // stays down afterwards, so the avatar keeps walking during the delay.
        Assert.True(host.StepUntil(() => host.World.FindObjectOfType<Transition>() is not null, maxFrames: 600), $"'{exit}' was never reached");

        // Walking on until just before the scene changes: past the wall's line, yet on the floor and held in.
        host.StepSeconds(MyPlayer.ExitDelay - 0.2f);
        var at = body.Position;
        // The larger of the two distances picks the axis of whichever wall the exit is in. At (0,
        // 0, -42) it is 42: beyond the 41.5 that the closed walls allow, yet within the 42.5 that
        // the wall behind the gap must hold.
        Assert.True(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) > 41.5f, $"the avatar stopped at {at}, before the gap");
        Assert.InRange(at.X, -42.5f, 42.5f);
        Assert.InRange(at.Z, -42.5f, 42.5f);
        Assert.InRange(at.Y, -0.1f, 0.1f);
    }

    // Every point the avatar arrives at, walked straight at every exit: nothing stands in the way.
    [Theory]
    [InlineData("SpawnPoint-Masjidil Haram", "DoorToGates#FromMasjidilHaram")]
    [InlineData("SpawnPoint-Masjidil Haram", "DoorToSai#FromMasjidilHaram")]
    [InlineData("FromGates", "DoorToGates#FromMasjidilHaram")]
    [InlineData("FromGates", "DoorToSai#FromMasjidilHaram")]
    [InlineData("FromMina", "DoorToGates#FromMasjidilHaram")]
    [InlineData("FromMina", "DoorToSai#FromMasjidilHaram")]
    public void A_straight_walk_from_each_arrival_point_reaches_each_exit(string arrival, string exit)
    {
        var host = Enter();
        var body = Body(host);
        var from = host.FindOrThrow(arrival).Transform.Position;
        var to = host.FindOrThrow(exit).Transform.Position;
        // Height is dropped before normalizing, so a difference in height between the two points
        // does not tilt the walking direction.
        var way = Vector3.Normalize((to - from) with { Y = 0 });
        body.Position = from;
        body.Rotation = Rotations.LookRotation(way, Rotations.Up);
        // The view rig is turned along with the body, so that holding W walks along the chosen
        // direction.
        host.FindOrThrow("VRig").Transform.Rotation = body.Rotation;
        host.Step(2);

        host.Input.SetKey(Key.W, true);
        var off = 0f;
        Assert.True(host.StepUntil(() =>
        {
            var along = (body.Position - from) with { Y = 0 };
            // Subtracts the part of the walk along the straight way and keeps the largest sideways
            // remainder. With way (0, 0, 1) and a walk of (0.2, 0, 5) the remainder is (0.2, 0,
            // 0), so off is 0.2. Keeping the maximum means that a push which is later undone still
            // counts.
            off = MathF.Max(off, (along - (way * Vector3.Dot(along, way))).Length());
            return host.World.FindObjectOfType<Transition>() is not null;
        }, maxFrames: 1200), $"walking from {arrival} toward {exit} never got there; the avatar stands at {body.Position}");
        Assert.True(off < 0.3f, $"something pushed the avatar {off:0.00} off the straight way from {arrival} to {exit}");
    }

    // The door is on the face toward +x, near the Black Stone's corner; the Hijr Ismail is a half ring in front of
    // the short face that meets the door's face at its other corner, open at both corners.
    [Fact]
    public void The_hijr_ismail_curves_before_the_face_past_the_door_with_a_way_in_at_each_corner()
    {
        var host = Enter();
        var environment = host.FindOrThrow("MasjidilHaram").Transform;
        var kaaba = environment.Find("Kaaba")!;
        // Half extents measured from the Kaaba's centre, which the checks below take to be at the
        // origin in x and z. With X the smaller one, the faces toward plus and minus x are the
        // long ones.
        var half = kaaba.GameObject.GetComponent<Shape>()!.Size / 2;
        Assert.True(half.X < half.Z, "the door's faces are not the long ones");
        var door = environment.Find("Door")!.Position;
        var stone = host.FindOrThrow("BlackStone").Transform.Position;
        Assert.True(door.X > half.X - 0.1f && MathF.Sign(door.Z) == MathF.Sign(stone.Z), "the door does not stand by the Black Stone's corner");
        Assert.True(stone.X > half.X - 0.1f && MathF.Abs(stone.Z) > half.Z - 0.2f, "the Black Stone is not at a corner of the door's face");

        // A stone at negative z gives side 1, which puts the ring's centre in the middle of the
        // face at positive z.
        var side = -MathF.Sign(stone.Z); // the face beyond the door's far corner
        var centre = new Vector3(0, 0, side * half.Z);
        var pieces = Enumerable.Range(1, 9).Select(i => environment.Find("Hijr" + i)!).ToList();
        // The first piece sets the radius, and the others must match it within 0.05.
        var radius = Vector3.Distance(pieces[0].Position with { Y = 0 }, centre);
        Assert.InRange(radius, half.X + 0.5f, half.X * 2);
        foreach (var piece in pieces)
        {
            var outward = (piece.Position with { Y = 0 }) - centre;
            // The small negative allowance lets the end pieces stand level with the face itself.
            Assert.True(outward.Z * side > -0.01f, $"{piece.GameObject.Name} stands on the wrong side at {piece.Position}");
            Assert.InRange(outward.Length(), radius - 0.05f, radius + 0.05f);
            // A dot product near zero means the piece's forward axis runs along the ring, at right
            // angles to the radius; 0.02 allows a little over one degree.
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(outward), piece.Forward)) < 0.02f, $"{piece.GameObject.Name} does not follow the ring");
        }

        // A gap an avatar passes through between each corner of that face and the ring's nearest piece.
        foreach (var cornerX in new[] { -half.X, half.X })
        {
            var corner = new Vector3(cornerX, 0.65f, side * half.Z);
            var gap = pieces.Min(p =>
            {
                var box = p.GameObject.GetComponent<Shape>()!.Size / 2;
                var local = Vector3.Transform(corner - p.Position, Quaternion.Inverse(p.Rotation));
                // Distance from the corner to a rotated box: the corner is brought into the
                // piece's own space, clamped to the box, and the difference measured. With half
                // extents (1, 1, 0.2) and a local point (3, 0, 0) the clamp gives (1, 0, 0) and
                // the distance is 2; a point inside gives 0.
                return (local - Vector3.Clamp(local, -box, box)).Length();
            });
            Assert.True(gap > 1f, $"the way in by the corner at x {cornerX} is {gap:0.00} wide");
        }
    }

    [Fact]
    public void Walking_to_the_kaaba_opens_its_information_and_the_spot_behind_the_maqam_prays_toward_the_kaaba()
    {
        var host = Enter();
        // The game brings its popup service along from its first scene; this scene was opened
        // directly, so the test adds one.
        var pm = host.World.CreateObject("PopupManager").AddComponent(new PopupManager { PopupTemplate = host.World.Catalogue.GetTemplate("PopupInfo") });
        host.Step();
        var body = Body(host);

        host.Input.SetKey(Key.W, true);
        Assert.True(host.StepUntil(() => pm.CurrentPopup.Length > 0, maxFrames: 600), "walking north from the spawn point meets no information zone");
        host.Input.SetKey(Key.W, false);
        host.StepSeconds(0.5f); // the avatar comes to a stop
        Assert.Equal("PT-Kaabah", pm.CurrentPopup);
        pm.ShowPopup();
        host.Step();
        var popup = host.FindOrThrow("PopupInfo").Transform;
        Assert.Equal("Kaabah", popup.Find("Box/Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Contains("qibla", popup.Find("Box/Panel/PT-Kaabah")!.GameObject.GetComponent<Label>()!.Text, StringComparison.Ordinal);

        // Each zone's name must replace the previous one in CurrentPopup, so a value left over
        // from the last zone fails. The same name must also find a template in the catalogue.
        foreach (var zone in new[] { "PT-Tawaf", "PT-Black Stone", "PT-Yemeni Corner", "PT-Maqam Ibrahim", "PT-Three Tawafs" })
        {
            body.Position = host.FindOrThrow(zone).Transform.Position;
            host.Step(3);
            Assert.Equal(zone, pm.CurrentPopup);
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
        // A cosine above 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(toKaaba, body.Forward) > 0.99f, "the praying avatar does not face the Kaaba");
        var toMaqam = (maqam - body.Position) with { Y = 0 };
        // The dot product is the distance to the Maqam measured along the direction of the Kaaba;
        // the next check takes that part away and limits what is left to the side.
        Assert.InRange(Vector3.Dot(toMaqam, toKaaba), 1f, 3f); // the Maqam stands just in front, between it and the Kaaba
        Assert.True((toMaqam - (toKaaba * Vector3.Dot(toMaqam, toKaaba))).Length() < 0.3f);
    }

    // Walking close along a face of the Kaaba past a corner, or straight at the corner until the wall or the stone holds
    // the avatar: by the corner E opens its information.
    [Theory]
    [InlineData("PT-Black Stone", 1f, -3.8f, Key.D)]
    [InlineData("PT-Black Stone", 3.3f, -1f, Key.S)]
    [InlineData("PT-Yemeni Corner", -1f, -3.8f, Key.A)]
    [InlineData("PT-Black Stone", 2.5f, -6f, Key.W)]
    [InlineData("PT-Black Stone", 6f, -3.3f, Key.A)]
    [InlineData("PT-Yemeni Corner", -6f, -3.3f, Key.D)]
    public void Walking_along_the_kaaba_or_up_to_a_corner_meets_its_information_zone(string zone, float x, float z, Key key)
    {
        var host = Enter();
        var pm = host.World.CreateObject("PopupManager").AddComponent(new PopupManager { PopupTemplate = host.World.Catalogue.GetTemplate("PopupInfo") });
        var body = Body(host);
        body.Position = new Vector3(x, 0, z);
        host.Step(3);
        var seen = new HashSet<string>();
        host.Input.SetKey(key, true);
        // Zones are collected on every frame because the avatar can walk into one and out again
        // before the end. The distance limit ends a free walk after 5 units, and the frame limit
        // ends one where a wall holds the avatar.
        for (var frame = 0; frame < 60 && Vector3.Distance(body.Position, new Vector3(x, 0, z)) < 5f; frame++)
        {
            host.Step();
            seen.Add(pm.CurrentPopup);
        }

        Assert.True(seen.Contains(zone), $"walking with {key} from ({x}, {z}) to {body.Position} met only '{string.Join("', '", seen)}'");
    }

    [Fact]
    public void The_player_sees_the_kaaba_from_the_spawn_point()
    {
        var host = Enter();
        var camera = host.FindOrThrow("CameraRig").Transform;
        var kaaba = host.FindOrThrow("Kaaba").Transform.Position;
        var toKaaba = Vector3.Normalize(kaaba - camera.Position);
        // The cosine of 30 degrees, so the Kaaba's centre must lie within 30 degrees of the
        // camera's forward direction.
        Assert.True(Vector3.Dot(toKaaba, camera.Forward) > MathF.Cos(MathF.PI / 6), "the Kaaba is not in front of the camera");
    }
}
