using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>Scene buttons: reload the active scene behind the loading screen, or load a scene at once.</summary>
public sealed class ButtonClicks : Component
{
    public void ReloadScene()
    {
        World.Room.LeaveRoom(becomeInactive: true);
        World.Room.Disconnect();
        SceneChange.ChangeSceneAfter(this, SceneChange.Delay, World.Scenes.ActiveSceneName);
    }

    /// <summary>Loads the scene at once: no loading screen, no progress, no leaving the room.</summary>
    public void ChangeScene(string sceneName) => World.Scenes.LoadSceneAsync(sceneName);
}
