using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Core;

/// <summary>
/// The player's profile (name, avatar, explored flag, with the wallet's balances) and its sync to the player's record.
/// </summary>
public sealed partial class Profile : Component
{
    /// <summary>Seconds after a successful push before the next one may start.</summary>
    public const float PushCoolDown = 30f;

    // The profile as last saved, kept locally until a push carries it, so that a change made in the push's cool-down
    // or just before the program ends is not lost.
    private const string UnpushedKey = "unpushedProfile";

    private float _pushTimer;
    private bool _pushed;
    private bool _pushInFlight;
    private bool _pushPending;

    public string Nickname { get; set; } = "PlayerNickname";

    /// <summary>The avatar in the player's record; the save sets it from <see cref="CurrentCharacter"/>.</summary>
    public string ChosenCharacter { get; set; } = "";

    /// <summary>The avatar in use.</summary>
    public string CurrentCharacter { get; set; } = "ZevodazOvovuvuzo3";

    /// <summary>1 once the player has reached the Masjidil Haram.</summary>
    public int MasjidilHaramExplored { get; set; }

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Update(float dt)
    {
        if (!_pushed) return;
        _pushTimer -= dt;
        if (_pushPending && _pushTimer <= 0 && !_pushInFlight) Push();
    }

    /// <summary>After the cloud record is applied: a profile saved here and never pushed wins over the record's.</summary>
    public void RestoreUnpushed()
    {
        var text = Services.Preferences.GetString(UnpushedKey, "");
        if (text.Length == 0) return;
        Dictionary<string, string>? saved;
        try { saved = JsonSerializer.Deserialize<Dictionary<string, string>>(text); }
        catch (JsonException e)
        {
            Log.Warning($"The profile saved on this device is unreadable ({e.Message}); the player's record is used.");
            return;
        }
        if (saved is null) return;
        var wallet = World.Get<Wallet>();
        if (saved.TryGetValue("Nickname", out var name) && name.Length > 0) Nickname = name;
        if (saved.TryGetValue("ChosenChar", out var chosen) && IsAvatar(World, chosen)) ChosenCharacter = chosen;
        MasjidilHaramExplored = Whole(saved, "MHExplorer", MasjidilHaramExplored);
        wallet.Coins = Whole(saved, "Coins", wallet.Coins);
        wallet.Noors = Whole(saved, "Noors", wallet.Noors);
        Log.Info($"The profile saved on this device and not yet in the player's record is used: {wallet.Coins} Quelbit, {wallet.Noors} Noor.");
        // The save takes the chosen avatar from the one in use.
        CurrentCharacter = ChosenCharacter;
        World.TryGet<GameManager>()?.SaveSettings();
    }

    /// <summary>Keeps the profile on this device until a push has carried it.</summary>
    internal void SaveLocally(IPreferences prefs)
    {
        ChosenCharacter = CurrentCharacter;
        prefs.SetString(UnpushedKey, JsonSerializer.Serialize(Entries()));
    }

    /// <summary>
    /// The cloud half of a save. One push at a time; a save while one is out or during the cool-down is pushed,
    /// with the values of that later moment, as soon as the flight or the cool-down is over.
    /// </summary>
    internal void Push()
    {
        var cloud = Services.Cloud;
        if (cloud is null || !cloud.IsLoggedIn) return;
        if (_pushInFlight || _pushTimer > 0)
        {
            _pushPending = true;
            return;
        }
        _pushed = false;
        _pushInFlight = true;
        _pushPending = false;
        var entries = Entries();
        var wallet = World.TryGet<Wallet>();
        IReadOnlyList<string> credited = wallet?.CreditedTransactions() ?? [];
        Task update;
        try { update = cloud.UpdateRecordAsync(entries); }
        catch (Exception e) { update = Task.FromException(e); }
        World.Await(update, () =>
        {
            _pushInFlight = false;
            _pushed = true;
            _pushTimer = PushCoolDown;
            Log.Info("Successfully updated user data");
            OnPushed(entries, credited);
        }, e =>
        {
            _pushInFlight = false;
            Log.Error(e.Message);
            // No cool-down after a failure: a save that waited goes out now.
            if (_pushPending) Push();
        });
    }

    private Dictionary<string, string> Entries()
    {
        var wallet = World.TryGet<Wallet>();
        return new(StringComparer.Ordinal)
        {
            ["Nickname"] = Nickname,
            ["ChosenChar"] = ChosenCharacter,
            ["MHExplorer"] = MasjidilHaramExplored.ToString(CultureInfo.InvariantCulture),
            ["Coins"] = (wallet?.Coins ?? 0).ToString(CultureInfo.InvariantCulture),
            ["Noors"] = (wallet?.Noors ?? 0).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>A push succeeded: what it carried is in the record, so its transactions are confirmed to the store.</summary>
    private void OnPushed(Dictionary<string, string> pushed, IReadOnlyList<string> credited)
    {
        World.TryGet<Wallet>()?.ConfirmPushed(credited);
        var prefs = Services.Preferences;
        if (prefs.GetString(UnpushedKey, "") == JsonSerializer.Serialize(pushed)) prefs.DeleteKey(UnpushedKey);
    }

    private static int Whole(Dictionary<string, string> saved, string key, int current) =>
        saved.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : current;

    /// <summary>True when the id is an avatar's and the build has its template.</summary>
    internal static bool IsAvatar(World world, string id) => AvatarName().IsMatch(id) && world.Catalogue.GetTemplate(id) is not null;

    [GeneratedRegex("^ZevodazOvovuvuzo[0-9]{1,4}$", RegexOptions.CultureInvariant)]
    private static partial Regex AvatarName();
}
