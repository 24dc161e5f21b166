using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Core;

/// <summary>The player's balances, Quelbit and Noor, and the ledger of the store transactions already credited.</summary>
public sealed class Wallet : Component
{
    // The store transactions already credited, kept until the record holds the balance they went into.
    private const string CreditedKey = "creditedTransactions";

    private int _coins = 10;
    private int _noors = 50;

    /// <summary>The Quelbit balance.</summary>
    public int Coins { get => _coins; set => _coins = value; }

    /// <summary>The Noor balance.</summary>
    public int Noors { get => _noors; set => _noors = value; }

    protected override void OnDestroy() => World.Unregister(this);

    /// <summary>Adds Quelbit; a negative amount or one that would overflow is refused with a log line.</summary>
    public bool CreditCoins(int amount) => Change(ref _coins, amount, "Quelbit");

    public bool CreditNoors(int amount) => Change(ref _noors, amount, "Noor");

    /// <summary>Takes Quelbit; refused when the amount is negative or more than the balance.</summary>
    public bool DebitCoins(int amount) => Take(ref _coins, amount, "Quelbit");

    public bool DebitNoors(int amount) => Take(ref _noors, amount, "Noor");

    /// <summary>True when this store transaction has been credited and not yet confirmed to the store.</summary>
    public bool IsCredited(string transactionId) => CreditedTransactions().Contains(transactionId, StringComparer.Ordinal);

    /// <summary>
    /// Credits a store transaction once: its id is kept with the new balance in the same save, so a transaction the
    /// store hands over again (after a restart, say) is not credited twice. False when it was credited before or refused.
    /// </summary>
    public bool CreditTransaction(string transactionId, int amount)
    {
        if (transactionId.Length == 0 || transactionId.Contains(',', StringComparison.Ordinal) || IsCredited(transactionId)) return false;
        if (!CreditCoins(amount)) return false;
        WriteLedger(CreditedTransactions().Append(transactionId));
        World.TryGet<GameManager>()?.SaveSettings();
        return true;
    }

    /// <summary>Writes the preferences now; true when they are on lasting storage (a credit in them survives a crash).</summary>
    public bool SaveDurably()
    {
        var prefs = Services.Preferences;
        prefs.Save();
        return !prefs.IsDirty;
    }

    /// <summary>Drops from the ledger the transactions the store will never hand over again.</summary>
    public void ForgetConfirmedTransactions()
    {
        if (Services.Store is not { } store) return;
        var ids = CreditedTransactions();
        var left = ids.Where(store.IsPending).ToList();
        if (left.Count < ids.Count) WriteLedger(left);
    }

    /// <summary>The transactions credited so far, in order.</summary>
    internal List<string> CreditedTransactions() =>
        Services.Preferences.GetString(CreditedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>A push carried these credits into the record: they are confirmed to the store and leave the ledger.</summary>
    internal void ConfirmPushed(IReadOnlyList<string> credited)
    {
        if (Services.Store is { } store)
        {
            // An id leaves the ledger only once the store has written that it will not hand it over again.
            foreach (var id in credited) store.ConfirmPendingPurchase(id);
            ForgetConfirmedTransactions();
        }
        else WriteLedger(CreditedTransactions().Except(credited, StringComparer.Ordinal));
    }

    // The ledger's text: the ids separated by ",", none of which may hold one.
    private void WriteLedger(IEnumerable<string> ids) => Services.Preferences.SetString(CreditedKey, string.Join(",", ids));

    private bool Change(ref int balance, int amount, string currency)
    {
        if (amount < 0 || balance > int.MaxValue - amount)
        {
            Log.Warning($"Refused to add {amount} {currency} to {balance}.");
            return false;
        }
        balance += amount;
        return true;
    }

    private bool Take(ref int balance, int amount, string currency)
    {
        if (amount < 0 || amount > balance)
        {
            Log.Warning($"Refused to take {amount} {currency} from {balance}.");
            return false;
        }
        balance -= amount;
        return true;
    }
}
