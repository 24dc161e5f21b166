/*
 * Drives the menu scene through the harness: the first-run avatar and name screens, the content
 * update that holds back the main screen, the survey, support and tutorial panels, and the start
 * into the lobby. A new GameHarness with an empty FakeCloud gives a first run, while Returning()
 * gives a player who already has a profile. A FakeContent with a size keeps the update pending
 * until the test calls Finish, and leaving it out means the game is already up to date. Changes
 * that depend on frames are checked after stepping the host; others are checked straight after the
 * call.
 */
using Pilgrimage.Game.Content;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Ui;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

public sealed class MenuFlowTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_menu_opens_on_the_first_run_screens_or_the_saved_avatar_and_holds_the_main_screen_while_the_update_runs(bool firstRun, bool updated)
    {
        var content = updated ? null : new FakeContent { Size = 4096 };
        var h = firstRun ? new GameHarness(new FakeCloud(), content).StartInMenu() : Returning("ZevodazOvovuvuzo7", content);
        h.Host.Step();

        Assert.Equal(firstRun, Object(h, "AvatarScreen").ActiveSelf);
        Assert.Equal(firstRun, Object(h, "UsernameScreen").ActiveSelf);
        var avatar = firstRun ? MainMenu.FirstAvatar : "ZevodazOvovuvuzo7";
        Assert.Equal((avatar, avatar), (h.World.Get<Profile>().CurrentCharacter, h.World.Get<Profile>().ChosenCharacter));
        var placeholder = Object(h, "CPlaceholder");
        // The model's name is "Char" plus the last character of the avatar id, so
        // ZevodazOvovuvuzo7 must show Char7. Assert.Single also rules out a leftover model from an
        // earlier avatar.
        Assert.Equal("Char" + avatar[^1], Assert.Single(placeholder.Transform.Children).GameObject.Name);
        Assert.Equal(updated, Object(h, "MainScreen").ActiveSelf);
        Assert.False(Object(h, "SurveyButton").ActiveSelf);
        Assert.False(Object(h, "Tutorial").ActiveSelf);

        if (!updated)
        {
            // Closing the avatar screen while the update runs shows the wait notice; the update's end shows the menu.
            if (firstRun)
            {
                TheMenu(h).ToggleGo(Object(h, "AvatarScreen"));
                Assert.True(Object(h, "WaitText").ActiveSelf);
            }
            // The download starts some frames after the menu opens, and Finish is called only once
            // it is running.
            Assert.True(h.Host.StepUntil(() => content!.Downloading, maxFrames: 300));
            content!.Finish();
            h.Host.Step(3);
            Assert.True(Object(h, "MainScreen").ActiveSelf);
            Assert.False(Object(h, "WaitText").ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 720)]
    [InlineData(1920, 600)]
    public void The_download_panel_covers_no_button_or_text_of_the_first_run_screens(int width, int height)
    {
        var content = new FakeContent { Size = 4096 };
        var h = new GameHarness(new FakeCloud(), content);
        // The screen size is set before the menu starts, so the scene is laid out for it from the
        // first frame.
        h.Device.ScreenWidth = width;
        h.Device.ScreenHeight = height;
        h.StartInMenu();
        Assert.True(h.Host.StepUntil(() => content.Downloading, maxFrames: 300));
        var panel = Object(h, "DownloadPanel");
        Assert.True(panel.ActiveInHierarchy);

        // Steps once so that the rectangles match the current layout, then compares the panel with
        // each readable element outside it. Two rectangles overlap only if their shared span
        // exceeds half a pixel on both axes; the span is negative when they lie apart. A panel
        // ending at x = 100 and a label starting at x = 99.7 share 0.3, which passes as rounding.
        void AssertClear()
        {
            h.Host.Step();
            var p = panel.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var e in Scenes.InterfaceFitTests.Readable(h.World).Where(e => !e.Transform.IsChildOf(panel.Transform)))
            {
                var q = e.ScreenRect;
                var overlap = MathF.Min(p.X + p.Width, q.X + q.Width) - MathF.Max(p.X, q.X) > 0.5f
                    && MathF.Min(p.Y + p.Height, q.Y + q.Height) - MathF.Max(p.Y, q.Y) > 0.5f;
                Assert.False(overlap, $"the download panel at {p} covers '{e.Name}' at {q}");
            }
        }
        AssertClear();
        // The first run opens the name screen together with the avatar screen, so hiding the name
        // screen repeats the check with the avatar screen alone.
        Object(h, "UsernameScreen").SetActive(false);
        AssertClear();
    }

    [Fact]
    public void The_survey_button_shows_after_the_update_for_an_explorer_and_pays_its_bonus_once()
    {
        var content = new FakeContent { Size = 4096 };
        var h = Returning(content: content);
        // One explored place makes the player eligible for the survey; it is set before the update
        // ends, because the button appears with the main menu.
        h.World.Get<Profile>().MhExplored = 1;
        Assert.True(h.Host.StepUntil(() => content.Downloading, maxFrames: 300));
        content.Finish();
        h.Host.Step(3);
        var survey = Object(h, "SurveyButton");
        Assert.True(survey.ActiveSelf);

        // Pressing twice opens the address twice but pays once: 50 + 5 = 55 Noor, not 60. The
        // surveyclicked2 key records the payment, and showing the main menu again must not bring
        // the button back.
        TheMenu(h).OpenSurvey();
        TheMenu(h).OpenSurvey();

        Assert.Equal(55, h.World.Get<Wallet>().Noors);
        Assert.Equal(1, h.Prefs.GetInt("surveyclicked2"));
        Assert.False(survey.ActiveSelf);
        Assert.Equal([h.Gm.surveyUrl, h.Gm.surveyUrl], h.Device.OpenedUrls);
        Assert.True(h.Logged("Opening " + h.Gm.surveyUrl));
        TheMenu(h).ShowMainMenu();
        Assert.False(survey.ActiveSelf);
    }

    [Fact]
    public void An_update_that_ends_after_the_menu_has_gone_touches_nothing_of_it()
    {
        var content = new FakeContent { Size = 4096 };
        var h = Returning(content: content);
        // The reference is taken while the menu is open, because the updater goes on working in
        // the lobby. The menu has to drop its DownloadCompleted handler on leaving, or the end of
        // the download would call into objects that are gone.
        var updater = h.World.FindObjectOfType<DownloadManager>()!;
        Assert.NotNull(updater.DownloadCompleted);

        TheMenu(h).GoToLobby();
        Assert.True(h.Host.StepUntil(() => h.Host.ActiveScene == "Lobby", maxFrames: 400));
        Assert.Null(updater.DownloadCompleted);
        Assert.True(h.Host.StepUntil(() => content.Downloading, maxFrames: 300));
        content.Finish();
        h.Host.Step(3);
        Assert.False(h.Host.Log.Contains("MainMenu", Platform.Logging.LogLevel.Error));
    }

    /// <summary>
    /// Length is counted in UTF-16 code units: two characters beyond U+FFFF make 4 and pass, eleven
    /// make 22 and fail. Spaces of any width, zero-width and direction marks, and combining marks
    /// alone show nothing, so they fail even at a valid length. One visible letter is enough, as in
    /// "   a   " with 7 units.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("abcd", true)]
    [InlineData("abcdefghijklmnopqrst", true)]
    [InlineData("abcdefghijklmnopqrstu", false)]
    [InlineData("\U0001F54B\U0001F54B", true)]
    [InlineData("\U0001F54B\U0001F54B\U0001F54B\U0001F54B\U0001F54B\U0001F54B\U0001F54B\U0001F54B\U0001F54B\U0001F54B\U0001F54B", false)]
    [InlineData("     ", false)]
    [InlineData("\t\u00a0\u3000 \u2003", false)]
    [InlineData("\u200b\u200d\u2066\u202e", false)]
    [InlineData("\u0301\u0301\u0301\u0301", false)]
    [InlineData("   a   ", true)]
    [InlineData("\u200b\u0639\u0644\u064a", true)]
    public void A_name_of_4_to_20_code_units_that_shows_a_character_can_be_saved_and_any_other_shows_the_invalid_name_button(string name, bool valid)
    {
        var h = new GameHarness(new FakeCloud()).StartInMenu();
        var field = Get<InputField>(h, "NicknameInput");
        var presses = h.Audio.OneShots.Count;

        // Setting the text runs the check at once, with no step: it switches the two buttons,
        // fades the save button to half when invalid, and plays one sound when valid.
        field.Text = name;

        Assert.Equal(valid, Get<Button>(h, "SaveUsernameButton").Interactable);
        Assert.Equal(!valid, Object(h, "InvalidUsernameButton").ActiveSelf);
        Assert.Equal(valid ? 1f : 0.5f, Get<Image>(h, "SaveUsernameButton").Color.A);
        Assert.Equal(valid ? presses + 1 : presses, h.Audio.OneShots.Count);

        // Saving applies the rule again instead of relying on the button's state, so an invalid
        // name leaves the default nickname and keeps the screen open.
        TheMenu(h).CheckUsernameExist();
        Assert.Equal(valid ? name : "PlayerNickname", h.World.Get<Profile>().Nickname);
        Assert.Equal(!valid, Object(h, "UsernameScreen").ActiveSelf);
        if (!valid) Assert.Equal("Invalid Nickname", h.World.FindObjectOfType<SimpleAlert>()!.title!.Text);
    }

    [Fact]
    public void The_name_screen_opens_ready_to_type_over_the_default_and_enter_saves()
    {
        var h = new GameHarness(new FakeCloud()).StartInMenu();
        h.Host.Step();
        var field = Get<InputField>(h, "NicknameInput");
        // With the whole text selected, typing replaces the default; otherwise "Bilal" would be
        // added to the name already there.
        Assert.True(field.IsFocused && field.AllSelected);

        h.Host.Input.Type("Bilal\n");
        h.Host.Step();
        Assert.Equal("Bilal", h.World.Get<Profile>().Nickname);
        Assert.False(Object(h, "UsernameScreen").ActiveSelf);

        // Editing again opens focused; Enter on a name without a visible character keeps the screen and alerts.
        TheMenu(h).TryEditUsername();
        h.Host.Step();
        Assert.True(field.IsFocused && field.AllSelected);
        h.Host.Input.Type("    \n");
        h.Host.Step();
        Assert.Equal("Bilal", h.World.Get<Profile>().Nickname);
        Assert.True(Object(h, "UsernameScreen").ActiveSelf);
        Assert.Equal("Invalid Nickname", h.World.FindObjectOfType<SimpleAlert>()!.title!.Text);
    }

    [Fact]
    public void The_first_runs_avatar_is_owned_and_stored_as_owned_while_a_returning_player_gets_nothing_new()
    {
        var h = new GameHarness(new FakeCloud()).StartInMenu();
        h.Host.Step(2);
        Assert.True(h.World.Get<OwnedItems>().Characters.Contains(MainMenu.FirstAvatar));
        // Owned characters are stored as one comma-separated string, so it is split before looking
        // for the id; a plain substring search could match a longer id.
        Assert.Contains(MainMenu.FirstAvatar, h.Prefs.GetString("ownedCharsString2", "").Split(','));
        // Each avatar button is named after its character id, which ties its padlock to ownership:
        // shown exactly when the character is not owned.
        Assert.All(TheMenu(h).avatarButtons, b => Assert.Equal(!h.World.Get<OwnedItems>().Characters.Contains(b.Name), b.GetComponent<AvatarButton>()!.padlock!.ActiveSelf));
        var shopCopy = Child(Selector(h).targetParentShop, MainMenu.FirstAvatar).GetComponent<AvatarButton>()!;
        Assert.False(shopCopy.padlock!.ActiveSelf);
        Assert.Contains(MainMenu.FirstAvatar, Names(Selector(h).targetParent));

        // Choosing it on the avatar screen keeps the choose button, not the unlock notice.
        TheMenu(h).avatarButtons.Single(b => b.Name == MainMenu.FirstAvatar).GetComponent<AvatarButton>()!.ChooseThisAvatar();
        Assert.True(TheMenu(h).initialChooseButton!.ActiveSelf);
        Assert.False(TheMenu(h).initialYouCanUnlock!.ActiveSelf);
        Assert.Equal("", Selector(h).Pick.Avatar);

        // This player's saved avatar is another one, so the first-run gift must not be added to
        // what they own.
        var returning = Returning("ZevodazOvovuvuzo7");
        Assert.False(returning.World.Get<OwnedItems>().Characters.Contains(MainMenu.FirstAvatar));
    }

    [Fact]
    public void Start_shows_the_support_panel_then_the_tutorial_once_then_goes_to_the_lobby_keeping_a_valid_name_only()
    {
        // With tutorialShown at 0 the first start is diverted to the tutorial; the tutorialshown2
        // key then becomes 1, and the next start goes on to the lobby.
        var h = Returning(tutorialShown: 0);
        var menu = TheMenu(h);
        var support = Object(h, "SupportPanel");

        menu.StartGame();
        h.Host.Step();
        Assert.True(support.ActiveSelf);
        // Closing the support panel is what carries the start forward, so each StartGame here is
        // followed by this toggle.
        menu.ToggleGo(support);
        h.Host.Step(2);
        Assert.True(Object(h, "Tutorial").ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt("tutorialshown2"));
        Assert.Equal("Menu", h.Host.ActiveScene);

        // The name field holds a name that breaks the rule: the old nickname stays.
        Get<InputField>(h, "NicknameInput").Text = "ab";
        menu.StartGame();
        // A repeated press must not queue a second scene change, which the single Transition below
        // confirms.
        menu.StartGame();
        h.Host.Step();
        menu.ToggleGo(support);
        h.Host.Step(2);
        Assert.Single(h.World.FindObjectsOfType<Transition>());
        Assert.Equal("Amina", h.World.Get<Profile>().Nickname);
        // The transition is still running after 1.8 seconds, so the scene is Menu here and becomes
        // Lobby within the next 120 frames.
        h.Host.StepSeconds(1.8f);
        Assert.Equal("Menu", h.Host.ActiveScene);
        Assert.True(h.Host.StepUntil(() => h.Host.ActiveScene == "Lobby", maxFrames: 120));
        Assert.True(h.Logged("the nickname stays 'Amina'"));
    }

    [Fact]
    public void The_tutorial_pages_flip_within_their_bounds()
    {
        var h = Returning();
        var tutorial = Get<Tutorial>(h, "Tutorial");
        Assert.True(tutorial.pages.Length >= 3);
        tutorial.ShowPage(0);
        Assert.Equal((false, true), (tutorial.prevButton!.ActiveSelf, tutorial.nextButton!.ActiveSelf));
        tutorial.PrevPage();
        Assert.Equal(0, tutorial.currentPage);
        // Two presses more than there are pages, to run past the end: with 3 pages, 5 presses from
        // page 0 must stop at page 2.
        for (var i = 0; i < tutorial.pages.Length + 2; i++) tutorial.NextPage();
        Assert.Equal(tutorial.pages.Length - 1, tutorial.currentPage);
        Assert.Equal((true, false), (tutorial.prevButton.ActiveSelf, tutorial.nextButton.ActiveSelf));
        // Collects the indexes of all active pages, so a page left showing under the last one
        // would fail the test.
        Assert.Equal([tutorial.pages.Length - 1], tutorial.pages.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i));
    }

    [Fact]
    public void The_support_link_opens_its_address_and_add_coins_refuses_a_negative_amount_or_an_overflow()
    {
        var h = Returning();
        Object(h, "SupportPanel").SetActive(true);
        Get<Button>(h, "SupportLink").Click();
        Assert.Equal([h.Gm.supportUrl], h.Device.OpenedUrls);

        var menu = TheMenu(h);
        menu.AddCoins(5);
        // Refused as a whole and not cut down to zero, so the balance stays at 10 + 5 = 15.
        menu.AddCoins(-20);
        Assert.Equal(15, h.World.Get<Wallet>().Coins);
        h.World.Get<Wallet>().Coins = int.MaxValue - 1;
        // One below the limit, adding 2 would overflow; the balance stays put and the refusal is
        // logged.
        menu.AddCoins(2);
        Assert.Equal(int.MaxValue - 1, h.World.Get<Wallet>().Coins);
        Assert.True(h.Logged("Refused to add 2 Quelbit"));
    }

    [Fact]
    public void The_gender_filter_shows_one_gender_then_all()
    {
        var h = new GameHarness(new FakeCloud()).StartInMenu();
        var menu = TheMenu(h);
        menu.FilterAvatarShowMale(true);
        // Compares every button with its own female flag, so it catches both a wrong avatar left
        // showing and a right one hidden. The filters act at once, without a step.
        Assert.All(menu.avatarButtons, b => Assert.Equal(!b.GetComponent<AvatarButton>()!.female, b.ActiveSelf));
        menu.FilterAvatarShowMale(false);
        Assert.All(menu.avatarButtons, b => Assert.Equal(b.GetComponent<AvatarButton>()!.female, b.ActiveSelf));
        // Called while the male avatars are hidden, so it has to switch them back on and not
        // merely leave things as they are.
        menu.FilterAvatarShowAll();
        Assert.All(menu.avatarButtons, b => Assert.True(b.ActiveSelf));
    }
}
