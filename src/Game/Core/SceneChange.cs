using System.Collections;
using System.Globalization;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>
/// A change of scene under way: its target, its progress for the loading screen, and where to arrive; and the ways
/// of asking for one: behind the loading screen at once or after a wait.
/// </summary>
public sealed class SceneChange : Component
{
    /// <summary>The template of the loading screen.</summary>
    public const string LoadingScreen = "Transition";

    /// <summary>Seconds a delayed change waits between showing the loading screen and asking for the scene.</summary>
    public const float Delay = 2f;

    private int _loadsUnderWay;

    /// <summary>The scene the last change asked for.</summary>
    public string SceneToLoad { get; set; } = "";

    /// <summary>The load's progress in whole percent.</summary>
    public float LoadingPercent { get; set; }

    /// <summary>The object of the next scene the avatar arrives at; empty for the scene's spawn point.</summary>
    public string CustomSpawnPoint { get; set; } = "";

    protected override void OnDestroy() => World.Unregister(this);

    /// <summary>Loads the scene on this kept object, publishing its progress in <see cref="LoadingPercent"/>.</summary>
    public void ChangeScene(string sceneName)
    {
        LoadingPercent = 0;
        StartCoroutine(LoadScene(sceneName));
    }

    /// <summary>A copy of the loading screen at the top of the caller's scene; null (logged) when the build has none.</summary>
    public static GameObject? ShowLoadingScreen(Component caller)
    {
        if (caller.World.Catalogue.GetTemplate(LoadingScreen) is null)
        {
            caller.Log.Error($"No template named '{LoadingScreen}'.");
            return null;
        }
        return caller.World.Instantiate(LoadingScreen);
    }

    /// <summary>
    /// Shows the loading screen, waits <paramref name="seconds"/>, then leaves the room when asked and changes to the
    /// scene. The wait runs on the caller, so it ends with the caller (and with the caller's scene).
    /// </summary>
    public static Routine ChangeSceneAfter(Component caller, float seconds, string sceneName, bool leaveRoom = false)
    {
        ShowLoadingScreen(caller);
        return caller.StartCoroutine(ChangeSceneWithTimer(caller.World, seconds, sceneName, leaveRoom));
    }

    /// <summary>Changes scene through the world's change, which shows progress; without one, loads the scene directly.</summary>
    public static void ChangeSceneIn(World world, string sceneName)
    {
        if (world.TryGet<SceneChange>() is { } change)
        {
            change.ChangeScene(sceneName);
            return;
        }
        world.Log.Warning($"No GameManager to show the progress of the change to '{sceneName}'; the scene loads directly.");
        world.Scenes.LoadSceneAsync(sceneName);
    }

    private static IEnumerator ChangeSceneWithTimer(World world, float seconds, string sceneName, bool leaveRoom)
    {
        yield return new WaitForSeconds(seconds);
        if (leaveRoom)
        {
            world.Room.LeaveRoom(becomeInactive: true);
            world.Room.Disconnect();
        }
        ChangeSceneIn(world, sceneName);
    }

    private IEnumerator LoadScene(string sceneName)
    {
        _loadsUnderWay++;
        try
        {
            yield return null;
            var op = World.Scenes.LoadSceneAsync(sceneName);
            op.AllowSceneActivation = true;
            Log.Info("Pro :" + op.Progress.ToString(CultureInfo.InvariantCulture));
            while (!op.IsDone)
            {
                LoadingPercent = MathF.Ceiling(op.Progress * 100);
                yield return null;
            }
            if (op.Error is null) yield break;
            if (_loadsUnderWay > 1)
            {
                // A later change took this one's place; its own screen stays up for it.
                Log.Warning($"The change to '{sceneName}' gave way to a later one.");
                yield break;
            }
            // Nothing will replace this scene, so its loading screens must go.
            foreach (var screen in World.FindObjectsOfType<Transition>()) World.Destroy(screen.GameObject);
            Log.Error($"Scene '{sceneName}' could not be loaded ({op.Error}); the loading screen is removed.");
        }
        finally
        {
            _loadsUnderWay--;
        }
    }
}
