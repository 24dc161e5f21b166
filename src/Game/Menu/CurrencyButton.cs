using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>A currency button: buys Noor with Quelbit, credits Quelbit, or converts 1000 Noor into 100 Quelbit.</summary>
public sealed class CurrencyButton : Component
{
    public const int ConvertNoor = 1000;
    public const int ConvertQuelbit = 100;

    public int amt = 1;
    public bool isNoor;
    public int quelbitEquiv = 1;

    public void BuyNow()
    {
        SoundEffects.Play(this, "buyquelbitnoor");
        var gm = World.TryGet<GameManager>();
        if (gm is null) return;
        if (isNoor)
        {
            if (gm.coins < quelbitEquiv || quelbitEquiv < 0) gm.ShowCustomAlert("SimpleAlertMoney");
            else if (gm.CreditNoors(amt)) gm.DebitCoins(quelbitEquiv);
        }
        else gm.CreditCoins(amt);
        gm.SaveSettings();
    }

    public void ConvertNoorToQuelbits()
    {
        var gm = World.TryGet<GameManager>();
        if (gm is null || gm.noors < ConvertNoor) return;
        if (!gm.CreditCoins(ConvertQuelbit)) return;
        gm.DebitNoors(ConvertNoor);
        gm.SaveSettings();
    }
}
