using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Recitation;

/// <summary>One button of the surah list: plays its entry.</summary>
public sealed class SurahButton : Component
{
    public int sIndex;

    public void Recite()
    {
        if (World.TryGet<PlaylistQuran>() is { } list && list.GameObject.IsAlive) list.PlayByIndex(sIndex);
        else Log.Warning("No surah list in this scene.");
    }
}
