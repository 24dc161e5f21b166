/*
 * Checks scene data against itself, without playing it. One catalogue serves the whole class, and
 * Built turns each of its scenes into an object list the first time it is read. Tagged then
 * flattens those lists into pairs of scene name and object, which the tests compare with the scene
 * list, templates, components and one another. The lists are shared between tests, so a test
 * should only read them. The camera check and the avatar flag check build worlds of their own, the
 * first because it casts lines through a stepped scene.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>The zones of every scene file against the scene list, the templates and the avatars.</summary>
public sealed class SiteDataTests
{
    private static readonly SceneCatalogue Catalogue = GameHarness.LoadCatalogue();

    /// <summary>Every scene file, built into a world of its own (not started).</summary>
    private static readonly Lazy<Dictionary<string, IReadOnlyList<GameObject>>> Built = new(() =>
        Catalogue.Scenes.ToDictionary(s => s.Name, s =>
        {
            // A separate world for each scene keeps objects of the same name, such as
            // RoomConnector, from mixing between scenes.
            var world = new World(catalogue: Catalogue);
            world.Scenes.LoadScene(s.Name);
            return world.AllObjects;
        }));

    /// <summary>
    /// Finds objects by exact tag across the scenes; the first call builds them all. A tag nobody
    /// carries gives an empty sequence, over which a loop of asserts would pass unnoticed, so
    /// callers also assert a count or that something was found.
    /// </summary>
    private static IEnumerable<(string Scene, GameObject Zone)> Tagged(string tag) =>
        Built.Value.SelectMany(kv => kv.Value.Where(o => o.Tag == tag).Select(o => (kv.Key, o)));

    /// <summary>
    /// Reads each exit's destination from its object name with ExitOf, then looks in the built
    /// target scene for the landing object. When the name gives no landing, the name of the
    /// target's RoomConnector spawn point is used, and a target that has neither fails.
    /// </summary>
    [Fact]
    public void Every_scene_exit_names_a_listed_scene_and_an_object_there()
    {
        var exits = Tagged("Scene").ToList();
        Assert.NotEmpty(exits);
        foreach (var (scene, exit) in exits)
        {
            // A name without the prefix comes through ExitOf unchanged, so the prefix needs the
            // check of its own that follows.
            var (target, spawn) = ExitOf(exit.Name);
            Assert.True(exit.Name.StartsWith("DoorTo", StringComparison.Ordinal), $"{scene}: the exit '{exit.Name}' does not start with DoorTo");
            // Must come before the target scene is looked up in Built, so that an unlisted name
            // fails with this message and not with a missing key.
            Assert.True(Catalogue.SceneList.Contains(target), $"{scene}: '{exit.Name}' leads to '{target}', which the scene list lacks");
            // Without a landing object the avatar starts at the target's own spawn point.
            var landing = spawn is { Length: > 0 } ? spawn
                : Built.Value[target].SingleOrDefault(o => o.Name == "RoomConnector")?.GetComponent<RoomConnector>()?.SpawnPoint?.GameObject.Name;
            Assert.True(landing is not null && Built.Value[target].Any(o => o.Name == landing), $"{scene}: '{exit.Name}' lands at '{landing}', which '{target}' lacks");
        }
    }

    /// <summary>
    /// The comparison goes one way: a scene file missing from the list fails, while a list entry
    /// without a file passes here.
    /// </summary>
    [Fact]
    public void The_scene_list_names_every_scene_file() =>
        Assert.Empty(Catalogue.Scenes.Select(s => s.Name).Except(Catalogue.SceneList));

    /// <summary>
    /// Each neighbouring pair on the road needs a direct exit, so nine stops make eight links. Mina
    /// and Masjidil Haram appear twice because the way back passes through them, which means Mina
    /// must have exits to both Arafah and Masjidil Haram.
    /// </summary>
    [Fact]
    public void The_sites_follow_the_rites_from_the_lobby_to_the_masjidil_haram_the_sai_mina_arafah_muzdalifah_and_back()
    {
        string[] road = ["Lobby", "Gates", "Masjidil Haram", "Sai", "Mina", "Arafah", "Muzdalifah", "Mina", "Masjidil Haram"];
        for (var i = 0; i + 1 < road.Length; i++)
        {
            // Only the scene half of the exit name counts here; the landing object is checked with
            // the exits above.
            var exits = Built.Value[road[i]].Where(o => o.Tag == "Scene").Select(o => ExitOf(o.Name).Scene);
            Assert.Contains(road[i + 1], exits);
        }
    }

    /// <summary>
    /// The zone's object name is also the key of its content template, so renaming one without the
    /// other fails here.
    /// </summary>
    [Fact]
    public void Every_information_zone_has_its_content_template_and_every_site_teaches_twice()
    {
        foreach (var (scene, zone) in Tagged("PopupTrigger"))
        {
            Assert.StartsWith("PT-", zone.Name, StringComparison.Ordinal);
            Assert.True(Catalogue.GetTemplate(zone.Name) is not null, $"{scene}: no content template '{zone.Name}'");
        }
        // This count also catches a site with no zones at all, which the loop above would pass
        // over silently.
        foreach (var site in Sites)
            Assert.True(Built.Value[site].Count(o => o.Tag == "PopupTrigger") >= 2, $"{site} has fewer than two information zones");
    }

    /// <summary>
    /// Compares boxes aligned to the world's axes, within one scene at a time, for each collider of
    /// a zone against each collider of an exit or door.
    /// </summary>
    [Fact]
    public void No_information_zone_stands_in_a_scene_exit_or_a_door()
    {
        // The box a volume fills, along the world's axes.
        static (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) Bounds(Platform.Physics.BoxCollider box)
        {
            var t = box.Transform;
            // The three low bits of i pick the sign on each axis, so 0 to 7 reach all eight
            // corners: i = 5 is binary 101 and gives (+1, -1, +1).
            var corners = Enumerable.Range(0, 8).Select(i => t.TransformPoint(box.Center + box.Size / 2 *
                new System.Numerics.Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1))).ToList();
            // For a rotated box these bounds are larger than the box itself, so the test may
            // report a near miss but does not overlook a real overlap.
            return (corners.Aggregate(System.Numerics.Vector3.Min), corners.Aggregate(System.Numerics.Vector3.Max));
        }
        // The comparisons are strict on all three axes, so boxes that only share a face do not
        // overlap.
        static bool Overlap((System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) a, (System.Numerics.Vector3 Min, System.Numerics.Vector3 Max) b) =>
            a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

        // An object with several box colliders gives one entry for each, and one without any gives
        // none.
        var ways = Tagged("Scene").Concat(Tagged("Door"))
            .SelectMany(w => w.Zone.GetComponents<Platform.Physics.BoxCollider>().Select(b => (w.Scene, w.Zone.Name, Box: Bounds(b)))).ToList();
        // Without this, a scene set that lost its exit and door boxes would make the loop below
        // pass with nothing compared.
        Assert.NotEmpty(ways);
        foreach (var (scene, zone) in Tagged("PopupTrigger"))
            foreach (var box in zone.GetComponents<Platform.Physics.BoxCollider>())
                foreach (var way in ways.Where(w => w.Scene == scene && Overlap(w.Box, Bounds(box))))
                    Assert.Fail($"{scene}: the information zone '{zone.Name}' stands in '{way.Name}'");
    }

    /// <summary>
    /// Joins "Action" and the spot's object name into an animator parameter name and looks it up in
    /// the set gathered from each avatar. One avatar lacking the parameter is enough to fail.
    /// </summary>
    [Fact]
    public void Every_action_spot_names_a_flag_that_every_avatar_has()
    {
        var avatars = Catalogue.Templates.Where(t => t.Name.StartsWith("ZevodazOvovuvuzo", StringComparison.Ordinal)).ToList();
        Assert.True(avatars.Count >= 8);
        var flags = avatars.Select(t =>
        {
            // Each avatar gets an empty world, so the animators found belong to that avatar alone.
            var world = new World(catalogue: Catalogue);
            var avatar = world.Instantiate(t);
            // Parameters of all animators in the avatar's tree are pooled, so a flag may sit on
            // any of its children. OfType drops the objects that have no animator.
            return (t.Name, Flags: avatar.SelfAndDescendants().Select(o => o.GetComponent<Animator>()).OfType<Animator>().SelectMany(a => a.Parameters).ToHashSet());
        }).ToList();
        var spots = Tagged("Action").ToList();
        Assert.NotEmpty(spots);
        foreach (var (scene, spot) in spots)
            foreach (var (avatar, set) in flags)
                Assert.True(set.Contains("Action" + spot.Name), $"{scene}: the spot '{spot.Name}' plays 'Action{spot.Name}', which {avatar} lacks");
        foreach (var site in Sites)
            Assert.Contains(site, spots.Select(s => s.Scene));
    }

    /// <summary>
    /// Groups the pickups of all scenes by name, so the same name in two different scenes is a
    /// repeat just as it is within one scene.
    /// </summary>
    [Fact]
    public void Every_noor_pickup_has_a_name_of_its_own_across_all_scenes_and_its_day_check()
    {
        var pickups = Tagged("Noor").ToList();
        var repeated = pickups.GroupBy(p => p.Zone.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "Noor names used twice: " + string.Join(", ", repeated));
        foreach (var (scene, pickup) in pickups)
            Assert.True(pickup.GetComponent<NoorTime>() is not null, $"{scene}: '{pickup.Name}' has no NoorTime");
        foreach (var site in Sites)
            Assert.True(pickups.Count(p => p.Scene == site) >= 2, $"{site} has fewer than two Noor pickups");
    }

    /// <summary>
    /// Moves each landing point into the frame of the doors in the same scene, the door it belongs
    /// to included, and fails if it lies in one of their boxes. A landing there would put the
    /// avatar straight into a door again.
    /// </summary>
    [Fact]
    public void Every_door_leads_to_a_point_outside_every_door_of_its_scene_and_names_an_area()
    {
        foreach (var (scene, volume) in Tagged("Door"))
        {
            var door = volume.GetComponent<Door>();
            // Covers a volume without a Door component as well as a Door without a destination, so
            // the lines below can use both.
            Assert.True(door?.DestinationSpawnPoint is not null, $"{scene}: the door '{volume.Name}' leads nowhere");
            Assert.StartsWith("Env-", door!.DestinationEnvironment?.Name ?? "", StringComparison.Ordinal);
            var landing = door.DestinationSpawnPoint!.Transform.Position;
            foreach (var (other, box) in Tagged("Door").Where(d => d.Scene == scene)
                .SelectMany(d => d.Zone.GetComponents<Platform.Physics.BoxCollider>().Select(b => (d.Zone, b))))
            {
                var local = Vector3Local(other.Transform, landing) - box.Center;
                // The half height is widened by 1, so a landing point slightly above or below the
                // box still counts: a box 2 high covers 2 up and 2 down from its centre. A point
                // exactly on the limit is inside.
                var inside = MathF.Abs(local.X) <= box.Size.X / 2 && MathF.Abs(local.Y) <= box.Size.Y / 2 + 1 && MathF.Abs(local.Z) <= box.Size.Z / 2;
                Assert.False(inside, $"{scene}: '{volume.Name}' lands inside the door '{other.Name}'");
            }
        }
    }

    [Fact]
    public void Every_site_is_a_pilgrimage_scene_with_its_spawn_point_connector_minimap_and_sounds()
    {
        foreach (var site in Sites)
        {
            var objects = Built.Value[site];
            // Single throws when a site has no RoomConnector or two of them, so this line also
            // checks that there is exactly one.
            var connector = objects.Single(o => o.Name == "RoomConnector").GetComponent<RoomConnector>()!;
            Assert.Equal("SpawnPoint-" + site, connector.SpawnPoint?.GameObject.Name);
            Assert.NotNull(connector.Others);
            Assert.Single(objects, o => o.GetComponent<MiniMapSystem>() is not null);
            Assert.Single(objects, o => o.GetComponent<SoundEffects>() is not null);
        }
    }

    /// <summary>
    /// Fills each large enough shape with a grid of probe points and asks the physics at each one
    /// whether it lies in something solid. A shape is reported at its first open point.
    /// </summary>
    [Theory]
    [InlineData("Lobby")]
    [InlineData("Gates")]
    [InlineData("Mina")]
    [InlineData("Arafah")]
    [InlineData("Muzdalifah")]
    public void Every_shape_within_the_cameras_reach_is_solid_so_the_camera_stops_in_front_of_it(string scene)
    {
        // The camera rides up to about 7 m above the ground; a shape it can enter without a collider shows its inside.
        var world = new World(catalogue: Catalogue);
        // Built holds scenes that were never started, so this test loads its own and steps it once
        // before casting lines.
        world.Scenes.LoadScene(scene);
        world.Step(0.02f);
        var open = new List<string>();
        foreach (var obj in world.AllObjects)
        {
            // Only shapes with an empty layer name are examined.
            if (obj.GetComponent<Shape>() is not { Layer: "" } shape) continue;
            var t = obj.Transform;
            // The absolute value keeps the half sizes positive when a parent mirrors the shape
            // with a negative scale.
            var scale = System.Numerics.Vector3.Abs(t.LossyScale);
            // Half sizes along the shape's own axes, scaled afterwards. A kind not named here gets
            // zero and is then skipped as too thin.
            var half = shape.Kind switch
            {
                ShapeKind.Box => shape.Size / 2,
                ShapeKind.Sphere => new System.Numerics.Vector3(shape.Radius),
                ShapeKind.Cylinder or ShapeKind.Capsule => new System.Numerics.Vector3(shape.Radius, shape.Height / 2, shape.Radius),
                _ => System.Numerics.Vector3.Zero,
            } * scale;
            // Thin or small things (boards, mats, rails, lamp globes) and pickups hold no camera for long.
            if (MathF.Min(half.X, MathF.Min(half.Y, half.Z)) < 0.15f || MathF.Max(half.X, MathF.Max(half.Y, half.Z)) < 0.5f) continue;
            // A trigger collider reports contact without blocking, so such objects are not
            // expected to be solid.
            if (obj.GetComponents<Platform.Physics.Collider>().Any(c => c.IsTrigger)) continue;
            var center = t.TransformPoint(shape.Offset);
            // Clamped at zero: a half size of 0.2 m would otherwise become -0.1, and instead its
            // points all lie on the middle plane.
            var inner = System.Numerics.Vector3.Max(half - new System.Numerics.Vector3(0.3f), System.Numerics.Vector3.Zero);
            // Points through the shape, 0.3 m inside its surface and at most 2 m apart, kept where the camera rides: low enough, over the site's ground.
            var steps = new[] { Steps(inner.X), Steps(inner.Y), Steps(inner.Z) };
            // Only a divisor for the roundness test below. The small floor avoids dividing zero by
            // zero on an axis where inner is zero.
            var reach = System.Numerics.Vector3.Max(inner, new System.Numerics.Vector3(1e-3f));
            var probes = new List<System.Numerics.Vector3>();
            for (var i = -steps[0]; i <= steps[0]; i++)
                for (var j = -steps[1]; j <= steps[1]; j++)
                    for (var k = -steps[2]; k <= steps[2]; k++)
                    {
                        // The fractions run from -1 to 1. With inner.X at 5, Steps gives 3, so
                        // seven points stand 1.67 m apart.
                        var local = new System.Numerics.Vector3((float)i / steps[0], (float)j / steps[1], (float)k / steps[2]) * inner;
                        // The grid is a box, so for round shapes its corners stick out; a value
                        // above 1 marks a point beyond the ellipse or ellipsoid and drops it.
                        var round = shape.Kind == ShapeKind.Sphere ? Sq(local.X / reach.X) + Sq(local.Y / reach.Y) + Sq(local.Z / reach.Z)
                            : shape.Kind == ShapeKind.Box ? 0 : Sq(local.X / reach.X) + Sq(local.Z / reach.Z);
                        var point = center + (t.Right * local.X) + (t.Up * local.Y) + (t.Forward * local.Z);
                        if (round <= 1 && point.Y is > 0.5f and < 7f) probes.Add(point);
                    }
            // The cast 20 m down keeps only points with something below them. The cast 1 mm up
            // then tests for solidity: it must report a hit at practically zero distance, which
            // means the point already lies in a collider.
            foreach (var p in probes.Where(p => world.Physics.Linecast(p, p - (System.Numerics.Vector3.UnitY * 20), out _)))
                if (!(world.Physics.Linecast(p, p + (System.Numerics.Vector3.UnitY * 1e-3f), out var hit) && hit.Distance < 1e-4f))
                {
                    open.Add($"{PathOf(t)} at {p}");
                    break;
                }
        }
        Assert.True(open.Count == 0, $"{scene}: the camera can enter {string.Join("; ", open)}");
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// Number of grid intervals from the centre to one side, at most 2 m each. It is at least 1,
    /// because the caller divides by it even when inner is 0.
    /// </summary>
    private static int Steps(float inner) => Math.Max(1, (int)MathF.Ceiling(inner / 2f));

    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    // "DoorTo" + scene, then optionally "#" + the object to land at.
    private static (string Scene, string? Landing) ExitOf(string name)
    {
        // "DoorToMina#Gate" gives ("Mina", "Gate") and "DoorToMina" gives ("Mina", null). A
        // trailing "#" gives an empty landing, which the exit check treats like none.
        var parts = name.Replace("DoorTo", "", StringComparison.Ordinal).Split('#');
        return (parts[0], parts.Length > 1 ? parts[1] : null);
    }

    /// <summary>
    /// These names index Built directly, so each must match a scene's name exactly.
    /// </summary>
    internal static readonly string[] Sites = ["Sai", "Mina", "Arafah", "Muzdalifah"];

    /// <summary>
    /// Undoes the position and rotation of the transform but not its scale, so the result is in
    /// world units along the transform's axes.
    /// </summary>
    private static System.Numerics.Vector3 Vector3Local(Transform t, System.Numerics.Vector3 world) =>
        System.Numerics.Vector3.Transform(world - t.Position, System.Numerics.Quaternion.Inverse(t.Rotation));
}
