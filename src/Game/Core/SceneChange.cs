using System.Collections;
using System.Globalization;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>A change of scene under way: its target, its progress for the loading screen, and where to arrive.</summary>
public sealed class SceneChange : Component
{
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
