using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Room;

/// <summary>Shows how many players are in the room ("3 Players"; "0 Players" outside a room).</summary>
public sealed class RoomPlayerCount : Component
{
    private Label? _text;
    private int _shown = -1;

    protected override void Start() => _text = GetComponent<Label>();

    protected override void Update(float dt)
    {
        var count = World.Room.PlayerCount;
        if (_text is null || count == _shown) return;
        _shown = count;
        _text.Text = count + " Players";
    }
}
