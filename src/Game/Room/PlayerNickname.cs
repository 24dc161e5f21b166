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
        if (label is not null) label.Text = ShownName(owner);
    }

    /// <summary>"Abu-Bakr-123456" shows "Abu-Bakr"; a name without "-" shows whole.</summary>
    public static string ShownName(string networkNickname)
    {
        var dash = networkNickname.LastIndexOf('-');
        return dash < 0 ? networkNickname : networkNickname[..dash];
    }
}
