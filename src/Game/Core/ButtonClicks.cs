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
    public void ChangeScene(string sceneName) => World.Scenes.LoadSceneAsync(sceneName);

    private IEnumerator ChangeSceneWithTimer(float seconds, string sceneName)
    {
        yield return new WaitForSeconds(seconds);
        if (World.TryGet<SceneChange>() is { } change) change.ChangeScene(sceneName);
        else Log.Error($"No GameManager to change to '{sceneName}'.");
    }
}
