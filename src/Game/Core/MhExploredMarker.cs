using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>Marks that the player has reached this place: sets <see cref="Profile.MasjidilHaramExplored"/> and saves.</summary>
public sealed class MhExploredMarker : Component
{
    protected override void Start()
    {
        if (World.TryGet<GameManager>() is not { } gameManager)
        {
            Log.Warning("The explored marker found no GameManager.");
            return;
        }
        World.Get<Profile>().MasjidilHaramExplored = 1;
        gameManager.SaveSettings();
    }
}
