using Pilgrimage.Game.Menu;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>An emoji of the expression panel or the shop: sends the emoji balloon, or previews it in the shop.</summary>
public sealed class EmojiButton : Component
{
    /// <summary>The uniform scale of the sender's copy of the balloon.</summary>
    public const float BalloonScale = 0.002177013f;

    public GameObject? LockButton;
    public bool InShop;
    public string Title = "EmojiX";
    public int PriceNoor = 3;
    public int PriceQuelbit = 6;
    public bool IsNoor;

    public void SpawnEmoji()
    {
        if (InShop) ShopExpression.PressEmoji(this);
        else SendBalloon();
    }

    private void SendBalloon() => BalloonSender.Send(this, "Emoji-" + Name, BalloonScale, ui => ui.EmojiContainer);
}
