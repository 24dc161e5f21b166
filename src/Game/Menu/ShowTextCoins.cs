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
        if (txt is null || World.TryGet<GameManager>() is not { } gm) return;
        txt.Text = (isNoor ? World.Get<Wallet>().Noors : World.Get<Wallet>().Coins).ToString(CultureInfo.InvariantCulture);
    }
}
