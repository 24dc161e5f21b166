using System.Collections;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Menu;

/// <summary>The menu's preview model: plays an action on it for 5 s.</summary>
public sealed class AvatarDisplay : Component
{
    public const float ActionSeconds = 5f;

    public Animator? Animator;

    /// <summary>The action flag the model plays last; a cancel clears it on the animator.</summary>
    public string CurrentAction { get; private set; } = "";

    public void CancelAction() => Animator?.SetBool(CurrentAction, false);

    public void SetActionTrigger(string actionName)
    {
        CurrentAction = actionName;
        Animator?.SetBool(actionName, true);
        StartCoroutine(StopAction(actionName));
    }

    private IEnumerator StopAction(string actionName)
    {
        yield return new WaitForSeconds(ActionSeconds);
        Animator?.SetBool(actionName, false);
    }
}
