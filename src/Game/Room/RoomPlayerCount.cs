using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Room;

/// <summary>Shows how many players are in the room ("3 Players"; "0 Players" outside a room).</summary>
public sealed class RoomPlayerCount : Component
{
    private Label? txt;

    protected override void Start() => txt = GetComponent<Label>();

    protected override void Update(float dt)
    {
        if (txt is not null) txt.Text = World.Room.PlayerList.Count + " Players";
    }
}
