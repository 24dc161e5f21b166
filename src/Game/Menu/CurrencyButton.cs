/*
 * Changes the two Wallet balances by the amounts set on the button and has GameManager save the
 * result. In both exchanges the credit comes before the debit, because a credit can still be
 * refused on overflow while the debit's cover has already been checked.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>A currency button: buys Noor with Quelbit, credits Quelbit, or converts 1000 Noor into 100 Quelbit.</summary>
public sealed class CurrencyButton : Component
{
    public const int ConvertNoor = 1000;
    public const int ConvertQuelbit = 100;

    public int Amount = 1;
    public bool IsNoor;
    public int QuelbitEquivalent = 1;

    public void BuyNow()
    {
        SoundEffects.Play(this, "buyquelbitnoor");
        var gameManager = World.TryGet<GameManager>();
        if (gameManager is null) return;
        var wallet = World.Get<Wallet>();
        if (IsNoor)
        {
            // A negative price would pass the balance test, so it is refused here with the same
            // alert.
            if (wallet.Coins < QuelbitEquivalent || QuelbitEquivalent < 0) gameManager.ShowCustomAlert("SimpleAlertMoney");
            else if (wallet.CreditNoors(Amount)) wallet.DebitCoins(QuelbitEquivalent);
        }
        else wallet.CreditCoins(Amount);
        gameManager.SaveSettings();
    }

    public void ConvertNoorToQuelbits()
    {
        var gameManager = World.TryGet<GameManager>();
        var wallet = World.TryGet<Wallet>();
        // Exactly 1000 Noor is enough: 1500 becomes 500, and Quelbit rises by 100.
        if (gameManager is null || wallet is null || wallet.Noors < ConvertNoor) return;
        // A refused credit ends the conversion before any Noor is taken.
        if (!wallet.CreditCoins(ConvertQuelbit)) return;
        wallet.DebitNoors(ConvertNoor);
        gameManager.SaveSettings();
    }
}
