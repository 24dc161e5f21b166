using Pilgrimage.Game.Room;

namespace Pilgrimage.Game.Menu;

/// <summary>What the emoji, chat-phrase and action buttons do in the shop: preview the item and fill the price panel.</summary>
public static class ShopExpression
{
    public static void PressEmoji(EmojiButton button)
    {
    }

    public static void PressChat(ChatWordsButton button)
    {
    }

    public static void PressAction(ActionsButton button)
    {
    }
}
