using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Player;

/// <summary>Shows its object only on the owner's copy of the avatar, or with <see cref="reversed"/> only on the other players' copies.</summary>
public sealed class DeactivateIFNotMine : NetworkedComponent
{
    public bool reversed;

    protected override void Start()
    {
        if (!IsMine) GameObject.SetActive(false);
        if (reversed)
        {
            GameObject.SetActive(false);
            if (!IsMine) GameObject.SetActive(true);
        }
    }
}
