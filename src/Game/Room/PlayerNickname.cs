using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Room;

/// <summary>The name tag of an avatar: the owner's network nickname without the suffix after its last "-".</summary>
public sealed class PlayerNickname : NetworkedComponent
{
    protected override void Start()
    {
        var owner = View?.OwnerNickName;
        if (owner is null) return;
        var label = GetComponent<Label>();
        if (label is not null) label.Text = NameRules.ShownPart(owner);
    }
}
