/*
 * Drives the interface of the real lobby through keys, clicks and direct calls, and reads the
 * result from the objects' active flags, the sounds played, the log and the room state. Each test
 * enters with a LobbyClient, whose Ui gives the panels and whose Press sends one key stroke.
 * Several keys have more than one meaning, depending on which panel or menu is open, so the order
 * of the presses is part of what is tested.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Recitation;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Ui;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Game.Tests.Room;

/// <summary>The in-scene interface of the real lobby: panels from the owned lists, toggles, keys and voice switches.</summary>
public sealed class SceneUiTests
{
    private readonly LoopbackRoomHub _hub = new();

    /// <summary>
    /// Reads the children in their order in the hierarchy, so comparing the result also checks the
    /// order of the buttons.
    /// </summary>
    private static List<string> Names(GameObject? container) => container!.Transform.Children.Select(c => c.GameObject.Name).ToList();

    [Fact]
    public void The_panels_are_built_from_the_owned_lists_in_order_in_game_mode_with_keys_and_without_padlocks()
    {
        // The lists are stored before the client enters, because the panels are built from them on
        // entry. In "2,1,2,99," the second 2 is dropped, 99 has no template and is logged, and the
        // empty part after the last comma is ignored, which leaves 2 and 1.
        var prefs = new MemoryPreferences();
        prefs.SetString("ownedEmojisString2", "2,1,2,99,");
        prefs.SetString("ownedReactionsString2", "9,3");
        var amina = LobbyClient.Enter(_hub, "Amina", prefs);
        var ui = amina.Ui;

        Assert.Equal(["2", "1"], Names(ui.EmojiContentParent));
        Assert.True(amina.Host.Log.Contains("No button template 'EmojiButton-99'"));
        // No owned list is stored for the chat words, and yet all ten appear.
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "10"], Names(ui.ChatButtonsParent));
        Assert.Equal(["9", "3"], Names(ui.ActionsContentParent));
        foreach (var b in ui.EmojiContentParent!.Transform.Children.Select(c => c.GameObject.GetComponent<EmojiButton>()!))
            Assert.False(b.InShop || b.LockButton!.ActiveSelf);
        foreach (var b in ui.ActionsContentParent!.Transform.Children.Select(c => c.GameObject.GetComponent<ActionsButton>()!))
            Assert.False(b.InShop || b.LockIcon!.ActiveSelf);
        Assert.All(ui.ChatButtonsParent!.Transform.Children, c => Assert.False(c.GameObject.GetComponent<ChatWordsButton>()!.InShop));
        var keys = ui.ChatButtonsParent.Transform.Children.Select(c => c.GameObject.GetComponent<KeyShortcut>()!.Key).ToList();
        // The keys follow the order on the keyboard, so the tenth button takes 0.
        Assert.Equal([Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0], keys);
        Assert.Equal("Lobby", ui.SceneLabel!.Text);
        Assert.False(ui.EmojiContainer!.ActiveSelf || ui.ChatsContainer!.ActiveSelf || ui.ActionsContainer!.ActiveSelf || ui.InGameMenu!.ActiveSelf);

        // Rebuilding replaces the buttons rather than adding to them.
        ui.PopulateChatButtons();
        amina.Host.Step();
        Assert.Equal(["2", "1"], Names(ui.EmojiContentParent));
    }

    [Fact]
    public void Two_panels_can_be_open_and_the_rest_of_the_interface_comes_back_when_one_closes()
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        var ui = amina.Ui;
        // Clears the sounds of entering, so that the list compared below holds only those of the
        // steps in this test.
        amina.Audio.OneShots.Clear();
        amina.Press(Key.Q);
        ui.ToggleChatsContainer();
        Assert.True(ui.EmojiContainer!.ActiveSelf && ui.ChatsContainer!.ActiveSelf);
        // One open panel is enough to hide the rest of the interface, and closing either panel
        // brings it back even though the other is still open.
        Assert.False(ui.RestUi!.ActiveSelf);

        amina.Press(Key.Q); // the emoji panel's own close button has the key now
        Assert.False(ui.EmojiContainer.ActiveSelf);
        Assert.True(ui.ChatsContainer.ActiveSelf);
        Assert.True(ui.RestUi.ActiveSelf);
        // One sound for each of the two openings and one for the closing.
        Assert.Equal(["buttonpress", "buttonpress", "buttonpress"], amina.Audio.OneShots);

        amina.Audio.OneShots.Clear();
        amina.Press(Key.Alpha4); // "Thank you" from the chat panel still open
        Assert.Equal(["popups", "buttonpress"], amina.Audio.OneShots);
        Assert.Equal("Chat-4", Assert.Single(amina.Balloons).GetComponent<NetworkView>()!.TemplateName);

        amina.Press(Key.Escape);
        Assert.True(ui.InGameMenu!.ActiveSelf);
        amina.Press(Key.Escape); // the menu's own "Back to the game" takes the key
        Assert.False(ui.InGameMenu.ActiveSelf);

        amina.Audio.OneShots.Clear();
        // Showing and hiding each play the button sound, which accounts for the two entries
        // expected below.
        ui.ShowInteractButton(true);
        Assert.True(ui.InteractButton!.ActiveSelf);
        ui.ShowInteractButton(false);
        Assert.False(ui.InteractButton.ActiveSelf);
        Assert.Equal(["buttonpress", "buttonpress"], amina.Audio.OneShots);

        // The panel is inactive at first, so the copy must be switched on by the call itself; the
        // original stays as it was and is told apart by reference.
        var kept = amina.World.CreateObject("KeptPanel");
        kept.SetActive(false);
        ui.InstantiateTemplate(kept);
        ui.ComingSoon();
        amina.Host.Step();
        Assert.True(amina.World.Find("KeptPanel") is { Transform.Parent: null } copy && copy != kept, "a shown copy at the top of the scene");
        Assert.NotNull(amina.World.Find("SimpleAlertVoice"));
        // Two of the three sounds come from the interact button above, so the two calls since then
        // add just one between them.
        Assert.Equal(["buttonpress", "buttonpress", "buttonpress"], amina.Audio.OneShots);
    }

    [Theory]
    [InlineData("OpenButton", Key.R)]
    [InlineData("StopButton", Key.T)]
    [InlineData("reciter/Close", Key.H)]
    public void The_open_menu_covers_the_recitation_buttons_from_clicks_and_keys_until_it_closes(string button, Key key)
    {
        // A fresh client for the click and another for the key, since a button that worked changes
        // the state that Reached looks at.
        foreach (var byKey in new[] { false, true })
        {
            var amina = LobbyClient.Enter(_hub, "Amina");
            var host = amina.Host;
            var list = amina.World.Get<PlaylistQuran>();
            // A recitation has to be running: the stop and close cases are recognised by the
            // reciter's disappearance, so without one Reached would be true from the start.
            list.PlayByIndex(0);
            host.Step();
            // "reciter/Close" is looked up as a Close button below the reciter, because that name
            // alone need not be unique; a name without a slash finds the object itself.
            var parts = button.Split('/');
            var target = host.FindOrThrow(parts[0]).SelfAndDescendants().Single(o => o.Name == parts[^1]);
            // One test for three buttons: opening shows the playlist view, while stopping and
            // closing remove the reciter.
            bool Reached() => list.PlaylistQuranView!.ActiveSelf || host.Find(PlaylistQuran.ReciterName) is null;
            void Use()
            {
                if (byKey) amina.Press(key);
                else host.Click(target);
            }

            amina.Press(Key.Escape);
            Use();
            Assert.False(Reached(), $"{(byKey ? "the key" : "a click")} reached '{button}' under the open menu");
            Assert.True(amina.Ui.InGameMenu!.ActiveSelf);

            // The same action repeated with the menu closed has to work, which proves that the
            // menu blocked it before and not a wrong key or target.
            amina.Press(Key.Escape);
            Use();
            Assert.True(Reached(), $"{(byKey ? "the key" : "a click")} missed '{button}' with the menu closed");
        }
    }

    [Fact]
    public void Space_makes_the_avatar_jump_and_a_second_press_in_the_cool_down_does_nothing()
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        // The avatar must have settled on the floor before its height is taken as the ground
        // level.
        amina.Host.StepSeconds(1f);
        var body = amina.Rig!.Transform.GetChild(3);
        var ground = body.Position.Y;
        amina.Press(Key.Space);
        amina.Host.StepSeconds(0.3f);
        Assert.True(body.Position.Y > ground + 0.5f, $"the avatar rose to {body.Position.Y}");
        amina.Host.StepSeconds(1f);
        Assert.InRange(body.Position.Y, ground - 0.05f, ground + 0.05f);
        amina.Press(Key.Space); // 1.3 s after the jump: still cooling down
        // The same 0.3 s in which the first jump rose more than half a unit, so a second jump
        // would show here.
        amina.Host.StepSeconds(0.3f);
        Assert.InRange(body.Position.Y, ground - 0.05f, ground + 0.05f);
    }

    [Fact]
    public void The_exits_leave_the_room_and_load_their_scene()
    {
        var amina = LobbyClient.Enter(_hub, "Amina");
        amina.Press(Key.Escape);
        amina.Press(Key.L);
        // The transition object carries the player to the scene named in SceneToLoad, and the room
        // must be left already while it is showing, before the new scene loads.
        Assert.NotNull(amina.World.Find("Transition"));
        Assert.Equal("Lobby", amina.World.Get<SceneChange>().SceneToLoad);
        Assert.False(amina.World.Room.InRoom);
        Assert.True(amina.Host.StepUntil(() => amina.Rig is not null, maxFrames: 600), "the lobby was entered anew");

        amina.Press(Key.Escape);
        amina.Press(Key.G);
        Assert.Equal("Gates", amina.World.Get<SceneChange>().SceneToLoad);
        Assert.False(amina.World.Room.InRoom);
        // Waits for the scene and the avatar together, as the menu opened next belongs to the new
        // scene.
        Assert.True(amina.Host.StepUntil(() => amina.Host.ActiveScene == "Gates" && amina.Rig is not null, maxFrames: 600), "the gates were entered");

        amina.Press(Key.Escape);

        amina.Press(Key.M);
        amina.Host.Step(3);
        Assert.Equal("Menu", amina.Host.ActiveScene);
        // The menu loads within three frames and without a transition; SceneToLoad is then Lobby
        // again and no longer Gates.
        Assert.Equal("Lobby", amina.World.Get<SceneChange>().SceneToLoad);
        Assert.Null(amina.World.Find("Transition"));
        Assert.False(amina.World.Room.IsConnected);
    }

    [Fact]
    public void The_voice_switches_start_off_on_screen_and_in_the_recorder_and_each_press_flips_one()
    {
        // Returns before the avatar exists, so that the recorder can be put in the wrong state
        // first. The tone serves as a capture device; without one the switch could not be turned
        // on.
        var amina = LobbyClient.Enter(_hub, "Amina", waitForAvatar: false, microphone: SampleCapture.Tone(440, 0.3f, () => 0));
        var recorder = amina.World.Room.Voice;
        recorder.TransmitEnabled = recorder.VoiceDetection = true; // the recorder's own state before the game sets it
        Assert.True(amina.Host.StepUntil(() => amina.Rig is not null, maxFrames: 600));
        amina.Host.Step();

        var voice = amina.Ui.GetComponent<VoiceChat>()!;
        var aus = amina.Rig!.GetComponent<AudioSource>()!;
        // A switch draws its state with two children, the first for off and the second for on;
        // returning both catches a switch that shows the two at once or neither.
        static (bool Off, bool On) Drawn(GameObject? s) => (s!.Transform.GetChild(0).GameObject.ActiveSelf, s.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal((true, false), Drawn(voice.ButtonMic));
        Assert.Equal((true, false), Drawn(voice.ButtonSound));
        Assert.False(recorder.TransmitEnabled || recorder.VoiceDetection);
        Assert.Equal(0, aus.Volume);

        // V changes the microphone and the recorder, B the volume of the avatar's audio source;
        // neither touches the other.
        amina.Press(Key.V);
        Assert.True(voice.MicIsOn && recorder.TransmitEnabled && recorder.VoiceDetection);
        Assert.Equal((false, true), Drawn(voice.ButtonMic));
        amina.Press(Key.B);
        Assert.Equal((1f, (false, true)), (aus.Volume, Drawn(voice.ButtonSound)));
        amina.Press(Key.B);
        Assert.Equal((0f, (true, false)), (aus.Volume, Drawn(voice.ButtonSound)));

        // A new avatar (the next spawn) is found when needed and takes what the switches show.
        var rig = amina.Rig;
        amina.World.Destroy(rig);
        amina.Host.Step();
        // Set against the switch, which is still on from the press of V, so a true value below can
        // only come from the state being applied again. The sound switch was left off, hence the
        // expected volume of 0.
        recorder.TransmitEnabled = false;
        var again = amina.World.Room.Instantiate("ZevodazOvovuvuzo1", default, System.Numerics.Quaternion.Identity)!;
        amina.World.Find("RoomConnector")!.GetComponent<RoomConnector>()!.PlayerRig = again;
        amina.Host.Step(2);
        Assert.True(recorder.TransmitEnabled);
        Assert.Equal(0, again.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void Without_a_capture_device_the_microphone_switch_says_so_and_never_turns_on()
    {
        // No microphone is passed in, which is the difference from the test above.
        var amina = LobbyClient.Enter(_hub, "Amina");
        var voice = amina.Ui.GetComponent<VoiceChat>()!;
        var recorder = amina.World.Room.Voice;
        var off = voice.ButtonMic!.Transform.GetChild(0).GameObject;
        Assert.Equal(VoiceChat.NoMicrophoneText, off.GetComponent<Label>()!.Text);

        // Three presses, an odd number, so a switch that merely flipped would end up on and fail
        // the checks.
        amina.Press(Key.V);
        amina.Press(Key.V);
        amina.Press(Key.V);

        Assert.True(off.ActiveSelf);
        Assert.False(voice.ButtonMic.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(voice.MicIsOn || recorder.TransmitEnabled || recorder.VoiceDetection);
        Assert.True(amina.Host.Log.Contains("There is no microphone; voice chat only listens."));
    }
}
