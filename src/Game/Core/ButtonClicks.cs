using System.Collections;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>Scene buttons: reload the active scene behind the loading screen, or load a scene at once.</summary>
public sealed class ButtonClicks : Component
{
    public const string LoadingScreen = "Transition";

    public void ReloadScene()
    {
        World.Room.LeaveRoom(becomeInactive: true);
        World.Room.Disconnect();
        if (World.Catalogue.GetTemplate(LoadingScreen) is null) Log.Error($"No template named '{LoadingScreen}'.");
        else World.Instantiate(LoadingScreen);
        StartCoroutine(ChangeSceneWithTimer(2, World.Scenes.ActiveSceneName));
    }

    /// <summary>Loads the scene at once: no loading screen, no progress, no leaving the room.</summary>
    public void ChangeScene(string sname) => World.Scenes.LoadSceneAsync(sname);

    private IEnumerator ChangeSceneWithTimer(float tmr, string sname)
    {
        yield return new WaitForSeconds(tmr);
        if (World.TryGet<SceneChange>() is { } change) change.ChangeScene(sname);
        else Log.Error($"No GameManager to change to '{sname}'.");
    }
}
