using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Game.Player;

/// <summary>Places one copy of the minimap's star marker when it starts.</summary>
public sealed class MiniMapSystem : Component
{
    public Template? starIcon;

    protected override void Start()
    {
        if (starIcon is null)
        {
            Log.Warning("MiniMapSystem has no star marker template.");
            return;
        }
        World.Instantiate(starIcon);
    }
}
