using System.Globalization;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>A label that shows the Noor or the Quelbit balance, every frame.</summary>
public sealed class ShowTextCoins : Component
{
    private Label? txt;
    public bool isNoor;

    protected override void Start() => txt = GetComponent<Label>();

    protected override void Update(float dt)
    {
        if (txt is null || World.TryGet<Wallet>() is not { } wallet) return;
        txt.Text = (isNoor ? wallet.Noors : wallet.Coins).ToString(CultureInfo.InvariantCulture);
    }
}
