namespace Pilgrimage.Game.Player;

/// <summary>The minimap's camera, 500 units above the player.</summary>
public sealed class MiniMapCamera : PlayerFollowerAbove
{
    protected override float Height => 500f;
}
