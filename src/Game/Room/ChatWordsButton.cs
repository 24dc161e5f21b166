using Pilgrimage.Game.Menu;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>A chat phrase of the expression panel or the shop: sends the phrase balloon, or previews it in the shop.</summary>
public sealed class ChatWordsButton : Component
{
    /// <summary>The uniform scale of the sender's copy of the balloon.</summary>
    public const float BalloonScale = 0.00108019f;

    public GameObject? LockIcon;
    public bool InShop;
    public string Title = "ChatX";
    public int PriceNoor = 3;
    public int PriceQuelbit = 6;
    public bool IsNoor;

    public void TriggerChat()
    {
        if (InShop) ShopExpression.PressChat(this);
        else SendBalloon();
    }

    private void SendBalloon() => BalloonSender.Send(this, "Chat-" + Name, BalloonScale, ui => ui.ChatsContainer);
}
