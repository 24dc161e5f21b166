/*
 * Runs the real lobby scene headless, with simulated keys, and checks how the local avatar moves,
 * how the walls and the fall rescue hold it, and what the cameras, minimap and footsteps do. Most
 * tests start from EnterLobby, which waits for the avatar and lets it settle; the minimap tests do
 * their own start-up because they look at the first frames after the spawn. World time moves only
 * when a test steps the host, so key presses and waits must come in the written order.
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

namespace Pilgrimage.Game.Tests.Room;

/// <summary>The real lobby scene and avatar templates, in a room of the in-memory room service.</summary>
public sealed class LobbyTests
{
    /// <summary>
    /// Gives each call its own hub, so the avatar is alone in its room. PlayerRig becoming non-null
    /// marks the spawn; 300 frames without one fail the test.
    /// </summary>
    private static HeadlessHost EnterLobby()
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start("Lobby");
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300));
        host.StepSeconds(1f); // settle on the floor
        return host;
    }

    [Fact]
    public void The_avatar_stands_on_the_floor_walks_with_the_keys_and_the_camera_follows()
    {
        var host = EnterLobby();
        // The rig's fourth child is the part that walks, so positions are read from it and not
        // from the rig's root; the name check catches a change in the template's child order.
        var body = host.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3);
        Assert.Equal("Player", body.GameObject.Name);
        var start = body.Position;
        Assert.InRange(start.Y, -0.05f, 0.05f);
        var camera = host.FindOrThrow("CameraRig").Transform;

        host.Input.SetKey(Key.W, true);
        host.StepSeconds(2f);
        host.Input.SetKey(Key.W, false);

        var walked = body.Position - start;
        // Along the spawn point's forward at the template's own speeds (no state record here): a fifth of a second
        // of walking while the key's axis rises past 0.6, then running.
        Assert.InRange(walked.Z, 12f, 14f);
        Assert.InRange(MathF.Abs(walked.X), 0f, 0.5f);
        Assert.InRange(body.Position.Y, -0.05f, 0.05f);
        Assert.True(host.FindOrThrow("Character").GetComponent<Animator>()!.GetBool("Running"));
        Assert.True(Vector3.Distance(camera.Position, body.Position) < 10f, "the camera stayed behind");

        // Half a second without the key is enough for the running flag to drop.
        host.StepSeconds(0.5f);
        Assert.False(host.FindOrThrow("Character").GetComponent<Animator>()!.GetBool("Running"));
    }

    [Fact]
    public void The_walls_hold_the_avatar_inside_the_lobby()
    {
        var host = EnterLobby();
        var body = host.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3);
        host.Input.SetKey(Key.S, true); // the south wall stands 14 units behind the spawn point
        // Running covers 12 to 14 units in two seconds, so twelve seconds would carry the avatar
        // far past the wall; an end near -31 means the wall stopped it.
        host.StepSeconds(12f);
        Assert.InRange(body.Position.Z, -32f, -30f);
    }

    /// <summary>
    /// Asks the world for its connector on each call, so after a change of scene it gives the body
    /// of the avatar spawned there, where a stored transform would be stale.
    /// </summary>
    private static Transform Body(HeadlessHost host) => host.World.Get<RoomConnector>().PlayerRig!.Transform.GetChild(3);

    [Theory]
    [InlineData(Key.W, 0f)]   // straight ahead, through the gate
    [InlineData(Key.A, 0f)]
    [InlineData(Key.D, 0f)]
    [InlineData(Key.W, 45f)]  // a corner
    [InlineData(Key.W, -45f)]
    public void Every_edge_of_the_lobby_holds_the_avatar_on_the_floor(Key key, float yaw)
    {
        var host = EnterLobby();
        // Turning VRig changes which way the keys lead: with a yaw of 45 degrees W heads for a
        // corner, where two walls must hold at once.
        host.FindOrThrow("VRig").Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        host.Input.SetKey(key, true);
        // Steps frame by frame up to a deadline, not with one StepSeconds call, because the key
        // has to be released as soon as the scene changes.
        var end = host.World.Time.Now + 20f;
        while (host.World.Time.Now < end)
        {
            host.Step();
            if (host.ActiveScene != "Lobby") host.Input.SetKey(key, false); // through the gate it stops in the Gates, short of the mosque
        }
        var p = Body(host).Position;
        Assert.InRange(p.X, -31.5f, 31.5f);
        Assert.InRange(p.Z, -31.5f, 31.5f);
        Assert.InRange(p.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void An_avatar_that_falls_out_of_the_scene_is_put_back_at_the_spawn_point()
    {
        var host = EnterLobby();
        var spawn = host.FindOrThrow("SpawnPoint-Lobby").Transform.Position;
        Body(host).Position = new Vector3(0, -5, 40); // beyond the floor: falls
        host.StepSeconds(1f);
        // One second in, the body must have dropped at least half a unit from -5 and the rescue
        // must not have run yet, which shows that the rescue answers a real fall and does not come
        // at once.
        Assert.True(Body(host).Position.Y < -5.5f, "the body did not fall");
        Assert.False(host.Log.Contains("fell out of the scene"));

        host.StepSeconds(4f);
        Assert.True(host.Log.Contains("fell out of the scene"));
        Assert.True(host.Log.Contains("put back at SpawnPoint-Lobby"));
        host.StepSeconds(1f);
        Assert.True(Vector3.Distance(spawn, Body(host).Position) < 0.1f, $"the body is at {Body(host).Position}");
    }

    [Fact]
    public void Backing_into_the_south_wall_keeps_the_camera_in_front_of_it()
    {
        var host = EnterLobby();
        var camera = host.FindOrThrow("CameraRig").Transform;
        host.Input.SetKey(Key.S, true); // the avatar turns toward the camera and walks until the wall stops it
        host.StepSeconds(8f);
        // Confirms the avatar has reached the wall before the camera is judged; the two seconds
        // that follow give the camera time to come to rest.
        Assert.InRange(Body(host).Position.Z, -31.2f, -30f);
        host.StepSeconds(2f);

        var watched = host.FindOrThrow("HRig").Transform.Position;
        // The wall's face is taken as Z = -31.5, so with the margin of 0.1 the camera must stay
        // beyond -31.4. The next check stops the camera from meeting this by moving into the
        // avatar.
        Assert.True(camera.Position.Z > -31.5f + 0.1f, $"the camera stands in the wall at {camera.Position}");
        Assert.True(Vector3.Distance(camera.Position, watched) > 0.8f, $"the camera at {camera.Position} stands inside the avatar");
        // The avatar's own rig is ignored, since its colliders around the watched point would
        // otherwise count as a hit.
        Assert.False(host.World.Physics.Linecast(watched, camera.Position, out var hit, ignore: host.World.Get<RoomConnector>().PlayerRig),
            $"{hit.Collider?.GameObject.Name} stands between the camera and the avatar");
    }

    [Fact]
    public void The_minimap_marker_is_drawn_only_by_the_minimap_from_the_first_frame()
    {
        // EnterLobby would run a full second before returning, and the frames right after the
        // spawn are the ones under test here.
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start("Lobby");
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300));
        var screenCameras = host.World.FindObjectsOfType<Camera>().Where(c => !c.ToView).ToList();
        var minimap = host.FindOrThrow("MiniMap").GetComponent<Camera>()!;
        // Proves that the list holds the main camera; with an empty list the checks below that no
        // screen camera sees a marker would pass for nothing.
        Assert.Contains(screenCameras, c => c.Name == "CameraRig");
        for (var frame = 0; frame < 90; frame++) // the first second and a half, while the marker still stands at the feet
        {
            var markers = host.World.FindObjectsOfType<Shape>().Where(s => s.GameObject.Name is "Icon" or "MiniMapStar").ToList();
            // Assert.All passes on an empty list, so the markers must first be shown to exist in
            // this frame.
            Assert.NotEmpty(markers);
            Assert.All(markers, m => Assert.True(minimap.Sees(m)));
            Assert.All(markers, m => Assert.DoesNotContain(screenCameras, c => c.Sees(m)));
            host.Step();
        }
        // The counter-check: an ordinary body is seen by the minimap and by the screen cameras, so
        // the markers are hidden by their own setting and not because a camera sees nothing.
        var body = host.World.FindObjectsOfType<Shape>().First(s => s.GameObject.Name == "Body");
        Assert.True(minimap.Sees(body) && screenCameras.All(c => c.Sees(body)));
    }

    // The map shows only once its camera stands over the player (never a blank box while it waits), and the
    // player's marker turns with the camera.
    [Fact]
    public void The_minimap_shows_once_drawn_over_the_player_and_its_marker_points_where_the_camera_looks()
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start("Lobby");
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300));
        var rig = host.World.Get<RoomConnector>().PlayerRig!.Transform;
        var view = rig.Find("Kit/Canvas/MiniMapView")!.GameObject;
        var map = rig.Find("Kit/MiniMap")!;
        var body = rig.GetChild(3);
        // The position is asserted inside the condition, so it is tested on the very first frame
        // in which the view is active: the map camera must already be 500 units above the body by
        // then.
        Assert.True(host.StepUntil(() =>
        {
            if (!view.ActiveInHierarchy) return false;
            Assert.Equal(body.Position with { Y = body.Position.Y + 500 }, map.Position);
            return true;
        }, maxFrames: 200), "the minimap never showed");

        var camera = host.FindOrThrow("CameraRig").Transform;
        var icon = rig.Find("MiniMapMarker/Icon")!;
        foreach (var turn in new[] { 90f, 135f, -60f })
        {
            host.FindOrThrow("VRig").Transform.Rotation = Rotations.FromEuler(0, turn, 0);
            host.StepSeconds(1.5f); // the camera eases round behind the avatar
            // The camera's tilt is removed before comparing, as the marker turns on the flat map.
            // A dot product above 0.999 allows about 2.5 degrees between the two directions.
            var look = Vector3.Normalize(camera.Forward with { Y = 0 });
            Assert.True(Vector3.Dot(look, icon.Forward) > 0.999f, $"the marker points along {icon.Forward}, the camera looks along {look}");
            // Checks the drawn pointer as well as the icon's axis. The vector is normalised before
            // its Y is dropped, so any height between Icon and Heading lowers the product, and the
            // bound here is looser.
            Assert.True(Vector3.Dot(look, Vector3.Normalize(icon.Find("Heading")!.Position - icon.Position) with { Y = 0 }) > 0.9f);
        }
    }

    [Fact]
    public void The_footsteps_sound_in_the_lobby_from_its_own_sound_effects()
    {
        var host = EnterLobby();
        var fx = host.World.TryGet<SoundEffects>();
        Assert.NotNull(fx);
        Assert.Equal("Lobby", host.ActiveScene);
        host.Input.SetKey(Key.W, true);
        // Three frames are about 0.05 s, well inside the fifth of a second of walking that comes
        // before the run.
        host.Step(3);
        Assert.True(fx!.FootstepsWalk!.ActiveSelf, "the walking loop is off while walking");
        host.StepSeconds(1f);
        Assert.True(fx.FootstepsRun!.ActiveSelf, "the running loop is off while running");
        Assert.False(fx.FootstepsWalk.ActiveSelf);
        host.Input.SetKey(Key.W, false);
        host.StepSeconds(1f);
        Assert.False(fx.FootstepsRun.ActiveSelf || fx.FootstepsWalk.ActiveSelf);
    }

    [Fact]
    public void The_keys_walk_and_run_as_the_readme_tells()
    {
        // Ties the text for players to the behaviour: if the README's wording or the timing tested
        // below changes, this test fails until both agree.
        var readme = File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, "..", "README.md"));
        Assert.Contains("a tap walks, and a key held for more than a fifth of a second runs", readme, StringComparison.Ordinal);
        Assert.DoesNotContain("Left Shift runs", readme, StringComparison.Ordinal);

        var host = EnterLobby();
        var anim = host.FindOrThrow("Character").GetComponent<Animator>()!;
        host.Input.SetKey(Key.W, true);
        host.Input.SetKey(Key.LeftShift, true); // held down, it runs nothing beyond its first frame
        // 0.15 s lies below the fifth of a second and must still walk; the further 0.1 s brings
        // the hold to 0.25 s, which must run.
        host.StepSeconds(0.15f);
        Assert.True(anim.GetBool("Walking") && !anim.GetBool("Running"), "a tap runs");
        host.StepSeconds(0.1f);
        Assert.True(anim.GetBool("Running") && !anim.GetBool("Walking"), "a held key walks");
    }
}
