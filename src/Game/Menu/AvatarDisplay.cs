using System.Collections;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Menu;

/// <summary>The menu's preview model: plays an action on it for 5 s.</summary>
public sealed class AvatarDisplay : Component
{
    public const float ActionSeconds = 5f;

    public Animator? anim;

    public void CancelAction()
    {
        if (World.TryGet<GameManager>() is { } gm) anim?.SetBool(gm.tempstring, false);
    }

    public void SetActionTrigger(string actionName)
    {
        anim?.SetBool(actionName, true);
        StartCoroutine(StopAction(actionName));
    }

    private IEnumerator StopAction(string actionName)
    {
        yield return new WaitForSeconds(ActionSeconds);
        anim?.SetBool(actionName, false);
    }
}
