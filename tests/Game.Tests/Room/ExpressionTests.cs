/*
 * Puts two or three headless clients into one loopback hub and compares what each of them sees
 * when one sends a balloon or an action. Q, C and X open the emoji, chat and action panels and a
 * number key picks an entry; Frames then runs the given clients so that messages can cross. A
 * client's own avatar is child 3 of its rig, while another player's copy is found by a NetworkView
 * whose IsMine is false. xUnit creates the class anew for each case, so the rooms do not mix.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Tests.Room;

/// <summary>Balloons and actions in the real lobby, between players in one room.</summary>
public sealed class ExpressionTests
{
    private readonly LoopbackRoomHub _hub = new();

    /// <summary>
    /// Reads the local avatar's BalloonPoint at the moment of the call, so the result keeps up with
    /// a moving avatar. It needs a rig that still exists.
    /// </summary>
    private static Vector3 StickPoint(LobbyClient c) => c.Rig!.Transform.GetChild(3).Find("BalloonPoint")!.Position;

    private static NetworkView ViewOf(GameObject o) => o.GetComponent<NetworkView>()!;

    [Fact]
    public void A_balloon_replaces_the_last_for_everyone_expires_everywhere_and_never_reaches_a_later_joiner()
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        var bilal = LobbyClient.Enter(_hub, "Bilal");
        bilal.Rig!.Transform.GetChild(3).Position += new Vector3(6, 0, 4); // out of the way of Amina's camera
        LobbyClient.Frames(0.5f, amina, bilal);
        amina.World.Get<GameManager>().BalloonId = "1"; // the name of an emoji button: the press must not take it for the balloon

        amina.Press(Key.Q);
        amina.Press(Key.Alpha1);
        var emoji = Assert.Single(amina.Balloons);
        Assert.Equal("Emoji-1", ViewOf(emoji).TemplateName);
        Assert.Equal(amina.World.Get<GameManager>().BalloonId, emoji.Name);
        Assert.Equal(new Vector3(0.002177013f), emoji.Transform.LocalScale);
        Assert.False(amina.Ui.EmojiContainer!.ActiveSelf);
        Assert.True(amina.Ui.RestUi!.ActiveSelf);
        Assert.Contains(amina.Ui.EmojiContentParent!.Transform.Children, c => c.GameObject.Name == "1" && c.GameObject.IsAlive);

        // Looking only 0.05 s after the send tells where the copy first appears, not where it
        // settles, hence the wide limit of 1. The tight limits follow after another half second.
        LobbyClient.Frames(0.05f, amina, bilal);
        var copy = Assert.Single(bilal.Balloons);
        // On Bilal's side, the one Stickable under a view that is not his own belongs to Amina's
        // avatar.
        var seenPoint = bilal.World.FindAllWithTag("Stickable").Single(o => o.GetComponentInParent<NetworkView>() is { IsMine: false }).Transform.Position;
        Assert.True(Vector3.Distance(seenPoint, copy.Transform.Position) < 1f, "the copy appears over the sender as this player sees it, not at the sender's camera");
        LobbyClient.Frames(0.5f, amina, bilal);
        Assert.True(Vector3.Distance(StickPoint(amina), emoji.Transform.Position) < 1e-4f, "the sender's balloon sits on its avatar");
        Assert.False(ViewOf(copy).IsMine);
        Assert.Equal("Emoji-1", copy.Name);
        Assert.Equal(new Vector3(0.002177013f), copy.Transform.LocalScale);
        Assert.True(Vector3.Distance(StickPoint(amina), copy.Transform.Position) < 0.1f, "the other players see it over the sender");

        // A chat phrase within the emoji's life takes its place, on both screens.
        amina.Press(Key.C);
        amina.Press(Key.Alpha3);
        LobbyClient.Frames(0.1f, amina, bilal);
        Assert.Equal("Chat-3", ViewOf(Assert.Single(amina.Balloons)).TemplateName);
        Assert.True(emoji.IsDestroyed);
        Assert.Equal("Chat-3", ViewOf(Assert.Single(bilal.Balloons)).TemplateName);
        Assert.True(copy.IsDestroyed);

        // With the 0.1 s above, the chat balloon has now run for 1.2 s and must still be there.
        // The next 0.2 s brings it to 1.4 s, past its life of 1.25 s, and it must be gone on both
        // screens.
        LobbyClient.Frames(1.1f, amina, bilal);
        Assert.Single(amina.Balloons);
        LobbyClient.Frames(0.2f, amina, bilal);
        Assert.Empty(amina.Balloons);
        Assert.Empty(bilal.Balloons);

        var chidi = LobbyClient.Enter(_hub, "Chidi");
        LobbyClient.Frames(0.5f, amina, bilal, chidi);
        Assert.Empty(chidi.Balloons);
        // The late joiner holds two views that are not her own, the avatars of Amina and Bilal, so
        // no balloon was replayed to her.
        Assert.Equal(2, chidi.World.FindObjectsOfType<NetworkView>().Count(v => !v.IsMine));
    }

    [Fact]
    public void A_balloon_sent_with_another_player_at_the_senders_camera_stays_over_the_sender()
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        var bilal = LobbyClient.Enter(_hub, "Bilal");
        bilal.Rig!.Transform.GetChild(3).Position += new Vector3(6, 0, 4);
        LobbyClient.Frames(1f, amina, bilal);
        var camera = amina.World.Find("CameraRig")!.Transform.Position;
        // Places Bilal 1.2 beside Amina's camera at ground height; the frames that follow carry
        // the move to her world.
        bilal.Rig!.Transform.GetChild(3).Position = new Vector3(camera.X + 1.2f, 0, camera.Z);
        LobbyClient.Frames(0.5f, amina, bilal);
        var bilalSeen = amina.World.FindAllWithTag("Stickable").Single(o => o.GetComponentInParent<NetworkView>() is { IsMine: false });
        // Checks the setup itself: if Bilal were not the nearer one, a balloon that picked the
        // Stickable closest to the camera would pass unnoticed.
        Assert.True(Vector3.Distance(camera, bilalSeen.Transform.Position) < Vector3.Distance(camera, StickPoint(amina)), $"Bilal stands nearer Amina's camera than her own stick point");

        amina.Press(Key.Q);
        amina.Press(Key.Alpha1);
        LobbyClient.Frames(0.5f, amina, bilal);
        Assert.True(Vector3.Distance(StickPoint(amina), Assert.Single(amina.Balloons).Transform.Position) < 1e-4f, "the balloon sits on its sender");
        Assert.True(Vector3.Distance(bilal.World.FindAllWithTag("Stickable").Single(o => o.GetComponentInParent<NetworkView>() is { IsMine: false }).Transform.Position,
            Assert.Single(bilal.Balloons).Transform.Position) < 0.1f, "Bilal sees it over Amina, not over himself");
    }

    // Where a point shows on a 1280x720 screen through the camera, top-left origin.
    private static Vector2 OnScreen(Camera camera, Vector3 p)
    {
        var t = camera.Transform;
        var v = p - t.Position;
        var depth = Vector3.Dot(v, t.Forward);
        // The result divides by depth, so a point at or behind the camera would come out mirrored
        // or without bounds; it fails the test here instead.
        Assert.True(depth > camera.Near, "the point is behind the camera");
        // Half the screen height, 360, over the tangent of half the view angle gives the scale in
        // pixels. Multiplying degrees by PI / 360 halves them and turns them into radians. At 60
        // degrees f is about 623.5, so a point 1 up at depth 2 lands at y = 360 - 311.8, about 48.
        var f = 360 / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        return new Vector2(640 + Vector3.Dot(v, t.Right) / depth * f, 360 - Vector3.Dot(v, t.Up) / depth * f);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(5f)]
    [InlineData(9f)]
    public void On_the_senders_screen_a_balloon_shows_by_the_senders_head_with_another_player_straight_ahead(float ahead)
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        var bilal = LobbyClient.Enter(_hub, "Bilal");
        LobbyClient.Frames(1f, amina, bilal);
        var camera = amina.World.Find("CameraRig")!.GetComponent<Camera>()!;
        var aminaBody = amina.Rig!.Transform.GetChild(3);
        // Dropping Y keeps Bilal on Amina's level even if the camera looks down, and normalizing
        // afterwards makes the ahead value a true distance in world units.
        var forward = Vector3.Normalize(camera.Transform.Forward with { Y = 0 });
        bilal.Rig!.Transform.GetChild(3).Position = aminaBody.Position + forward * ahead;
        LobbyClient.Frames(0.5f, amina, bilal);

        amina.Press(Key.Q);
        amina.Press(Key.Alpha1);
        LobbyClient.Frames(0.2f, amina, bilal);

        var balloon = OnScreen(camera, Assert.Single(amina.Balloons).Transform.Position);
        var own = OnScreen(camera, aminaBody.Find("HeadPoint")!.Position);
        // The Stickable's parent is taken because HeadPoint is looked up from there, as it is from
        // Amina's own body.
        var bilalSeen = amina.World.FindAllWithTag("Stickable").Single(o => o.GetComponentInParent<NetworkView>() is { IsMine: false }).Transform.Parent!;
        var other = OnScreen(camera, bilalSeen.Find("HeadPoint")!.Position);
        // The two distances on screen are compared with each other, not with a fixed number of
        // pixels, so one rule serves all three placings.
        Assert.True(Vector2.Distance(balloon, own) < Vector2.Distance(balloon, other),
            $"the balloon shows at {balloon}, nearer Bilal's head at {other} than Amina's at {own}");
    }

    [Fact]
    public void An_action_plays_on_the_local_avatar_after_clearing_the_last_and_the_other_players_see_it()
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        var bilal = LobbyClient.Enter(_hub, "Bilal");
        var own = amina.Rig!.Transform.GetChild(3).Find("Character")!.GameObject.GetComponent<Animator>()!;
        // Single works because with two players Bilal's world has one view that is not his:
        // Amina's figure.
        var seen = bilal.World.FindObjectsOfType<NetworkView>().Single(v => !v.IsMine).GetComponentInChildren<Animator>()!;

        amina.Press(Key.X);
        amina.Press(Key.Alpha2);
        // Read straight after the press: the local avatar does not wait for the other client.
        // Bilal's copy is read only once frames have run for both.
        Assert.True(own.GetBool("ActionWaving"));
        Assert.Equal("ActionWaving", amina.Rig.Transform.GetChild(3).GameObject.GetComponent<Pilgrimage.Game.Player.MyPlayer>()!.CurrentAction);
        Assert.False(amina.Ui.ActionsContainer!.ActiveSelf);
        LobbyClient.Frames(0.5f, amina, bilal);
        Assert.True(seen.GetBool("ActionWaving"));

        // Clapping is picked twice in a row to show that a repeat leaves its flag on instead of
        // toggling it off, while the earlier waving flag is cleared on both sides.
        amina.Press(Key.X);
        amina.Press(Key.Alpha1);
        amina.Press(Key.X);
        amina.Press(Key.Alpha1);
        LobbyClient.Frames(0.5f, amina, bilal);
        Assert.False(own.GetBool("ActionWaving"));
        Assert.True(own.GetBool("ActionClapping"));
        Assert.Equal((false, true), (seen.GetBool("ActionWaving"), seen.GetBool("ActionClapping")));

        // A spot's own flag is taken on by the figure and travels like the others.
        var player = amina.Rig.Transform.GetChild(3).GameObject.GetComponent<Pilgrimage.Game.Player.MyPlayer>()!;
        // The clap is cancelled before the spot's flag is set. No button is involved, so this
        // shows that a flag set directly on the player reaches the other client as well.
        player.CancelAction();
        player.SetActionTrigger("ActionPrayerSpot");
        LobbyClient.Frames(0.5f, amina, bilal);
        Assert.True(seen.GetBool("ActionPrayerSpot"));
        Assert.Equal("ActionPrayerSpot", seen.GameObject.GetComponent<FigurePose>()!.ShownFlag);
    }

    [Fact]
    public void Presses_without_an_avatar_only_close_the_panel()
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        amina.World.Destroy(amina.Rig);
        // The step lets the destruction take effect, so the presses below meet a world without an
        // avatar.
        amina.Host.Step();

        // Each panel must open even without an avatar, and picking an entry must close it and
        // bring back RestUi, or the player would be stuck in the panel.
        foreach (var (open, panel) in new[] { (Key.Q, amina.Ui.EmojiContainer!), (Key.C, amina.Ui.ChatsContainer!), (Key.X, amina.Ui.ActionsContainer!) })
        {
            amina.Press(open);
            Assert.True(panel.ActiveSelf);
            amina.Press(Key.Alpha1);
            Assert.False(panel.ActiveSelf);
            Assert.True(amina.Ui.RestUi!.ActiveSelf);
        }
        // A few more steps give a delayed balloon or a logged exception time to appear before both
        // are ruled out.
        amina.Host.Step(5);
        Assert.Empty(amina.Balloons);
        Assert.False(amina.Host.Log.Contains("Exception"));
    }
}
