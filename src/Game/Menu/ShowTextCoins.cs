using System.Globalization;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>A label that shows the Noor or the Quelbit balance, every frame.</summary>
public sealed class ShowTextCoins : Component
{
    private Label? _text;
    public bool IsNoor;

    protected override void Start() => _text = GetComponent<Label>();

    protected override void Update(float dt)
    {
        if (_text is null || World.TryGet<Wallet>() is not { } wallet) return;
        _text.Text = (IsNoor ? wallet.Noors : wallet.Coins).ToString(CultureInfo.InvariantCulture);
    }
}
