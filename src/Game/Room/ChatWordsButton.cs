using Pilgrimage.Game.Menu;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>A chat phrase of the expression panel or the shop: sends the phrase balloon, or previews it in the shop.</summary>
public sealed class ChatWordsButton : Component
{
    /// <summary>The uniform scale of the sender's copy of the balloon.</summary>
    public const float BalloonScale = 0.00108019f;

    public GameObject? lockicon;
    public bool inShop;
    public string title = "ChatX";
    public int pricen = 3;
    public int priced = 6;
    public bool isnoor;

    public void TriggerChat()
    {
        if (inShop) ShopExpression.PressChat(this);
        else SendBalloon();
    }

    private void SendBalloon() => BalloonSender.Send(this, "Chat-" + Name, BalloonScale, ui => ui.chatsContainer);
}
