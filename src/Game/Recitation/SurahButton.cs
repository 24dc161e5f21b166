using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Recitation;

/// <summary>One button of the surah list: plays its entry.</summary>
public sealed class SurahButton : Component
{
    public int sIndex;

    public void Recite()
    {
        if (PlaylistQuran.instance is { } list && list.GameObject.IsAlive) list.PlayByIndex(sIndex);
        else Log.Warning("No surah list in this scene.");
    }
}
