using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Recitation;

/// <summary>One button of the surah list: plays its entry.</summary>
public sealed class SurahButton : Component
{
    public int SurahIndex;

    public void Recite()
    {
        if (World.TryGet<PlaylistQuran>() is { } list && list.GameObject.IsAlive) list.PlayByIndex(SurahIndex);
        else Log.Warning("No surah list in this scene.");
    }
}
