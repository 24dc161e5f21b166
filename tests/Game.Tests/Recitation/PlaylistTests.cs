/*
 * Drives the surah panel through the recitation fixture: list buttons, the player's own buttons,
 * scrolling and keys. Indexes count from 0 over all 114 surahs, but only index 0 and 80 to 113
 * have buttons, and next and previous follow those buttons. Starting a surah replaces the open
 * player with a new one, and the tests tell the two apart by the destroyed object and the number
 * of web requests. Actions need a host step before their effects are checked where objects start
 * or go away.
 */
using Pilgrimage.Game.Recitation;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Recitation;

/// <summary>The surah panel in the game's own templates: its buttons, the open and close, next and previous, and stop.</summary>
public sealed class PlaylistTests
{
    [Fact]
    public void The_list_starts_hidden_with_35_buttons_for_chapter_1_and_81_to_114_in_order()
    {
        var f = new RecitationFixture(audioHost: new Uri("https://audio.example.org/"));
        Assert.False(RecitationFixture.Shown(f.View));
        Assert.False(RecitationFixture.Shown(f.List.MuteQuranButton));
        Assert.Equal(114, f.List.Surahs.Length);

        // Index 0 is chapter 1, and 34 indexes from 80 give 80 to 113, chapters 81 to 114: 35 in
        // all.
        int[] expected = [0, .. Enumerable.Range(80, 34)];
        Assert.Equal(expected, f.Buttons.Select(b => b.GetComponent<SurahButton>()!.SurahIndex));
        Assert.Equal(expected.Select(i => SurahList.Titles[i]), f.Buttons.Select(b => b.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text));
        Assert.All(f.Buttons, b => Assert.Equal(System.Numerics.Vector3.One, b.Transform.LocalScale));

        // The file number is the index plus one, padded to three digits: 0 gives 001 and 113 gives
        // 114.
        Assert.EndsWith("/Almusshaf-Al-Mojawwad/001.mp3", f.List.IndexToSurahLink(0), StringComparison.Ordinal);
        Assert.EndsWith("/Almusshaf-Al-Mojawwad/114.mp3", f.List.IndexToSurahLink(113), StringComparison.Ordinal);
        Assert.StartsWith("https://audio.example.org/download/", f.List.IndexToSurahLink(0), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_setting_the_links_go_to_the_game_server_at_its_default_address()
    {
        var f = new RecitationFixture();
        Assert.Equal("http://127.0.0.1:5080/download/Tarlen/Almusshaf-Al-Mojawwad/001.mp3", f.List.IndexToSurahLink(0));
    }

    [Fact]
    public void The_open_list_scrolls_by_rows_and_closes_with_its_button()
    {
        var f = new RecitationFixture();
        f.Host.Click(f.Host.FindOrThrow("OpenButton"));
        Assert.True(RecitationFixture.Shown(f.View));
        Assert.Equal(9, f.Buttons.Count(RecitationFixture.Shown));
        Assert.True(RecitationFixture.Shown(f.Buttons[0]));

        // Forty clicks are more than the list can take. With 35 rows and 9 in view the first row
        // stops at 26, so one click up then shows row 25.
        for (var i = 0; i < 40; i++) f.Host.Click(f.Host.FindOrThrow("Down"));
        Assert.Equal(9, f.Buttons.Count(RecitationFixture.Shown));
        Assert.True(RecitationFixture.Shown(f.Buttons[34]), "the last surah is reachable");
        Assert.False(RecitationFixture.Shown(f.Buttons[0]));
        f.Host.Click(f.Host.FindOrThrow("Up"));
        Assert.True(RecitationFixture.Shown(f.Buttons[25]));

        // A drag down on the list by two rows and a half brings two earlier rows back.
        var list = f.Host.FindOrThrow("List").GetComponent<ScrollList>()!;
        list.OnDrag(new PointerEvent(default, new System.Numerics.Vector2(0, -2.5f * list.RowHeight), default));
        // The first row was 25, and the half row is dropped: 25 - 2 = 23.
        Assert.Equal(23, list.FirstRow);

        // The mouse wheel over a row: a notch toward the player moves two rows on, one away brings them back.
        var row = f.Buttons[list.FirstRow + 1].GetComponent<RectTransform>()!.ScreenRect;
        // The wheel acts on what is under the pointer, so the mouse is put on the middle of a row
        // first.
        f.Host.Input.SetMouse(row.Min + (row.Size / 2), false);
        f.Host.Input.Scroll(-1);
        f.Host.Step();
        Assert.Equal(25, list.FirstRow);
        f.Host.Input.Scroll(1);
        f.Host.Step();
        Assert.Equal(23, list.FirstRow);
        // With the pointer away from the list the same notch must change nothing.
        f.Host.Input.SetMouse(default, false);
        f.Host.Input.Scroll(-1);
        f.Host.Step();
        Assert.Equal(23, list.FirstRow);

        f.Host.Click(f.View.Transform.Find("Close")!.GameObject);
        Assert.False(RecitationFixture.Shown(f.View));
    }

    [Fact]
    public void A_surah_button_starts_one_player_named_reciter_with_its_link_and_hides_the_list()
    {
        var f = new RecitationFixture();
        f.Press(85);
        Assert.False(RecitationFixture.Shown(f.View));
        Assert.Equal(85, f.List.CurrentSurah);
        Assert.Equal(f.List.IndexToSurahLink(85), f.Reciter.SurahLink);
        // Index 85 is chapter 86, hence the file name. The press must send exactly one request.
        Assert.EndsWith("086.mp3", ((FakeWebClient)f.Web).Requests.Single().Url, StringComparison.Ordinal);

        var first = f.Player;
        // Pressing the same surah again is not ignored: the old player is destroyed, a new one
        // takes its name and a second request goes out.
        f.Press(85);
        f.Host.Step();
        Assert.True(first!.IsDestroyed);
        // Objects already destroyed are filtered out, so the count covers living players.
        Assert.Single(f.Host.World.AllObjects, o => o.Name == PlaylistQuran.ReciterName && o.IsAlive);
        Assert.Equal(2, ((FakeWebClient)f.Web).Requests.Count);
    }

    [Theory]
    [InlineData(0, "Next", 80)]
    [InlineData(80, "Next", 81)]
    [InlineData(80, "Previous", 0)]
    [InlineData(0, "Previous", 0)]
    [InlineData(95, "Next", 96)]
    [InlineData(96, "Previous", 95)]
    public void Next_and_previous_step_over_the_entries_without_buttons(int from, string button, int to)
    {
        // Each request is answered with playable audio, so the first player has loaded when the
        // button is pressed.
        var web = new FakeWebClient { Fallback = _ => FakeWebClient.Ok(RecitationFixture.Mpeg) };
        var f = new RecitationFixture(web);
        f.List.PlayByIndex(from);
        f.Host.Step(2);
        var before = f.Player;
        f.PressPlayer(button);
        f.Host.Step();

        // A new player opens in every case, even for previous at index 0, where the surah stays
        // the same but is requested again.
        Assert.True(before!.IsDestroyed);
        Assert.Equal(to, f.List.CurrentSurah);
        Assert.Equal(f.List.IndexToSurahLink(to), f.Reciter.SurahLink);
        Assert.Equal(f.List.IndexToSurahLink(to), web.Requests[^1].Url);
        Assert.Equal(2, web.Requests.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Next_from_the_last_surah_closes_the_player_and_changes_nothing_else(bool listOpen)
    {
        var f = new RecitationFixture();
        f.List.PlayByIndex(113);
        f.Host.Step(2);
        // Sets the panel after the player has started, because the end of the list must leave it
        // open or closed as it was.
        f.List.TogglePlaylistQuran(listOpen);
        f.PressPlayer("Next");
        f.Host.Step();

        Assert.Null(f.Player);
        Assert.Equal(113, f.List.CurrentSurah);
        Assert.Equal(listOpen, RecitationFixture.Shown(f.View));
        // An index below the range is ignored and the current surah stays at 113.
        f.List.PlayByIndex(-1);
        Assert.Equal(113, f.List.CurrentSurah);
    }

    [Fact]
    public void The_stop_button_shows_while_a_player_is_open_and_stops_it()
    {
        var f = new RecitationFixture();
        f.List.MuteQuran(); // without a player it only hides itself
        f.Host.Step();
        Assert.False(RecitationFixture.Shown(f.List.MuteQuranButton));

        f.Press(0);
        f.Host.Step(2);
        Assert.True(RecitationFixture.Shown(f.List.MuteQuranButton));
        // Stopping destroys the player, hides the button and leaves no sound playing, all without
        // a further step.
        f.Host.Click(f.List.MuteQuranButton!);
        Assert.Null(f.Player);
        Assert.False(RecitationFixture.Shown(f.List.MuteQuranButton));
        Assert.Empty(f.Audio.Playing);
    }

    // The keys act as the buttons they are shown on.
    [Theory]
    [InlineData("R", "list open")]
    [InlineData("N", "next surah")]
    [InlineData("Z", "previous surah")]
    [InlineData("P", "paused")]
    [InlineData("U", "muted")]
    [InlineData("H", "closed")]
    [InlineData("T", "closed")]
    public void The_recitation_keys_press_their_buttons(string key, string effect)
    {
        var f = new RecitationFixture();
        if (key != "R")
        {
            // Every key but R acts on an open player. Starting at 81 keeps both neighbours, 80 and
            // 82, among the surahs with buttons.
            f.Press(81);
            f.Host.Step(2);
            Assert.True(RecitationFixture.Shown(f.Reciter.PlayButton));
        }
        // Held from before the key press, since H and T close the player; for R there is none and
        // this is null.
        var reciter = f.Player?.GetComponent<Reciter>();
        // Key down and key up get a frame each, so the key counts as one full press.
        f.Host.Input.SetKey(Enum.Parse<Platform.Input.Key>(key), true);
        f.Host.Step();
        f.Host.Input.SetKey(Enum.Parse<Platform.Input.Key>(key), false);
        f.Host.Step();

        switch (effect)
        {
            case "list open": Assert.True(RecitationFixture.Shown(f.View)); break;
            case "next surah": Assert.Equal(82, f.List.CurrentSurah); break;
            case "previous surah": Assert.Equal(80, f.List.CurrentSurah); break;
            case "paused": Assert.True(RecitationFixture.Shown(reciter!.PlayTriangle)); break;
            case "muted": Assert.True(RecitationFixture.Shown(reciter!.MuteIcon)); break;
            default: Assert.Null(f.Player); break;
        }
    }
}
