using Pilgrimage.Game.Core;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Tests.Core;

/// <summary>
/// A preference file and a player's record as an earlier build saved them: the device's profile was never pushed,
/// so the record is behind it, and a store credit waits in the ledger.
/// </summary>
public sealed class SavedDataTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _folder;

    public SavedDataTests() => _folder = _temp.Path;

    public void Dispose() => _temp.Dispose();

    private static string Saved(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Core", "Saved", name));

    private string PreferenceFile => Path.Combine(_folder, FilePreferences.FileName);

    private GameHarness Load()
    {
        File.WriteAllText(PreferenceFile, Saved("preferences.json"));
        var cloud = new FakeCloud { Record = JsonSerializer.Deserialize<Dictionary<string, string>>(Saved("record.json")), HoldPushes = true };
        return new GameHarness(cloud, prefs: new FilePreferences(_folder, new GameLog())).StartInMenu();
    }

    [Fact]
    public void They_load_into_the_same_profile_owned_items_settings_and_ledger()
    {
        var h = Load();
        var (gm, profile, wallet, owned, audio) = (h.Gm, h.World.Get<Profile>(), h.World.Get<Wallet>(), h.World.Get<OwnedItems>(), h.World.Get<AudioSettings>());

        // The record's name and avatar; the balances of the profile saved on the device and never pushed.
        Assert.Equal(("Amina", "ZevodazOvovuvuzo2", 1, 210, 20), (profile.Nickname, profile.CurrentCharacter, profile.MasjidilHaramExplored, wallet.Coins, wallet.Noors));
        Assert.Equal(["ZevodazOvovuvuzo1", "ZevodazOvovuvuzo7", "ZevodazOvovuvuzo2"], owned.Characters);
        Assert.Equal(["1", "2", "4"], owned.Reactions);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "12"], owned.Chats);
        Assert.Equal(["1", "2", "3"], owned.Emojis);
        Assert.Equal((2, 0.25f, 0.75f), (gm.GraphicsQuality, audio.SoundEffectsVolume, audio.MusicVolume));
        Assert.Equal((1, 0), (gm.TutorialShown, gm.SurveyClicked));
        Assert.True(wallet.IsCredited("GPA.1234-5678"));
        Assert.False(wallet.CreditTransaction("GPA.1234-5678", 200));
        Assert.Equal(210, wallet.Coins);
        Assert.False(h.Logged("unreadable"));
    }

    [Fact]
    public void A_save_after_the_load_writes_every_key_back_with_its_value()
    {
        var h = Load();
        h.Gm.SaveSettings();
        h.Prefs.Save();

        var before = JsonNode.Parse(Saved("preferences.json"))!.AsObject();
        var after = JsonNode.Parse(File.ReadAllText(PreferenceFile))!.AsObject();
        // The one key added: the account the unpushed profile now belongs to.
        Assert.Equal(before.Select(p => p.Key).Append("unpushedProfilePlayer").Order(StringComparer.Ordinal), after.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal("player-1", (string?)after["unpushedProfilePlayer"]);
        foreach (var (key, value) in before) Assert.True(JsonNode.DeepEquals(value, after[key]), $"'{key}' was {value} and is {after[key]}");
    }
}
