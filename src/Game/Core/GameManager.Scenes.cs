/*
 * Switches the joystick off, then on again from a coroutine on this manager, which is kept across
 * scene loads.
 */
using System.Collections;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

public sealed partial class GameManager
{
    /// <summary>Hides the on-screen joystick for 2 s.</summary>
    public void ToggleMyJoystick()
    {
        var joystick = World.Find("MyJoystick");
        if (joystick is null) return;
        joystick.SetActive(false);
        StartCoroutine(ReactivateGameObject(joystick));
    }

    private static IEnumerator ReactivateGameObject(GameObject go)
    {
        yield return new WaitForSeconds(2);
        // The wait can outlast the joystick, for example when its scene is unloaded meanwhile.
        if (GameObject.Exists(go) && !go.IsPendingDestroy) go.SetActive(true);
    }
}
