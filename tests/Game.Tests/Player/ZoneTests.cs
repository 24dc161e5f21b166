/*
 * Moves an avatar into the fixture's trigger zones and checks what follows at once and what
 * follows after a delay. Entering a zone sets state on the popup service, which the interact
 * button mirrors; ShowPopup then either starts the zone's action or opens its popup. Doors, scene
 * exits and pickups act on entry without the button. Timed effects are checked just before and
 * just after they are due, so changing a delay in the game means changing the steps here.
 */
using System.Globalization;
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>The avatar's trigger zones: action spots, information zones, doors, scene exits and Noor pickups.</summary>
public sealed class ZoneTests
{
    // The in-game action buttons' order: clear the action in progress, then set the new one.
    private static void PanelAction(ZoneFixture f, string name)
    {
        f.Player.CancelAction();
        // "Clapping" becomes "ActionClapping", one of the animator parameters that the fixture's
        // character declares.
        f.Player.SetActionTrigger("Action" + name);
    }

    [Fact]
    public void An_action_spot_replaces_the_panel_action_places_the_avatar_and_cancels_what_plays_five_seconds_later()
    {
        using var f = new ZoneFixture();
        PanelAction(f, "Clapping");
        f.MoveTo(-20, 0);
        Assert.Equal("ActionPray", f.Popups.CurrentAction);
        Assert.True(f.InteractShown);
        // Half a unit off in x and z is still inside the volume, which reaches one unit each way,
        // so the snap back to the middle below can be seen.
        f.Player.Transform.Position = new Vector3(-19.5f, 0, 0.5f); // still on the spot, off its middle

        f.Popups.ShowPopup();
        Assert.False(f.Anim.GetBool("ActionClapping"));
        Assert.True(f.Anim.GetBool("ActionPray"));
        Assert.Equal("ActionPray", f.Player.CurrentAction);
        Assert.Equal(-20f, f.Player.Transform.Position.X, 3);
        Assert.Equal(0f, f.Player.Transform.Position.Z, 3);
        // The spot is turned by 90 degrees about Y, which makes its forward +X; a dot product of 1
        // means the avatar took over that facing.
        Assert.Equal(1f, Vector3.Dot(f.Player.Transform.Forward, Vector3.UnitX), 3);
        Assert.Null(f.World.Find("PopupInfo")); // the spot wins: no popup opens

        // 4.9 s and then 0.2 s more put the two checks on either side of the five-second mark.
        f.Host.StepSeconds(4.9f);
        Assert.True(f.Anim.GetBool("ActionPray"));
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Anim.GetBool("ActionPray"));

        f.Popups.ShowPopup();
        f.Host.StepSeconds(2f);
        PanelAction(f, "Waving"); // a panel action 2 s in is the one the auto-cancel clears
        // The time counts from ShowPopup, not from the panel action: 2 + 2.9 = 4.9 s leaves the
        // wave playing, and 5.1 s ends it although it is just 3.1 s old.
        f.Host.StepSeconds(2.9f);
        Assert.True(f.Anim.GetBool("ActionWaving"));
        Assert.False(f.Anim.GetBool("ActionPray"));
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Anim.GetBool("ActionWaving"));

        f.MoveTo(0, 0);
        Assert.Equal("", f.Popups.CurrentAction);
        Assert.Equal(new Vector3(-20, 0, 0), f.Popups.ReferenceTransform!.Value.Position); // kept after leaving
        Assert.False(f.InteractShown);
    }

    [Fact]
    public void An_information_zone_opens_a_popup_titled_by_the_zone_with_its_content_and_leaving_an_inner_zone_keeps_the_button()
    {
        using var f = new ZoneFixture();
        f.MoveTo(0, 19);
        Assert.Equal("PT-Well", f.Popups.CurrentPopup);
        // z 21 lies in both zones, and the one entered last becomes current. Going back to z 19.2
        // must restore the outer zone and not clear the state.
        f.MoveTo(0, 21);
        Assert.Equal("PT-Inner", f.Popups.CurrentPopup);
        f.MoveTo(0, 19.2f); // out of the inner zone, still in the outer one
        Assert.Equal("PT-Well", f.Popups.CurrentPopup);
        Assert.True(f.InteractShown);

        f.Popups.ShowPopup();
        f.MoveTo(0, 0); // leaving before the popup starts does not empty it
        var popup = f.Host.FindOrThrow("PopupInfo");
        // The title is the zone's name without "PT-", while the content is a copy of the template
        // that has the zone's full name.
        Assert.Equal("Well", popup.Transform.Find("Title")!.GameObject.GetComponent<Label>()!.Text);
        var content = popup.Transform.Find("Panel/PT-Well")!;
        Assert.Equal("About the well.", content.GameObject.GetComponent<Label>()!.Text);
        // The content sits at its panel's origin, so the zone's own place in the field has not
        // carried over.
        Assert.Equal(Vector3.Zero, content.LocalPosition);
        Assert.False(f.InteractShown);

        popup.GetComponent<PopupInfo>()!.ClosePopupInfo();
        f.Host.Step();
        Assert.Null(f.World.Find("PopupInfo"));
        f.Popups.ShowPopup(); // outside every zone: nothing opens
        f.Host.Step();
        Assert.Null(f.World.Find("PopupInfo"));
    }

    [Fact]
    public void A_door_moves_the_avatar_within_the_scene_and_names_the_new_area()
    {
        using var f = new ZoneFixture();
        f.MoveTo(0, -20);
        Assert.True(f.Host.Log.Contains("It's a door"));
        // Height is left out of the comparison, since the avatar is a physics body and may shift a
        // little in y during the steps.
        Assert.Equal(new Vector3(40, 0, 40), f.Player.Transform.Position with { Y = 0 });
        // The area name comes from the door's destination environment, "Env-Garden" without its
        // prefix.
        Assert.Equal("Garden", f.Host.FindOrThrow("SceneLabelText").GetComponent<Label>()!.Text);
        Assert.NotNull(f.World.Find("Transition"));
        Assert.Equal("Field", f.Host.ActiveScene);
        // The transition belongs to the door move alone: it is gone after about three seconds and
        // no scene has been loaded.
        f.Host.StepSeconds(3.1f);
        Assert.Null(f.World.Find("Transition"));
    }

    [Theory]
    [InlineData("DoorToMina", "Old")]      // no "#": the spawn object stays as it was
    [InlineData("DoorToMina#X", "X")]
    [InlineData("DoorToMina#", "")]
    [InlineData("DoorToMina#X#Y", "X")]    // only the text between the first two "#"
    public void A_scene_exit_names_the_scene_and_the_spawn_object_and_changes_scene_after_two_seconds(string exit, string spawn)
    {
        using var f = new ZoneFixture();
        // A value set beforehand tells "left alone" from "emptied": "DoorToMina" must keep "Old",
        // whereas "DoorToMina#" must replace it with an empty name.
        f.World.Get<SceneChange>().CustomSpawnPoint = "Old";
        f.AddExit(exit, 30, 30);
        f.AddExit("DoorToMenu", 30, 34);
        f.MoveTo(30, 30);
        Assert.Equal("Mina", f.World.Get<SceneChange>().SceneToLoad);
        Assert.Equal(spawn, f.World.Get<SceneChange>().CustomSpawnPoint);
        Assert.Single(f.World.FindObjectsOfType<Transition>());

        f.MoveTo(30, 34); // a second exit during the wait starts nothing
        Assert.Single(f.World.FindObjectsOfType<Transition>());
        Assert.Equal("Mina", f.World.Get<SceneChange>().SceneToLoad);

        // Together with the few steps of the two moves, 1.8 s is still short of the two-second
        // delay, so the scene has not changed yet.
        f.Host.StepSeconds(1.8f);
        Assert.Equal("Field", f.Host.ActiveScene);
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == "Mina", maxFrames: 60));
        // One more second shows that the exit to the menu, entered during the wait, was dropped
        // and not queued.
        f.Host.StepSeconds(1f);
        Assert.Equal("Mina", f.Host.ActiveScene);
    }

    [Fact]
    public async Task A_noor_pickup_gives_one_noor_stores_the_day_and_reaches_the_record_after_the_push_cool_down()
    {
        var culture = CultureInfo.CurrentCulture;
        // The stored day contains a weekday name, which depends on the culture. The test pins the
        // culture and restores it in the finally block, so that other tests are unaffected.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var cloud = new FakeCloud();
            await cloud.LoginWithDeviceIdAsync("d", true);
            using var f = new ZoneFixture(cloud: cloud);
            f.Device.LocalNow = new DateTime(2026, 6, 5, 9, 0, 0, DateTimeKind.Local); // a Friday
            // This push comes first so that the pickup falls into the cool-down. The single push
            // counted below is this one; the pickup's own has to wait.
            f.Gm.SaveSettings(); // a push that starts the cool-down
            f.Host.Step(2);
            var before = f.World.Get<Wallet>().Noors;

            f.MoveTo(20, 0); // two colliders of the pickup touch the avatar
            // Extra steps give the second collider time to report as well; the wallet must still
            // rise by one.
            f.Host.Step(3);
            Assert.Equal(before + 1, f.World.Get<Wallet>().Noors);
            // The pickup's name is the key, and the value is the weekday name followed by the
            // two-digit day of the month.
            Assert.Equal("Friday05", f.Prefs.GetString("Noor1", ""));
            Assert.Null(f.World.Find("Noor1"));
            Assert.Single(cloud.Pushes);

            // Thirty seconds outlast the cool-down, and the latest push must then carry the new
            // count.
            f.Host.StepSeconds(30f);
            Assert.Equal((before + 1).ToString(CultureInfo.InvariantCulture), cloud.Pushes[^1]["Noors"]);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Zone_state_goes_with_a_scene_load_and_with_the_avatar_and_a_second_popup_service_removes_itself()
    {
        using var f = new ZoneFixture();
        PanelAction(f, "Clapping");
        f.MoveTo(-20, 0);
        f.Popups.ShowPopup();
        var rig = f.Host.FindOrThrow("Rig");
        // The avatar goes while its action is running and it stands on the spot, so no ordinary
        // exit from the zone clears the state.
        f.World.Destroy(rig);
        f.Host.Step();
        Assert.Equal("", f.Popups.CurrentAction);
        Assert.Null(f.Popups.ReferenceTransform);
        f.Host.StepSeconds(5.5f); // the auto-cancel finds no avatar and does nothing
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == Platform.Logging.LogLevel.Error);

        var service = f.Popups;
        // The state is set by hand because there is no avatar left to enter a zone; the scene load
        // must clear it.
        f.Popups.CurrentPopup = "PT-Well";
        f.Popups.ReferenceTransform = new Placement(Vector3.One, Quaternion.Identity);
        f.World.Scenes.LoadScene("Field"); // the scene that holds the service, again
        f.Host.Step(2);
        Assert.Equal("", service.CurrentPopup);
        Assert.Null(service.ReferenceTransform);
        // The service outlives the load as the same instance, while the copy that the reloaded
        // scene brings along removes itself.
        Assert.Same(service, f.World.TryGet<PopupManager>());
        Assert.Single(f.World.FindObjectsOfType<PopupManager>());
        Assert.True(f.Host.Log.Contains("A PopupManager is already running; the new one removes itself."));
    }

    [Fact]
    public void The_character_controller_player_takes_doors_and_asks_for_an_exit_by_its_whole_name()
    {
        using var f = new ZoneFixture();
        var walker = f.World.CreateObject("Walker");
        walker.Transform.Position = new Vector3(60, 0, 60);
        walker.AddComponent(new Platform.Physics.CharacterController { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        walker.AddComponent<Game.Player.PlayerController>();
        f.AddExit("DoorToMina", 80, 80);
        // The walker starts far from the zones and gets one step there, so its components are
        // running before it enters the door.
        f.Host.Step();

        walker.Transform.Position = new Vector3(0, 0, -20);
        f.Host.Step(3);
        Assert.Equal(new Vector3(40, 0, 40), walker.Transform.Position);
        // The controller must be enabled again after the door has moved the walker, or the walker
        // could no longer move.
        Assert.True(walker.GetComponent<Platform.Physics.CharacterController>()!.Enabled);

        walker.Transform.Position = new Vector3(80, 0, 80);
        f.Host.StepSeconds(2.5f);
        // MyPlayer takes "Mina" out of "DoorToMina"; this player passes the whole name on, so no
        // scene matches and the field stays active.
        Assert.True(f.Host.Log.Contains("Unknown scene 'DoorToMina'"));
        Assert.Equal("Field", f.Host.ActiveScene);
    }
}
