/*
 * Checks the expression items and the avatars through the catalogue and short simulations. The
 * first test goes from item ids to template names, looking up buttons and instantiating balloons.
 * The second builds each avatar's rig, checks its components, then drives the animator through one
 * flag at a time, records the limbs and compares the recorded poses pairwise.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>The expression data: a button and a balloon for every item, and avatars that voice, jump, carry balloons and act.</summary>
public sealed class ExpressionDataTests
{
    /// <summary>
    /// Names without the "Action" prefix, which the pose test adds to form the animator flags.
    /// </summary>
    private static readonly string[] Actions = ["Clapping", "Waving", "Pray", "Prostrate", "Sit", "Bersila", "SitPray", "BersilaPray", "RaiseHand"];

    [Fact]
    public void Every_owned_or_sold_item_has_its_button_and_every_phrase_or_emoji_its_balloon()
    {
        var catalogue = GameHarness.LoadCatalogue();
        var items = new OwnedItems();
        // Joins the ids owned from the start with 1 to count, so an id can occur twice: owned 2
        // and 12 with count 3 give 2, 12, 1, 2, 3. The caller's Distinct removes the repeat.
        IEnumerable<string> Ids(string owned, int count) =>
            OwnedList.Split(OwnedList.Clean(owned)).Concat(Enumerable.Range(1, count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var world = new World(catalogue: catalogue);
        foreach (var (owned, count, button, balloon) in new[]
                 {
                     (OwnedList.Join(items.Emojis), 6, "EmojiButton-", "Emoji-"),
                     (OwnedList.Join(items.Chats), 10, "ChatButton-", "Chat-"),
                     (OwnedList.Join(items.Reactions), 9, "ReactionButton-", null),
                 })
        {
            foreach (var id in Ids(owned, count).Distinct())
            {
                Assert.NotNull(catalogue.GetTemplate(button + id));
                // Reactions have a null balloon prefix, so only their button is checked.
                if (balloon is null) continue;
                var b = world.Instantiate(balloon + id);
                Assert.Equal("CameraFacer", b.Tag);
                Assert.NotNull(b.GetComponent<Emoji>());
                Assert.NotNull(b.GetComponent<NetworkView>());
            }
        }
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)]
    public void Every_avatar_has_its_voice_parts_a_balloon_point_a_jump_and_a_pose_of_its_own_for_each_action(int n)
    {
        var world = new World(catalogue: GameHarness.LoadCatalogue());
        var rig = world.Instantiate("ZevodazOvovuvuzo" + n);
        Assert.NotNull(rig.GetComponent<VoiceView>());
        Assert.NotNull(rig.GetComponent<AudioSource>());
        var body = rig.Transform.GetChild(3);
        Assert.NotNull(body.GameObject.GetComponent<MyPlayer>());
        Assert.True(body.GameObject.GetComponent<LetsJump>()!.JumpHeight > 100, "a jump the eye can see with the body's mass");
        Assert.Equal("Stickable", body.Find("BalloonPoint")!.GameObject.Tag);

        var animator = body.Find("Character")!.GameObject.GetComponent<Animator>()!;
        var poses = new List<(string Flag, float[] Limbs)>();
        // The empty flag comes first and stands for no action, so an action that leaves the body
        // at rest fails too. With the nine actions and the spot's flag that makes 11 poses and 55
        // pairs.
        foreach (var flag in Actions.Select(a => "Action" + a).Prepend("").Append("ActionSomeSpot"))
        {
            // Clears the previous flag so that poses do not mix. The keys are copied first because
            // SetBool writes to the animator while the loop runs.
            foreach (var p in animator.Values.Keys.ToList()) animator.SetBool(p, false);
            animator.SetBool(flag, true);
            // Runs 1.5 seconds (90 steps of 1/60) so that the limbs have time to move before they
            // are read.
            for (var i = 0; i < 90; i++) world.Step(1f / 60f);
            // Skip(1) leaves out the character's root, so only the parts below it count. Each part
            // gives four numbers, always in the same order, which lets two poses be compared index
            // by index.
            var limbs = body.Find("Character")!.GameObject.SelfAndDescendants().Skip(1)
                .SelectMany(o => new[] { o.Transform.LocalRotation.X, o.Transform.LocalRotation.Y, o.Transform.LocalRotation.Z, o.Transform.LocalPosition.Y })
                .ToArray();
            poses.Add((flag, limbs));
        }
        Assert.True(animator.HasParameter("ActionSomeSpot"), "a spot's flag is taken on");
        for (var i = 0; i < poses.Count; i++)
            for (var j = i + 1; j < poses.Count; j++)
            {
                // The largest single difference decides: one limb value that moves by more than
                // 0.08 is enough to tell two poses apart.
                var diff = poses[i].Limbs.Zip(poses[j].Limbs, (x, y) => MathF.Abs(x - y)).Max();
                Assert.True(diff > 0.08f, $"'{poses[i].Flag}' and '{poses[j].Flag}' look alike on avatar {n} ({diff})");
            }
    }
}
