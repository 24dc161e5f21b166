/*
 * Checks sound effects, volumes, graphics quality and the settings panel that controls them.
 * AudioSettings and GameManager hold the values, SoundEffects and the background music source
 * apply them, and the preference store keeps them. The panel reads its sliders and highlights from
 * these values when it opens, and writes back only when the player changes something. The tests
 * observe the results through the harness: one-shot clips played, screen size, stored keys, opened
 * links and log lines.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Core;

public sealed class SoundAndSettingsTests
{
    /// <summary>
    /// Codes match as exact text, so a capital letter, a trailing space or an empty code plays
    /// nothing and leaves the log line instead.
    /// </summary>
    [Theory]
    [InlineData("buttonpress", "buttonpress")]
    [InlineData("buyquelbitnoor", "buyquelbitnoor")]
    [InlineData("buyitem", "buyitem")]
    [InlineData("noorpickup", "noorpickup")]
    [InlineData("popups", "popups")]
    [InlineData("ButtonPress", null)]
    [InlineData("", null)]
    [InlineData("buttonpress ", null)]
    public void A_sound_code_plays_its_clip_once_or_nothing(string code, string? clip)
    {
        var harness = new GameHarness().StartInMenu();
        harness.Audio.OneShots.Clear();

        harness.World.Get<SoundEffects>().PlayAudio(code);

        Assert.Equal(clip is null ? [] : [clip], harness.Audio.OneShots);
        Assert.Equal(clip is null, harness.Logged("Wakwaaaaaaaaaaaaakiikiki"));
    }

    [Fact]
    public void Two_presses_overlap_on_the_one_source()
    {
        var harness = new GameHarness().StartInMenu();
        // Clearing the list first keeps clips played during start-up out of the comparison.
        harness.Audio.OneShots.Clear();
        harness.World.Get<SoundEffects>().PlayAudio("buttonpress");
        harness.World.Get<SoundEffects>().PlayAudio("buttonpress");
        Assert.Equal(["buttonpress", "buttonpress"], harness.Audio.OneShots);
    }

    [Fact]
    public void The_effects_volume_comes_from_the_record_at_start_a_second_later_and_on_every_change()
    {
        var harness = new GameHarness().StartInMenu();
        var aus = harness.World.Get<SoundEffects>().AudioSource!;
        Assert.Equal(0.5f, aus.Volume);

        // Setting the property does not reach the audio source by itself here. The source picks
        // the value up within about a second, while SetVolumes below applies and stores both
        // volumes at once.
        harness.World.Get<AudioSettings>().SoundEffectsVolume = 0.2f;
        harness.Host.StepSeconds(1.1f);
        Assert.Equal(0.2f, aus.Volume);

        harness.World.Get<AudioSettings>().SetVolumes(0.8f, 0.1f);
        Assert.Equal((0.8f, 0.1f), (aus.Volume, harness.World.Get<AudioSettings>().BackgroundMusic!.Volume));
        Assert.True(harness.Logged("sfx vol set"));
        Assert.Equal((0.8f, 0.1f), (harness.Prefs.GetFloat("sfxvol"), harness.Prefs.GetFloat("musicvol")));
    }

    [Fact]
    public void Without_a_live_sound_service_plays_and_volume_changes_go_on()
    {
        var harness = new GameHarness().StartInMenu();
        harness.World.Scenes.LoadScene("Sample");
        harness.Host.Step();
        harness.Audio.OneShots.Clear();

        var panel = harness.World.Instantiate("Settings").GetComponent<Settings>()!;
        harness.Host.Step();
        // This call asks for the "buttonpress" clip. With no sound service in "Sample", the
        // request must end in a log line and not in an exception.
        panel.TurnButtonsOff();
        harness.World.Get<AudioSettings>().SetVolumes(0.3f, 0.4f);

        Assert.Empty(harness.Audio.OneShots);
        Assert.True(harness.Logged("No sound effects in this scene; 'buttonpress' not played."));
        Assert.Equal((0.3f, 0.4f), (harness.Prefs.GetFloat("sfxvol"), harness.Prefs.GetFloat("musicvol")));
    }

    /// <summary>
    /// Qualities 1 to 3 have their own sizes, and the out-of-range values 7 and -1 fall back to
    /// 1280 x 720. The number is stored as given: it is loading from the preferences that clamps
    /// it, not this call.
    /// </summary>
    [Theory]
    [InlineData(1, 846, 390)]
    [InlineData(2, 1690, 780)]
    [InlineData(3, 3380, 1558)]
    [InlineData(7, 1280, 720)]
    [InlineData(-1, 1280, 720)]
    public void A_graphics_quality_is_stored_saved_and_sets_its_resolution(int q, int width, int height)
    {
        var harness = new GameHarness().StartInMenu();
        harness.Gm.SetGraphicsQuality(q);

        Assert.Equal(q, harness.Gm.GraphicsQuality);
        Assert.Equal(q, harness.Prefs.GetInt("graphicq"));
        Assert.Equal((width, height), (harness.Device.ScreenWidth, harness.Device.ScreenHeight));
    }

    [Fact]
    public void Quality_zero_after_a_smaller_one_gives_the_display_s_own_size_back()
    {
        var harness = new GameHarness().StartInMenu();
        harness.Device.DisplayWidth = 1600;
        harness.Device.DisplayHeight = 900;
        // Quality 1 first shrinks the screen, so quality 0 has to restore the display's size and
        // cannot pass by doing nothing.
        harness.Gm.SetGraphicsQuality(1);
        Assert.Equal((846, 390), (harness.Device.ScreenWidth, harness.Device.ScreenHeight));
        harness.Gm.SetGraphicsQuality(0);
        Assert.Equal((1600, 900), (harness.Device.ScreenWidth, harness.Device.ScreenHeight));
    }

    [Fact]
    public void Opening_the_panel_saves_nothing_and_the_first_slider_change_saves_both_volumes()
    {
        var harness = new GameHarness().StartInMenu();
        harness.World.Get<AudioSettings>().SoundEffectsVolume = 0.3f;
        harness.World.Get<AudioSettings>().MusicVolume = 0.6f;
        harness.Gm.GraphicsQuality = 2;
        // The menu's first run has saved everything once; what counts is what opening the panel writes.
        harness.Prefs.DeleteKey("sfxvol");
        harness.Prefs.DeleteKey("graphicq");
        var panel = Open(harness);

        Assert.Equal((0.3f, 0.6f), (panel.SoundEffectsSlider!.Value, panel.MusicSlider!.Value));
        // The buttons are indexed by quality from 0, so quality 2 lights the third.
        Assert.Equal([false, false, true, false], panel.QualityButtons.Select(Highlighted));
        Assert.False(harness.Prefs.HasKey("sfxvol"));
        Assert.False(harness.Prefs.HasKey("graphicq"));

        panel.MusicSlider.Value = 0.9f;

        // Only the music slider moved, yet the effects key deleted above is back as well, because
        // a change saves both volumes.
        Assert.Equal((0.3f, 0.9f), (harness.Prefs.GetFloat("sfxvol"), harness.Prefs.GetFloat("musicvol")));
        Assert.Equal(0.9f, harness.World.Get<AudioSettings>().BackgroundMusic!.Volume);
        // The graphics key returns too, so a slider change stores more than the volumes.
        Assert.Equal(2, harness.Prefs.GetInt("graphicq"));
    }

    [Fact]
    public void A_stored_quality_beyond_the_buttons_highlights_none()
    {
        var harness = new GameHarness().StartInMenu();
        harness.Gm.SetGraphicsQuality(7);
        var panel = Open(harness);
        Assert.DoesNotContain(panel.QualityButtons, Highlighted);
        // The slider still has its one listener, which shows that the panel was wired up even
        // though quality 7 has no button to highlight.
        Assert.Equal(1, panel.SoundEffectsSlider!.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void The_quality_buttons_and_tabs_highlight_one_and_switch_pages()
    {
        var harness = new GameHarness().StartInMenu();
        var panel = Open(harness);
        harness.Audio.OneShots.Clear();

        harness.Host.Click(harness.Host.FindOrThrow("TabGraphics"));
        // One click must show its page and hide the other two, so all three states are compared,
        // and the tab highlights likewise.
        Assert.Equal([false, true, false], panel.Pages.Select(p => p.ActiveSelf));
        Assert.Equal([false, true, false], panel.Tabs.Select(Highlighted));

        harness.Host.Click(harness.Host.FindOrThrow("Q3"));
        Assert.Equal(3, harness.Gm.GraphicsQuality);
        Assert.Equal([false, false, false, true], panel.QualityButtons.Select(Highlighted));
        Assert.Equal((3380, 1558), (harness.Device.ScreenWidth, harness.Device.ScreenHeight));
        // The two clips belong to the tab click and the quality click, one for each.
        Assert.Equal(["buttonpress", "buttonpress"], harness.Audio.OneShots);

        harness.Host.Click(harness.Host.FindOrThrow("TabAbout"));
        harness.Host.Click(harness.Host.FindOrThrow("Website"));
        Assert.Equal(["https://pilgrimage.example.org/"], harness.Device.OpenedUrls);
    }

    /// <summary>
    /// Returns the panel after one frame, because its sliders and highlights are filled in as it
    /// starts and would be read too early without the step.
    /// </summary>
    private static Settings Open(GameHarness harness)
    {
        var panel = harness.World.Instantiate("Settings").GetComponent<Settings>()!;
        harness.Host.Step();
        return panel;
    }

    /// <summary>
    /// A button counts as highlighted only when both its colour and its sprite are the active ones.
    /// A button with no active colour is compared with the default colour value.
    /// </summary>
    private static bool Highlighted(GameObject button)
    {
        var custom = button.GetComponent<CustomButton>()!;
        var image = button.GetComponent<Image>()!;
        return image.Color == (custom.ActiveColor ?? default(Color)) && image.Sprite == custom.ActiveSprite;
    }

    [Theory]
    [InlineData("Website", true, "https://pilgrimage.example.org/")]
    [InlineData("Support", true, "https://crowdfunding.example.org/projects/pilgrimage")]
    [InlineData("Website", false, "https://pilgrimage.example.org/")]
    [InlineData("Support", false, "https://crowdfunding.example.org/projects/pilgrimage")]
    public void A_link_opens_in_the_browser_or_an_alert_names_its_address(string button, bool canOpen, string url)
    {
        var harness = new GameHarness().StartInMenu();
        // This decides the outcome: the device either records the opened link or refuses it, and
        // then the player must be told the address.
        harness.Device.CanOpenUrls = canOpen;
        harness.World.Instantiate("Settings");
        harness.Host.Step();
        harness.Host.Click(harness.Host.FindOrThrow("TabAbout"));
        harness.Host.Step();
        harness.Host.Click(harness.Host.FindOrThrow(button));
        harness.Host.Step();

        // SingleOrDefault throws if there is more than one alert, so this also checks that a
        // failed link raises no duplicates.
        var alert = harness.World.FindObjectsOfType<SimpleAlert>().SingleOrDefault();
        if (canOpen)
        {
            Assert.Equal([url], harness.Device.OpenedUrls);
            Assert.Null(alert);
            return;
        }
        Assert.NotNull(alert);
        Assert.Equal("Could not open the link", alert!.Title!.Text);
        Assert.Contains(url, alert.Message!.Text, StringComparison.Ordinal);
    }
}
