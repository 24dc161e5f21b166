using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Player;

/// <summary>Shows its object only on the owner's copy of the avatar, or with <see cref="Reversed"/> only on the other players' copies.</summary>
public sealed class DeactivateIFNotMine : NetworkedComponent
{
    public bool Reversed;

    protected override void Start()
    {
        if (!IsMine) GameObject.SetActive(false);
        if (Reversed)
        {
            GameObject.SetActive(false);
            if (!IsMine) GameObject.SetActive(true);
        }
    }
}
