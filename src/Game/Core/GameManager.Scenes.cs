using System.Collections;
using System.Globalization;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

public sealed partial class GameManager
{
    private int _loadsUnderWay;

    /// <summary>Loads the scene on this kept object, publishing its progress in <see cref="loadingPerc"/>.</summary>
    public void ChangeScene(string sceneName)
    {
        loadingPerc = 0;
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
                loadingPerc = MathF.Ceiling(op.Progress * 100);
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

    /// <summary>Hides the on-screen joystick for 2 s.</summary>
    public void ToggleMj()
    {
        var joystick = World.Find("MyJoystick");
        if (joystick is null) return;
        joystick.SetActive(false);
        StartCoroutine(ReactivateGo(joystick));
    }

    private IEnumerator ReactivateGo(GameObject go)
    {
        yield return new WaitForSeconds(2);
        if (GameObject.Exists(go) && !go.IsPendingDestroy) go.SetActive(true);
    }
}
