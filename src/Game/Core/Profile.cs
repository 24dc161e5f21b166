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
    // The account the profile above was saved from; a file without it is restored into any account.
    private const string UnpushedPlayerKey = "unpushedProfilePlayer";
    // Unpushed profiles of other accounts (other servers), by account, set aside until that account logs in again.
    private const string OtherAccountsKey = "unpushedProfilesOfOtherAccounts";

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

    /// <summary>The account whose record the profile came from; null before the record is applied or without a backend.</summary>
    public string? PlayerId { get; internal set; }

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Update(float dt)
    {
        if (!_pushed) return;
        _pushTimer -= dt;
        if (_pushPending && _pushTimer <= 0 && !_pushInFlight) Push();
    }

    /// <summary>
    /// After the cloud record is applied: a profile saved here and never pushed wins over the record's. One saved from
    /// another account (another server's, say) never reaches this record: it is set aside for that account.
    /// </summary>
    public void RestoreUnpushed()
    {
        var prefs = Services.Preferences;
        if (PlayerId is not null && !TakeThisAccountsUnpushed(prefs, PlayerId)) return;
        var text = prefs.GetString(UnpushedKey, "");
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

    /// <summary>
    /// Sets aside the unpushed profile of another account and brings back the one of this account, if any. False when
    /// the unpushed profile is another account's and stays where it is.
    /// </summary>
    private bool TakeThisAccountsUnpushed(IPreferences prefs, string player)
    {
        var owner = prefs.GetString(UnpushedPlayerKey, "");
        var text = prefs.GetString(UnpushedKey, "");
        var foreign = owner.Length > 0 && owner != player && text.Length > 0;
        if (foreign) Log.Info("The profile saved on this device belongs to another account and is kept for it; the player's record is used.");
        var others = OtherAccounts(prefs);
        if (others is null) return !foreign;
        if (foreign)
        {
            others[owner] = text;
            prefs.DeleteKey(UnpushedKey);
            prefs.DeleteKey(UnpushedPlayerKey);
            text = "";
        }
        if (text.Length == 0 && others.Remove(player, out var mine))
        {
            prefs.SetString(UnpushedKey, mine);
            prefs.SetString(UnpushedPlayerKey, player);
        }
        if (others.Count == 0) prefs.DeleteKey(OtherAccountsKey);
        else prefs.SetString(OtherAccountsKey, JsonSerializer.Serialize(others));
        return true;
    }

    // Null when the stored text is unreadable: it is then left as it is and nothing is set aside over it.
    private Dictionary<string, string>? OtherAccounts(IPreferences prefs)
    {
        var text = prefs.GetString(OtherAccountsKey, "");
        if (text.Length == 0) return new(StringComparer.Ordinal);
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new(StringComparer.Ordinal); }
        catch (JsonException e)
        {
            Log.Warning($"The profiles of other accounts saved on this device are unreadable ({e.Message}); they are left as they are.");
            return null;
        }
    }

    /// <summary>Keeps the profile on this device until a push has carried it.</summary>
    internal void SaveLocally(IPreferences prefs)
    {
        ChosenCharacter = CurrentCharacter;
        prefs.SetString(UnpushedKey, JsonSerializer.Serialize(Entries()));
        if (PlayerId is null) prefs.DeleteKey(UnpushedPlayerKey);
        else prefs.SetString(UnpushedPlayerKey, PlayerId);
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
        if (prefs.GetString(UnpushedKey, "") != JsonSerializer.Serialize(pushed)) return;
        prefs.DeleteKey(UnpushedKey);
        prefs.DeleteKey(UnpushedPlayerKey);
    }

    private static int Whole(Dictionary<string, string> saved, string key, int current) =>
        saved.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : current;

    /// <summary>True when the id is an avatar's and the build has its template.</summary>
    internal static bool IsAvatar(World world, string id) => AvatarName().IsMatch(id) && world.Catalogue.GetTemplate(id) is not null;

    [GeneratedRegex("^ZevodazOvovuvuzo[0-9]{1,4}$", RegexOptions.CultureInvariant)]
    private static partial Regex AvatarName();
}
