namespace Pilgrimage.Game.Player;

/// <summary>The player's marker on the minimap, 300 units above the player.</summary>
public sealed class PlayerIcon : PlayerFollowerAbove
{
    protected override float Height => 300f;
}
