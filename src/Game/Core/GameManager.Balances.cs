using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Core;

public sealed partial class GameManager
{
    // The profile as last saved, kept locally until a push carries it, so that a change made in the push's cool-down
    // or just before the program ends is not lost; and the store transactions already credited.
    private const string UnpushedKey = "unpushedProfile";
    private const string CreditedKey = "creditedTransactions";

    /// <summary>Adds Quelbit; a negative amount or one that would overflow is refused with a log line.</summary>
    public bool CreditCoins(int amt) => Change(ref coins, amt, "Quelbit");

    public bool CreditNoors(int amt) => Change(ref noors, amt, "Noor");

    /// <summary>Takes Quelbit; refused when the amount is negative or more than the balance.</summary>
    public bool DebitCoins(int amt) => Take(ref coins, amt, "Quelbit");

    public bool DebitNoors(int amt) => Take(ref noors, amt, "Noor");

    /// <summary>True when this store transaction has been credited and not yet confirmed to the store.</summary>
    public bool IsCredited(string transactionId) => CreditedTransactions().Contains(transactionId, StringComparer.Ordinal);

    /// <summary>
    /// Credits a store transaction once: its id is kept with the new balance in the same save, so a transaction the
    /// store hands over again (after a restart, say) is not credited twice. False when it was credited before or refused.
    /// </summary>
    public bool CreditTransaction(string transactionId, int amt)
    {
        if (transactionId.Length == 0 || transactionId.Contains(',', StringComparison.Ordinal) || IsCredited(transactionId)) return false;
        if (!CreditCoins(amt)) return false;
        Services.Preferences.SetString(CreditedKey, string.Join(",", CreditedTransactions().Append(transactionId)));
        SaveSettings();
        return true;
    }

    /// <summary>Writes the preferences now; true when they are on lasting storage (a credit in them survives a crash).</summary>
    public bool SaveDurably()
    {
        var prefs = Services.Preferences;
        prefs.Save();
        return prefs is not MemoryPreferences { IsDirty: true };
    }

    /// <summary>Drops from the ledger the transactions the store will never hand over again.</summary>
    public void ForgetConfirmedTransactions()
    {
        if (Services.Store is not { } store) return;
        var ids = CreditedTransactions();
        var left = ids.Where(store.IsPending).ToList();
        if (left.Count < ids.Count) Services.Preferences.SetString(CreditedKey, string.Join(",", left));
    }

    /// <summary>After the cloud record is applied: a profile saved here and never pushed wins over the record's.</summary>
    public void RestoreUnpushedProfile()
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
        if (saved.TryGetValue("Nickname", out var name) && name.Length > 0) nickname = name;
        if (saved.TryGetValue("ChosenChar", out var chosen) && AvatarName().IsMatch(chosen) && World.Catalogue.GetTemplate(chosen) is not null) choosenchar = chosen;
        mhexplored = Whole(saved, "MHExplorer", mhexplored);
        coins = Whole(saved, "Coins", coins);
        noors = Whole(saved, "Noors", noors);
        Log.Info($"The profile saved on this device and not yet in the player's record is used: {coins} Quelbit, {noors} Noor.");
        // The save takes the chosen avatar from the one in use.
        currentCharacter = choosenchar;
        SaveSettings();
    }

    private Dictionary<string, string> ProfileEntries() => new(StringComparer.Ordinal)
    {
        ["Nickname"] = nickname,
        ["ChosenChar"] = choosenchar,
        ["MHExplorer"] = mhexplored.ToString(CultureInfo.InvariantCulture),
        ["Coins"] = coins.ToString(CultureInfo.InvariantCulture),
        ["Noors"] = noors.ToString(CultureInfo.InvariantCulture),
    };

    private void SaveProfileLocally(IPreferences prefs) => prefs.SetString(UnpushedKey, JsonSerializer.Serialize(ProfileEntries()));

    private List<string> CreditedTransactions() =>
        Services.Preferences.GetString(CreditedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>A push succeeded: what it carried is in the record, so its transactions are confirmed to the store.</summary>
    private void OnProfilePushed(Dictionary<string, string> pushed, IReadOnlyList<string> credited)
    {
        var prefs = Services.Preferences;
        if (Services.Store is { } store)
        {
            // An id leaves the ledger only once the store has written that it will not hand it over again.
            foreach (var id in credited) store.ConfirmPendingPurchase(id);
            ForgetConfirmedTransactions();
        }
        else prefs.SetString(CreditedKey, string.Join(",", CreditedTransactions().Except(credited, StringComparer.Ordinal)));
        if (prefs.GetString(UnpushedKey, "") == JsonSerializer.Serialize(pushed)) prefs.DeleteKey(UnpushedKey);
    }

    private static int Whole(Dictionary<string, string> saved, string key, int current) =>
        saved.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : current;

    private bool Change(ref int balance, int amt, string currency)
    {
        if (amt < 0 || balance > int.MaxValue - amt)
        {
            Log.Warning($"Refused to add {amt} {currency} to {balance}.");
            return false;
        }
        balance += amt;
        return true;
    }

    private bool Take(ref int balance, int amt, string currency)
    {
        if (amt < 0 || amt > balance)
        {
            Log.Warning($"Refused to take {amt} {currency} from {balance}.");
            return false;
        }
        balance -= amt;
        return true;
    }

    [GeneratedRegex("^ZevodazOvovuvuzo[0-9]{1,4}$", RegexOptions.CultureInvariant)]
    private static partial Regex AvatarName();
}
