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
        if (_text is null || World.TryGet<GameManager>() is not { } gameManager) return;
        _text.Text = (IsNoor ? World.Get<Wallet>().Noors : World.Get<Wallet>().Coins).ToString(CultureInfo.InvariantCulture);
    }
}
