/*
 * Exercises the path from a request for a scene to the new scene being active, with the loading
 * screen on top of it. SceneChange holds the shared state, LoadingPercent and SceneToLoad. The
 * Transition component resets the percentage when it starts, picks its background from SceneToLoad
 * and then follows the percentage frame by frame. Requests come straight through SceneChange or
 * through the menu's buttons, some of which wait before they load. Since objects start and scenes
 * switch only as the host steps, the tests step it between an action and its check, and bound
 * their waits by a frame count.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Core;

public sealed class SceneChangeTests
{
    private static Transition Screen(GameHarness harness) => harness.World.FindObjectOfType<Transition>()!;

    /// <summary>
    /// Reads what a player would see, the label and the horizontal position of the bar, so the
    /// tests do not depend on how the screen computes them.
    /// </summary>
    private static (string Text, float X) Shown(Transition screen) =>
        (screen.LoadingPercent!.Text, screen.LoadingFill!.GetComponent<RectTransform>()!.Position.X);

    /// <summary>
    /// The bar slides 4.79 units for each percent, from -479 up to 0. At 37 percent that gives -479
    /// + 37 x 4.79 = -301.77.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", -479f)]
    [InlineData(1f, "1%", -474.21f)]
    [InlineData(37f, "37%", -301.77f)]
    [InlineData(50f, "50%", -239.5f)]
    [InlineData(100f, "100%", 0f)]
    public void The_screen_shows_the_percentage_and_moves_the_bar(float perc, string text, float x)
    {
        var harness = new GameHarness().StartInMenu();
        harness.World.Instantiate(SceneChange.LoadingScreen);
        harness.Host.Step();

        // The figure is set only after the screen's first frame, because a starting screen puts it
        // back to 0 and would wipe an earlier value.
        harness.World.Get<SceneChange>().LoadingPercent = perc;
        harness.Host.Step();

        var (shownText, shownX) = Shown(Screen(harness));
        Assert.Equal(text, shownText);
        Assert.Equal(x, shownX, 0.01f);
    }

    [Fact]
    public void A_new_screen_never_shows_the_last_load_s_figure()
    {
        var harness = new GameHarness().StartInMenu();
        // The 90 stands for what an earlier load left behind. It is set before the screen exists,
        // so the screen itself has to clear it.
        harness.World.Get<SceneChange>().LoadingPercent = 90;
        harness.World.Instantiate(SceneChange.LoadingScreen);
        harness.Host.Step();

        Assert.Equal(("0%", -479f), Shown(Screen(harness)));
    }

    /// <summary>
    /// The match is exact and case-sensitive: "masjidil haram" in lower case gets the lobby
    /// background, as does an empty name. "Arafah" and "Arafat" share one background.
    /// </summary>
    [Theory]
    [InlineData("", nameof(Transition.BackgroundLobby))]
    [InlineData("Lobby", nameof(Transition.BackgroundLobby))]
    [InlineData("masjidil haram", nameof(Transition.BackgroundLobby))]
    [InlineData("Masjidil Haram", nameof(Transition.BackgroundMasjidilHaram))]
    [InlineData("Sai", nameof(Transition.BackgroundSai))]
    [InlineData("Gates", nameof(Transition.BackgroundGates))]
    [InlineData("Arafah", nameof(Transition.BackgroundArafah))]
    [InlineData("Arafat", nameof(Transition.BackgroundArafah))]
    [InlineData("Mina", nameof(Transition.BackgroundMina))]
    [InlineData("Muzdalifah", nameof(Transition.BackgroundMuzdalifah))]
    public void The_background_follows_the_target_scene(string sceneToLoad, string field)
    {
        var harness = new GameHarness().StartInMenu();
        // The target must be set before the screen is created, because the screen chooses its
        // background as it starts.
        harness.World.Get<SceneChange>().SceneToLoad = sceneToLoad;
        harness.World.Instantiate(SceneChange.LoadingScreen);
        harness.Host.Step();

        var screen = Screen(harness);
        // The expected sprite is read from the screen's own field, so the test checks which
        // background is chosen and does not repeat its path.
        var expected = (string)typeof(Transition).GetField(field)!.GetValue(screen)!;
        Assert.Equal(expected, screen.BackgroundImage!.Sprite);
    }

    [Fact]
    public void The_screen_silences_the_footsteps_and_still_works_without_sound_effects()
    {
        var harness = new GameHarness().StartInMenu();
        var sounds = harness.World.Get<SoundEffects>();
        // The footsteps are switched on first, otherwise finding them off would prove nothing.
        sounds.FootstepsWalk!.SetActive(true);
        sounds.FootstepsRun!.SetActive(true);
        harness.World.Instantiate(SceneChange.LoadingScreen);
        harness.Host.Step();
        Assert.False(sounds.FootstepsWalk.ActiveSelf || sounds.FootstepsRun.ActiveSelf);

        harness.World.Destroy(sounds.GameObject);
        harness.Host.Step();
        harness.World.Get<SceneChange>().SceneToLoad = "Sai";
        // The first screen is still in the world, so the new one is taken from the Instantiate
        // call and not searched for. Its background and "0%" show that its start ran to the end
        // without a sound service.
        var second = harness.World.Instantiate(SceneChange.LoadingScreen).GetComponent<Transition>()!;
        harness.Host.Step();
        Assert.Equal(second.BackgroundSai, second.BackgroundImage!.Sprite);
        Assert.Equal("0%", second.LoadingPercent!.Text);
    }

    [Fact]
    public void A_scene_change_publishes_whole_percentages_and_the_screen_goes_with_the_old_scene()
    {
        var harness = new GameHarness().StartInMenu();
        harness.World.Instantiate(SceneChange.LoadingScreen);
        harness.World.Get<SceneChange>().ChangeScene("Sample");
        var seen = new List<float>();
        for (var i = 0; i < 60 && harness.Host.ActiveScene != "Sample"; i++)
        {
            harness.Host.Step();
            seen.Add(harness.World.Get<SceneChange>().LoadingPercent);
        }

        Assert.Equal("Sample", harness.Host.ActiveScene);
        // At least one figure must lie strictly between the ends, so a jump straight from 0 to 100
        // fails.
        Assert.Contains(seen, p => p > 0 && p < 100);
        // A number equal to its own ceiling is whole, so a fraction such as 12.5 would fail here.
        Assert.All(seen, p => Assert.Equal(MathF.Ceiling(p), p));
        Assert.True(harness.Logged("Pro :0"));
        harness.Host.Step();
        Assert.Empty(harness.World.FindObjectsOfType<Transition>());
        // The screen is gone with the menu, yet the same GameManager instance is still registered
        // in the new scene.
        Assert.Same(harness.Gm, harness.World.TryGet<GameManager>());
    }

    [Fact]
    public void A_real_load_s_first_small_progress_shows_as_one_percent()
    {
        // 1800 roots, handed over eight a frame: the first frame of the load reports 0.9 x 8 / 1800 = 0.004.
        var transition = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, "templates", "Transition.json")))!["object"]!.ToJsonString();
        var roots = string.Join(",", Enumerable.Range(0, 1800).Select(i => $$"""{ "name": "R{{i}}" }"""));
        using var assets = new InlineAssets(typeof(GameManager).Assembly);
        // A tiny game of two scenes keeps the root count, and so the first progress value, under
        // the test's control. The Transition template is the game's real one, so the label being
        // checked is the real label.
        assets.SceneList(["Start", "Big"])
            .Scene("Start", """[ { "name": "GM", "components": [ { "type": "GameManager" } ] } ]""")
            .Scene("Big", $"[{roots}]")
            .Template("Transition", transition);
        var host = assets.Host().Start();
        host.Step();
        var gm = host.World.Get<GameManager>();
        var screen = host.World.Instantiate("Transition").GetComponent<Transition>()!;
        gm.World.Get<SceneChange>().ChangeScene("Big");

        // The load starts (and logs its progress of 0) a frame after the call; the next frame hands over the first roots.
        Assert.True(host.StepUntil(() => host.Log.Contains("Pro :0"), maxFrames: 3));
        Assert.Equal(0f, gm.World.Get<SceneChange>().LoadingPercent);
        host.Step();
        // 0.004 is 0.4 percent, and rounding up makes it 1. Rounding to the nearest whole number
        // would leave the figure at 0.
        Assert.Equal(1f, gm.World.Get<SceneChange>().LoadingPercent);
        // The label is read one frame after the figure was published, which gives the screen its
        // turn to copy it.
        host.Step();
        Assert.Equal("1%", screen.LoadingPercent!.Text);
    }

    [Fact]
    public void An_unknown_scene_removes_the_screen_and_logs_an_error()
    {
        var harness = new GameHarness().StartInMenu();
        harness.World.Instantiate(SceneChange.LoadingScreen);
        harness.World.Get<SceneChange>().ChangeScene("Nowhere");
        harness.Host.Step(3);

        // A failed change must leave the player in the old scene with no loading screen covering
        // it.
        Assert.Equal("Menu", harness.Host.ActiveScene);
        Assert.Empty(harness.World.FindObjectsOfType<Transition>());
        Assert.True(harness.Host.Log.Contains("Scene 'Nowhere' could not be loaded", Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_change_that_gives_way_to_a_later_one_leaves_the_screen_to_it()
    {
        var harness = new GameHarness().StartInMenu();
        harness.World.Instantiate(SceneChange.LoadingScreen);
        harness.World.Get<SceneChange>().ChangeScene("Sample");
        harness.Host.Step();
        // This second request arrives while the change to "Sample" is under way. Being overtaken
        // is logged as a change that gave way and not as a load error, so the two outcomes can be
        // told apart.
        harness.World.Get<SceneChange>().ChangeScene("Menu");
        harness.Host.Step(4);

        Assert.Equal("Menu", harness.Host.ActiveScene);
        Assert.True(harness.Logged("The change to 'Sample' gave way to a later one."));
        Assert.False(harness.Host.Log.Contains("could not be loaded", Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void Reload_shows_the_screen_with_the_last_target_and_reloads_after_two_seconds()
    {
        var harness = new GameHarness().StartInMenu();
        harness.World.Get<SceneChange>().SceneToLoad = "Sai";
        var buttons = harness.World.FindObjectOfType<ButtonClicks>()!;
        // The active scene is called "Menu" both before and after a reload, so the name cannot
        // show that it happened. The destruction of the old canvas can.
        var menuCanvas = buttons.GameObject;

        buttons.ReloadScene();
        harness.Host.Step();
        var screen = Screen(harness);
        Assert.Equal(screen.BackgroundSai, screen.BackgroundImage!.Sprite);

        // 1.9 seconds is just short of the two-second wait, so the old menu must still be there.
        // The next line then allows 60 frames for the reload.
        harness.Host.StepSeconds(1.9f);
        Assert.False(menuCanvas.IsDestroyed);
        Assert.True(harness.Host.StepUntil(() => menuCanvas.IsDestroyed, maxFrames: 60));
        Assert.Equal("Menu", harness.Host.ActiveScene);
        // A reload keeps the earlier target, which is why the screen above showed the background
        // for "Sai".
        Assert.Equal("Sai", harness.World.Get<SceneChange>().SceneToLoad);
    }

    [Theory]
    [InlineData("reload")]
    [InlineData("menu")]
    public void A_delayed_change_ends_with_the_scene_that_asked_for_it(string caller)
    {
        var harness = new GameHarness().StartInMenu();
        var buttons = harness.World.FindObjectOfType<ButtonClicks>()!;
        if (caller == "reload") buttons.ReloadScene();
        else harness.World.Get<Game.Menu.MainMenu>().GoToLobby();
        // One second in, the delayed change is still waiting when the plain button below leaves
        // the scene.
        harness.Host.StepSeconds(1);

        buttons.ChangeScene("Sample");
        Assert.True(harness.Host.StepUntil(() => harness.Host.ActiveScene == "Sample", maxFrames: 10));
        // This runs past the moment when the delayed change would have come due. Had it survived,
        // the scene would have changed again or a "Pro :" progress line would have been logged.
        harness.Host.StepSeconds(SceneChange.Delay + 1);

        Assert.Equal("Sample", harness.Host.ActiveScene);
        Assert.False(harness.Logged("Pro :"));
    }

    [Fact]
    public void A_plain_scene_button_loads_at_once_without_the_screen()
    {
        var harness = new GameHarness().StartInMenu();
        // ButtonClicks.ChangeScene switches directly, unlike the SceneChange method of the same
        // name, so no Transition is left in the world.
        harness.World.FindObjectOfType<ButtonClicks>()!.ChangeScene("Sample");
        Assert.True(harness.Host.StepUntil(() => harness.Host.ActiveScene == "Sample", maxFrames: 10));
        Assert.Empty(harness.World.FindObjectsOfType<Transition>());
    }

    [Fact]
    public void The_joystick_pause_hides_it_for_two_seconds_and_a_second_press_changes_nothing()
    {
        var harness = new GameHarness().StartInMenu();
        var joystick = harness.World.CreateObject("MyJoystick");
        harness.Gm.ToggleMyJoystick();
        Assert.False(joystick.ActiveSelf);

        harness.Host.StepSeconds(1);
        harness.Gm.ToggleMyJoystick();
        // The total is now 1.9 seconds from the first press, and 0.2 more passes the two-second
        // mark. Had the second press restarted the wait, the joystick would stay hidden until
        // second 3.
        harness.Host.StepSeconds(0.9f);
        Assert.False(joystick.ActiveSelf);
        harness.Host.StepSeconds(0.2f);
        Assert.True(joystick.ActiveSelf);
        // Three more seconds would bring out a second wait left over from the ignored press.
        harness.Host.StepSeconds(3);
        Assert.True(joystick.ActiveSelf);

        // A joystick that went with its scene during the wait is left alone.
        harness.Gm.ToggleMyJoystick();
        harness.World.Destroy(joystick);
        harness.Host.StepSeconds(2.5f);
        Assert.False(harness.Host.Log.Contains(nameof(GameManager.ToggleMyJoystick), Platform.Logging.LogLevel.Error));
        Assert.Null(harness.World.Find("MyJoystick"));
    }

    [Fact]
    public void The_menu_start_button_asks_for_the_lobby_and_the_settings_button_opens_the_panel()
    {
        var prefs = new Platform.Prefs.MemoryPreferences();
        // These two keys and the cloud record describe a returning player, who already has a
        // nickname and an avatar.
        prefs.SetInt("tutorialshown2", 1);
        prefs.SetInt("EarlyAccessPopup2", 1);
        var cloud = new FakeCloud { Record = new Dictionary<string, string> { ["Nickname"] = "Amina", ["ChosenChar"] = "ZevodazOvovuvuzo1" } };
        var harness = new GameHarness(cloud, prefs: prefs).StartInMenu();
        harness.Host.Click(harness.Host.FindOrThrow("SettingsButton"));
        var panel = harness.World.FindObjectOfType<Settings>();
        Assert.NotNull(panel);
        // The button is looked up inside the panel because the name "Close" is not unique: the
        // support panel used below has one too.
        harness.Host.Click(panel.GameObject.SelfAndDescendants().First(o => o.Name == "Close"));
        harness.Host.Step();
        Assert.Null(harness.World.FindObjectOfType<Settings>());

        harness.Host.Click(harness.Host.FindOrThrow("StartButton"));
        // The start button brings up the support panel, and the test closes it before waiting for
        // the lobby.
        harness.Host.Click(harness.Host.FindOrThrow("SupportPanel").Transform.Find("Box/Close")!.GameObject);
        Assert.True(harness.Host.StepUntil(() => harness.Host.ActiveScene == "Lobby", maxFrames: 300));
        Assert.Contains("buttonpress", harness.Audio.OneShots);
    }
}
