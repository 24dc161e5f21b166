/*
 * Checks how settings and owned items travel between memory and the preference store. A
 * GameHarness built over an existing store stands for the next run of the game, so a test can save
 * with one harness and read back with another. Loading fills missing keys with defaults, clamps
 * numbers and cleans lists in memory only, and SaveSettings is what writes the tidy values back.
 * Nickname and coins are left out of the store, so they do not carry over this way.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Tests.Core;

public sealed class PreferencesTests
{
    [Fact]
    public void First_start_fills_the_lists_from_the_defaults_and_clears_the_avatar()
    {
        // Start is used here instead of StartInMenu because the menu's first run grants a starting
        // avatar, which would add a third character and fill CurrentCharacter.
        var harness = new GameHarness().Start();
        var gm = harness.Gm;

        Assert.Equal(["ZevodazOvovuvuzo1", "ZevodazOvovuvuzo7"], gm.World.Get<OwnedItems>().Characters);
        Assert.Equal(["1", "2"], gm.World.Get<OwnedItems>().Reactions);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), gm.World.Get<OwnedItems>().Chats);
        Assert.Equal(["1", "2"], gm.World.Get<OwnedItems>().Emojis);
        Assert.Equal("", gm.World.Get<Profile>().CurrentCharacter);
        Assert.Equal(("PlayerNickname", 10, 50, 0), (gm.World.Get<Profile>().Nickname, gm.World.Get<Wallet>().Coins, gm.World.Get<Wallet>().Noors, gm.World.Get<Profile>().MhExplored));
        Assert.True(gm.GameObject.IsPersistent);
        Assert.Equal(0.5f, gm.World.Get<AudioSettings>().BackgroundMusic!.Volume);
        // The comma text exists only where it is stored.
        gm.SaveSettings();
        Assert.Equal("1,2,", harness.Prefs.GetString("ownedReactionsString2"));
        Assert.Equal("ZevodazOvovuvuzo1,ZevodazOvovuvuzo7,", harness.Prefs.GetString("ownedCharsString2"));
    }

    [Fact]
    public void A_save_writes_the_exact_keys_and_the_next_run_reads_them_back()
    {
        var first = new GameHarness().StartInMenu();
        var gm = first.Gm;
        gm.tutorialshown = 1;
        gm.surveyclicked = 1;
        gm.graphicq = 2;
        gm.World.Get<AudioSettings>().SfxVolume = 0.25f;
        gm.World.Get<AudioSettings>().MusicVolume = 0.75f;
        gm.World.Get<Profile>().CurrentCharacter = "ZevodazOvovuvuzo7";
        gm.World.Get<OwnedItems>().Emojis.Add("5");
        gm.World.Get<Profile>().Nickname = "Amina";
        gm.World.Get<Wallet>().Coins = 99;

        // The changes above are made on the live objects, and this one call has to bring them all
        // to the store under the exact keys checked below.
        gm.SaveSettings();

        var prefs = first.Prefs;
        Assert.Equal(1, prefs.GetInt("tutorialshown2"));
        Assert.Equal(1, prefs.GetInt("surveyclicked2"));
        // The defaults and the starting avatar that the first run's menu granted.
        Assert.Equal("ZevodazOvovuvuzo1,ZevodazOvovuvuzo7,ZevodazOvovuvuzo3,", prefs.GetString("ownedCharsString2"));
        Assert.Equal("1,2,", prefs.GetString("ownedReactionsString2"));
        Assert.Equal("1,2,3,4,5,6,7,8,9,10,", prefs.GetString("ownedChatsString2"));
        Assert.Equal("1,2,5,", prefs.GetString("ownedEmojisString2"));
        Assert.Equal(2, prefs.GetInt("graphicq"));
        Assert.Equal(0.25f, prefs.GetFloat("sfxvol"));
        Assert.Equal(0.75f, prefs.GetFloat("musicvol"));
        Assert.Equal("ZevodazOvovuvuzo7", gm.World.Get<Profile>().ChosenCharacter);
        // The profile lives in the cloud record only, and the suffixed keys have no plain twins.
        foreach (var key in new[] { "nickname", "Nickname", "coins", "noors", "choosenchar", "currentCharacter", "tutorialshown", "graphicq2", "sfxvol2" })
            Assert.False(prefs.HasKey(key), key);

        // The second harness shares only the preference store with the first and gets no cloud
        // record.
        var next = new GameHarness(prefs: prefs).Start().Gm;
        var audio = next.World.Get<AudioSettings>();
        Assert.Equal((1, 1, 2, 0.25f, 0.75f), (next.tutorialshown, next.surveyclicked, next.graphicq, audio.SfxVolume, audio.MusicVolume));
        Assert.Equal(["1", "2", "5"], next.World.Get<OwnedItems>().Emojis);
        Assert.Equal(0.75f, audio.BackgroundMusic!.Volume);
        // The nickname "Amina" and the 99 coins are back at their defaults, which confirms that
        // the store did not carry them.
        Assert.Equal(("PlayerNickname", 10), (next.World.Get<Profile>().Nickname, next.World.Get<Wallet>().Coins));
    }

    [Fact]
    public void Stored_values_out_of_range_are_clamped_and_messy_lists_cleaned()
    {
        var prefs = new MemoryPreferences();
        // Each number lies outside its range, so loading brings it to the nearest end: 3.5 becomes
        // 1, -1 becomes 0 and quality 9 becomes 3.
        prefs.SetFloat("sfxvol", 3.5f);
        prefs.SetFloat("musicvol", -1f);
        prefs.SetInt("graphicq", 9);
        prefs.SetString("ownedChatsString2", "4,,4,12");

        var gm = new GameHarness(prefs: prefs).Start().Gm;

        Assert.Equal((1f, 0f, 3), (gm.World.Get<AudioSettings>().SfxVolume, gm.World.Get<AudioSettings>().MusicVolume, gm.graphicq));
        Assert.Equal(["4", "12"], gm.World.Get<OwnedItems>().Chats);
        // Loading cleans the list in memory but leaves the stored text alone. It changes from
        // "4,,4,12" to "4,12," only with the save that follows.
        Assert.Equal("4,,4,12", prefs.GetString("ownedChatsString2"));
        gm.SaveSettings();
        Assert.Equal("4,12,", prefs.GetString("ownedChatsString2"));
    }

    [Fact]
    public void A_record_without_background_music_still_loads_and_says_so()
    {
        // This template holds a GameManager and no audio source, and the game starts in "Sample"
        // so that the manager under test comes from the template. The lists must still load after
        // the missing music source has been logged.
        var harness = new GameHarness(extraTemplates: new Dictionary<string, string>
        {
            ["BareRecord"] = """{ "name": "BareRecord", "components": [ { "type": "GameManager" } ] }""",
        }).Start("Sample");
        harness.World.Instantiate("BareRecord");
        harness.Host.Step();

        Assert.Equal(["1", "2"], harness.World.Get<OwnedItems>().Emojis);
        Assert.True(harness.Logged("GameManager has no background music source."));
        // With no music source to apply it to, the new volume must still be kept as a setting.
        harness.World.Get<AudioSettings>().SetVolumes(0.2f, 0.3f);
        Assert.Equal(0.3f, harness.World.Get<AudioSettings>().MusicVolume);
    }
}
