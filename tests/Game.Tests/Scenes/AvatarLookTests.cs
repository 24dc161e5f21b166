/*
 * Instantiates the menu and room figures of each avatar and reduces each to a Look: the figure's
 * scale plus the colours of the shapes that are really visible. Look.Of already asserts while it
 * reads, so a figure without a head, hands, body, arms or legs fails before any comparison.
 * WhoIsWho takes the expected title and sex from the menu's buttons, and Looks builds the pair of
 * figures for a number. One fact checks each avatar against the menu and its room twin, the other
 * checks the previews pairwise against each other.
 */
using System.Numerics;
using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>
/// The eight avatars as a player sees them, read from their visible shapes: the menu's preview ("CharN") and the room's
/// avatar ("ZevodazOvovuvuzoN") of each, against who the menu says it is.
/// </summary>
public sealed class AvatarLookTests
{
    /// <summary>
    /// Kept in ascending order, since the first fact compares it element by element with the sorted
    /// keys of WhoIsWho.
    /// </summary>
    private static readonly int[] Avatars = [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>What an avatar looks like: each visible part's colour (null when it is not shown) and the figure's build.</summary>
    private sealed record Look(Vector3 Build, Color Skin, Color Clothes, Color? Hair, Color? Beard, Color? Scarf, Color? Belt, GameObject Figure)
    {
        /// <summary>
        /// The scarf wins when both are visible, so a belt only counts on a figure without a scarf.
        /// </summary>
        public Color? Accent => Scarf ?? Belt;

        /// <summary>
        /// Required parts throw when they are not visible, while hair, beard, scarf and belt become
        /// null. The result therefore never stands for a half-built figure.
        /// </summary>
        public static Look Of(GameObject figure)
        {
            // A missing path, a missing or disabled shape, an inactive ancestor and zero alpha all
            // give null, so "present but hidden" reads the same as "absent".
            Shape? Part(string path) => figure.Transform.Find(path)?.GameObject.GetComponent<Shape>() is { Enabled: true } s
                && s.GameObject.ActiveInHierarchy && s.Color.A > 0 ? s : null;
            Color Must(string path) => Part(path)?.Color ?? throw new Xunit.Sdk.XunitException($"'{figure.Name}' shows no {path}");
            var skin = Must("Body/Head");
            foreach (var hand in new[] { "Body/ArmL/HandL", "Body/ArmR/HandR" })
                Assert.True(Must(hand) == skin, $"'{figure.Name}': {hand} is not the colour of the face");
            var clothes = Must("Body");
            foreach (var part in new[] { "Body/ArmL", "Body/ArmR", "LegL", "LegR" })
                Assert.True(Must(part) == clothes, $"'{figure.Name}': {part} is not in the clothes' colour");
            // Figure is kept so that the robe and scarf checks can measure shapes later. It also
            // takes part in the record's equality, by reference.
            return new Look(figure.Transform.LocalScale, skin, clothes, Part("Body/Head/Hair")?.Color, Part("Body/Head/Beard")?.Color,
                Part("Body/Head/Scarf")?.Color, Part("Body/Belt")?.Color, figure);
        }

        /// <summary>Both legs' shapes reach across the middle and down to the feet: one long robe, not two legs.</summary>
        public bool WearsARobe()
        {
            foreach (var name in new[] { "LegL", "LegR" })
            {
                var leg = Figure.Transform.Find(name)!;
                var s = leg.GameObject.GetComponent<Shape>()!;
                // Position and offset are added in the figure's own space, which leaves out any
                // rotation or scale of the leg.
                var centre = leg.LocalPosition + s.Offset;
                var bottom = centre.Y - (s.Height / 2);
                // One failing leg is enough to say no. A leg centred at X 0.1 with radius 0.25
                // crosses the middle (0.1 < 0.25); with centre Y 0.5 and height 0.8 its bottom is
                // at 0.1, within the 0.15 limit, so it counts as a robe.
                if (MathF.Abs(centre.X) >= s.Radius || bottom > 0.15f || s.Radius < 0.2f) return false;
            }
            return true;
        }

        /// <summary>The scarf's sphere holds the top and the back of the head and leaves the face open.</summary>
        public bool ScarfCoversTheHair()
        {
            // A non-null Scarf means its shape was found under the head, which is what makes the
            // null-forgiving lookups below hold.
            if (Scarf is null) return false;
            var head = Figure.Transform.Find("Body/Head")!.GameObject.GetComponent<Shape>()!;
            var scarf = Figure.Transform.Find("Body/Head/Scarf")!.GameObject.GetComponent<Shape>()!;
            // The scarf is a child of the head, so its position and the head's offset are in the
            // same space and can be compared directly.
            bool Inside(Vector3 p) => Vector3.Distance(p, scarf.Transform.LocalPosition + scarf.Offset) <= scarf.Radius;
            var c = head.Offset;
            // Tests the top, back and both sides of the head's sphere, then the +Z point, which is
            // the face. With head radius 0.1 and a scarf of radius 0.12 set 0.03 back, the top is
            // 0.104 away (inside) and the face 0.13 away (outside).
            return Inside(c + new Vector3(0, head.Radius, 0)) && Inside(c - new Vector3(0, 0, head.Radius))
                && Inside(c + new Vector3(head.Radius, 0, 0)) && Inside(c - new Vector3(head.Radius, 0, 0))
                && !Inside(c + new Vector3(0, 0, head.Radius));
        }
    }

    /// <summary>
    /// Straight-line distance in RGB with alpha ignored: 0 for equal colours, about 1.73 from black
    /// to white.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));

    /// <summary>
    /// Largest channel minus smallest: any grey gives 0, and (0.8, 0.2, 0.3) gives 0.6.
    /// </summary>
    private static float Chroma(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));

    /// <summary>
    /// Present against absent differs whatever the threshold, and two absent parts do not differ.
    /// The distance matters only when both are there.
    /// </summary>
    private static bool Differ(Color? a, Color? b, float by) => a is null != b is null || (a is { } x && b is { } y && Distance(x, y) >= by);

    private static (Look Preview, Look Room) Looks(World world, int n)
    {
        var preview = world.Instantiate("Char" + n).Transform.Find("Figure")!.GameObject;
        // The character is found through the fourth child of the rig, so the order of the rig's
        // children matters here.
        var room = world.Instantiate("ZevodazOvovuvuzo" + n).Transform.GetChild(3).Find("Character")!.GameObject;
        return (Look.Of(preview), Look.Of(room));
    }

    /// <summary>
    /// Groups the buttons by the number that follows the name prefix. Equal title and sex pairs
    /// collapse under Distinct, so Assert.Single fails as soon as two buttons of one avatar
    /// disagree.
    /// </summary>
    private static Dictionary<int, (string Title, bool Female)> WhoIsWho()
    {
        var h = MenuScene.Returning();
        // The avatar screen and the shop each hold a button per avatar; they must agree.
        return h.World.AllObjects.Where(o => o.IsAlive).Select(o => (o, b: o.GetComponent<AvatarButton>())).Where(p => p.b is not null)
            .GroupBy(p => int.Parse(p.o.Name["ZevodazOvovuvuzo".Length..], System.Globalization.CultureInfo.InvariantCulture))
            .ToDictionary(g => g.Key, g => Assert.Single(g.Select(p => (p.b!.Title, p.b.Female)).Distinct()));
    }

    [Fact]
    public void Each_avatar_dresses_as_the_pilgrim_the_menu_names_and_shows_the_same_in_the_room_as_in_the_preview()
    {
        var who = WhoIsWho();
        Assert.Equal(Avatars, who.Keys.Order());
        // With both sexes present, both branches of the loop below are sure to run.
        Assert.Contains(who.Values, w => w.Female);
        Assert.Contains(who.Values, w => !w.Female);
        var world = new World(catalogue: GameHarness.LoadCatalogue());
        foreach (var n in Avatars)
        {
            var (preview, room) = Looks(world, n);
            var (title, female) = who[n];
            // The two figures are different objects, so Figure is made equal first; otherwise the
            // records could not match. Scale and colours must then agree exactly, without
            // tolerance.
            Assert.True(preview with { Figure = room.Figure } == room, $"{title}: the room's avatar differs from the menu's preview");
            Assert.True(preview.Clothes is { R: >= 0.8f, G: >= 0.8f, B: >= 0.8f }, $"{title}: clothes {preview.Clothes} are not the white of ihram");
            Assert.True(preview.Accent is { } accent && Chroma(accent) >= 0.3f, $"{title}: no coloured detail");
            if (female)
            {
                Assert.True(preview.WearsARobe(), $"{title}: a woman without a long robe");
                Assert.True(preview.ScarfCoversTheHair(), $"{title}: a woman without a headscarf over her hair, her face open");
                Assert.True(preview.Beard is null && preview.Hair is null, $"{title}: a woman with a beard or uncovered hair");
            }
            else
            {
                Assert.False(preview.WearsARobe(), $"{title}: a man in a woman's robe");
                Assert.True(preview.Scarf is null, $"{title}: a man's head is covered in ihram");
                // Stricter than the 0.8 asked of everyone above: clothes at 0.85 pass for a woman
                // but fail here.
                Assert.True(preview.Clothes is { R: >= 0.93f, G: >= 0.93f, B: >= 0.93f }, $"{title}: a man's ihram {preview.Clothes} is not white");
            }
        }
    }

    [Fact]
    public void No_two_avatars_look_alike()
    {
        var who = WhoIsWho();
        var world = new World(catalogue: GameHarness.LoadCatalogue());
        var looks = Avatars.ToDictionary(n => n, n => Looks(world, n).Preview);
        // Taking only b > a visits each pair once, 28 pairs for eight avatars, and never compares
        // an avatar with itself.
        foreach (var a in Avatars)
            foreach (var b in Avatars.Where(b => b > a))
            {
                Look x = looks[a], y = looks[b];
                var features = new (string Name, bool Differs)[]
                {
                    ("build", Vector3.Distance(x.Build, y.Build) >= 0.04f),
                    ("skin", Distance(x.Skin, y.Skin) >= 0.08f),
                    ("hair", Differ(x.Hair, y.Hair, 0.15f)),
                    ("beard", Differ(x.Beard, y.Beard, 0.15f)),
                    ("robe", x.WearsARobe() != y.WearsARobe()),
                };
                var apart = features.Where(f => f.Differs).Select(f => f.Name).ToList();
                // One differing feature is not enough. DefaultIfEmpty makes the message say
                // "nothing" when the list is empty.
                Assert.True(apart.Count >= 2, $"{who[a].Title} and {who[b].Title} differ only in {string.Join(", ", apart.DefaultIfEmpty("nothing"))}");
                // At a glance across a room the coloured detail tells them apart.
                Assert.True(Distance(x.Accent!.Value, y.Accent!.Value) >= 0.2f, $"{who[a].Title} and {who[b].Title} carry the same colour");
            }
    }
}
