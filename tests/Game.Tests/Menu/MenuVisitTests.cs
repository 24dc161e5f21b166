/*
 * Runs the menu scene on a simulated host and checks what one visit shows and what it stores. Most
 * tests get a returning player from Visit or Returning; the first-visit tests build a GameHarness
 * with a cloud record that has no nickname or avatar. A test then calls the menu's methods
 * directly, steps the host's frames so that the effects can happen, and reads them off named scene
 * objects, the cloud record or the preferences. Every test makes its own harness, so none depends
 * on another having run.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Ui;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

/// <summary>Visits to an up-to-date menu: the survey offer, a new nickname, Start behind the support screen, a double press.</summary>
public sealed class MenuVisitTests
{
    /// <summary>
    /// The survey's two conditions live in different places: explored goes into the cloud record,
    /// as text because the record holds strings, and surveyClicked into the device preferences. The
    /// nickname and the chosen avatar in the record make the player a returning one.
    /// </summary>
    private static GameHarness Visit(int explored, int surveyClicked)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("surveyclicked2", surveyClicked);
        var cloud = new FakeCloud { Record = new Dictionary<string, string> { ["Nickname"] = "Amina", ["ChosenChar"] = "ZevodazOvovuvuzo1", ["MHExplorer"] = explored.ToString(System.Globalization.CultureInfo.InvariantCulture) } };
        return Returning(prefs: prefs, cloud: cloud);
    }

    /// <summary>
    /// The first row is the base case, and the other two each change one condition: nothing
    /// explored yet, then a survey already answered.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    public void A_returning_player_sees_the_survey_only_after_exploring_and_until_it_is_answered(int explored, int surveyClicked, bool shown)
    {
        var h = Visit(explored, surveyClicked);
        h.Host.Step();
        Assert.Equal(shown, ObjectNamed(h, "SurveyButton").ActiveSelf);
        // The container is on in all three rows, so a hidden button is hidden by its own flag.
        // ActiveSelf does not look at parents, which is why both are checked.
        Assert.True(ObjectNamed(h, "SurveyButton").Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_first_visit_shows_the_avatar_and_name_screens_without_the_survey()
    {
        // The exploring condition is met here, so what keeps the survey away is the first visit
        // itself and not a missing MHExplorer.
        var cloud = new FakeCloud { Record = new Dictionary<string, string> { ["MHExplorer"] = "1" } };
        var h = new GameHarness(cloud).StartInMenu();
        h.Host.Step();
        Assert.True(ObjectNamed(h, "AvatarScreen").ActiveSelf && ObjectNamed(h, "UsernameScreen").ActiveSelf);
        Assert.False(ObjectNamed(h, "SurveyButton").ActiveSelf);
        Assert.False(ObjectNamed(h, "SurveyButton").Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_changed_nickname_reaches_the_player_record()
    {
        var h = Visit(0, 0);
        Get<InputField>(h, "NicknameInput").Text = "Khadija";
        TheMenu(h).CheckUsernameExist();
        // The changed name reaches the cloud with a profile push, and one second more than the
        // cool-down leaves time for it.
        h.Host.StepSeconds(Profile.PushCoolDown + 1);
        Assert.Equal("Khadija", h.Cloud!.Record!["Nickname"]);
    }

    [Fact]
    public void Start_waits_as_long_as_the_support_screen_stays_open()
    {
        var h = Visit(0, 0);
        var support = ObjectNamed(h, "SupportPanel");
        TheMenu(h).StartGame();
        h.Host.StepSeconds(10f);
        Assert.True(support.ActiveSelf);
        // No Transition object and an unchanged scene together show that the start has neither
        // happened nor begun.
        Assert.Empty(h.World.FindObjectsOfType<Transition>());
        Assert.Equal("Menu", h.Host.ActiveScene);

        // The toggle closes the open panel. StartGame is not called again: the waiting start must
        // go on by itself within 400 frames.
        TheMenu(h).ToggleGameObject(support);
        Assert.True(h.Host.StepUntil(() => h.Host.ActiveScene == "Lobby", maxFrames: 400));
    }

    [Fact]
    public void A_double_press_changes_the_scene_once()
    {
        var h = Visit(0, 0);
        var loads = new List<string>();
        // Subscribed before the first press, so that no load can be missed by the count.
        h.World.Scenes.SceneLoaded += loads.Add;
        TheMenu(h).GoToLobby();
        TheMenu(h).GoToLobby();
        h.Host.Step();
        Assert.Single(h.World.FindObjectsOfType<Transition>());
        Assert.True(h.Host.StepUntil(() => h.Host.ActiveScene == "Lobby", maxFrames: 400));
        // The extra three seconds after arrival give a late second load the time to show up in the
        // list.
        h.Host.StepSeconds(3f);
        Assert.Equal(1, loads.Count(n => n == "Lobby"));
    }

    [Fact]
    public void A_returning_player_finds_the_saved_nickname_in_the_name_field_and_on_the_main_screen()
    {
        var h = Visit(0, 0);
        h.Host.Step();
        Assert.Equal("Amina", Get<InputField>(h, "NicknameInput").Text);
        Assert.Equal("Amina", Get<Label>(h, "CurrentUsername").Text);
    }

    [Fact]
    public void The_survey_waits_out_an_update_with_its_container_and_comes_back_with_the_main_screen()
    {
        // A size above zero gives the menu an update to download, and the survey's container is
        // hidden from the start because of it.
        var content = new FakeContent { Size = 4096 };
        var cloud = new FakeCloud { Record = new Dictionary<string, string> { ["Nickname"] = "Amina", ["ChosenChar"] = "ZevodazOvovuvuzo1", ["MHExplorer"] = "1" } };
        var h = Returning(content: content, cloud: cloud);
        var container = ObjectNamed(h, "SurveyButton").Transform.Parent!.GameObject;
        Assert.False(container.ActiveSelf);

        // Finish has to meet a running download, so the test first waits for the menu to ask for
        // one.
        Assert.True(h.Host.StepUntil(() => content.Downloading, maxFrames: 300));
        content.Finish();
        h.Host.Step(3);

        Assert.True(container.ActiveSelf && ObjectNamed(h, "SurveyButton").ActiveSelf);
    }

    [Fact]
    public void On_a_first_visit_closing_the_avatar_screen_shows_the_early_access_note_once()
    {
        var h = new GameHarness(new FakeCloud()).StartInMenu();
        var menu = TheMenu(h);
        var note = GameManager.EarlyAccessAlert;
        Assert.Null(h.World.Find(note));

        menu.ToggleGameObject(ObjectNamed(h, "AvatarScreen"));
        h.Host.Step();
        Assert.NotNull(h.World.Find(note));
        // The mark is kept in the preferences, so it outlasts the scene that showed the note.
        Assert.Equal(1, h.Prefs.GetInt("EarlyAccessPopup2"));
    }

    // A page, or the avatar's picture, lies over part of the main screen, which stays shown under it: no text or button
    // of the main screen (the survey offer shown) may be cut by its edge.
    [Theory]
    [InlineData("AvatarView")]
    [InlineData("AvatarScreen")]
    [InlineData("PageShop")]
    [InlineData("MyCharacter")]
    public void What_lies_over_the_main_screen_cuts_none_of_its_texts(string page)
    {
        // Explored and unanswered, so the survey button is shown and belongs to the texts checked
        // below.
        var h = Visit(1, 0);
        ObjectNamed(h, page).SetActive(true);
        h.Host.Step();
        var over = ObjectNamed(h, page).GetComponent<RectTransform>()!.ScreenRect;
        foreach (var e in Scenes.InterfaceFitTests.Readable(h.World, ObjectNamed(h, "MainScreen")))
        {
            var r = e.ScreenRect;
            // Overlap on one axis is the smaller right edge minus the larger left edge, negative
            // when the two lie apart. A text from 100 to 150 under a page from 120 to 320 gives
            // 150 - 120 = 30.
            var w = MathF.Min(r.X + r.Width, over.X + over.Width) - MathF.Max(r.X, over.X);
            var ht = MathF.Min(r.Y + r.Height, over.Y + over.Height) - MathF.Max(r.Y, over.Y);
            // A text may be clear of the page or wholly under it, but not in between: 30 of 50
            // units wide at full height is 0.6 and fails. Overlaps of half a unit or less count as
            // touching. That test also keeps an element without size out of the division, since
            // the overlap cannot be larger than the element.
            var covered = w > 0.5f && ht > 0.5f ? w * ht / (r.Width * r.Height) : 0f;
            Assert.True(covered < 0.01f || covered > 0.99f, $"'{e.Name}' at {r} is cut by '{page}' at {over}");
        }
    }
}
