using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>An action of the expression panel or the shop: plays it on the local avatar, or on the menu's preview.</summary>
public sealed class ActionsButton : Component
{
    public GameObject? LockIcon;
    public bool InShop;
    public string Title = "ReactionX";
    public int PriceNoor = 3;
    public int PriceQuelbit = 6;
    public bool IsNoor;

    public void TriggerAction()
    {
        if (InShop) ShopExpression.PressAction(this);
        else PlayOnAvatar();
    }

    /// <summary>The animation name of an action id; an unknown id claps.</summary>
    public static string GetActionName(string code) => code switch
    {
        "1" => "Clapping",
        "2" => "Waving",
        "3" => "Pray",
        "4" => "Prostrate",
        "5" => "Sit",
        "6" => "Bersila",
        "7" => "SitPray",
        "8" => "BersilaPray",
        "9" => "RaiseHand",
        _ => "Clapping",
    };

    private void PlayOnAvatar()
    {
        var sceneUi = LocalAvatar.Interface(World);
        var player = LocalAvatar.Player(World);
        if (player is null)
        {
            Log.Info("No avatar yet; the action is not played.");
            sceneUi?.ClosePanel(sceneUi.ActionsContainer);
            return;
        }
        SoundEffects.Play(this, "popups");
        var flag = "Action" + GetActionName(Name);
        player.CancelAction();
        player.SetActionTrigger(flag);
        sceneUi?.ClosePanel(sceneUi.ActionsContainer);
    }
}
