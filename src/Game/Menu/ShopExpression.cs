/*
 * Handles presses on the shop's emoji, chat and action buttons. Each press first goes through
 * Pick, which sets or clears the selector's purchase pick and the buy button, then shows a
 * preview, then fills the price panel. Emojis and chats preview as a balloon at the avatar's head,
 * actions as an animation on the preview model. The class keeps no state of its own: the pick
 * lives in the CharacterSelector, where PageShop reads it.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>What the emoji, chat-phrase and action buttons do in the shop: preview the item and fill the price panel.</summary>
public static class ShopExpression
{
    public const float PreviewScale = 0.0005f;
    public static readonly Vector3 EmojiOffset = new(-0.005f, -0.2f, 0);
    public static readonly Vector3 ChatOffset = new(0, -0.35f, 0);

    public static void PressEmoji(EmojiButton button)
    {
        // False means that no OwnedItems was found, and then neither preview nor price is shown.
        // The button's object name is the item's key.
        if (!Pick(button, "emoji-", o => o.Emojis.Contains(button.Name))) return;
        Balloon(button, "Emoji-" + button.Name, EmojiOffset);
        Price(button, button.Title, button.IsNoor, button.PriceNoor, button.PriceQuelbit);
    }

    public static void PressChat(ChatWordsButton button)
    {
        if (!Pick(button, "chat-", o => o.Chats.Contains(button.Name))) return;
        Balloon(button, "Chat-" + button.Name, ChatOffset);
        Price(button, button.Title, button.IsNoor, button.PriceNoor, button.PriceQuelbit);
    }

    public static void PressAction(ActionsButton button)
    {
        if (!Pick(button, "action-", o => o.Reactions.Contains(button.Name))) return;
        var world = button.World;
        var holder = world.Find("CPlaceholder");
        // The preview model is expected as the first child of CPlaceholder; an empty holder, or a
        // child without an AvatarDisplay, gives null.
        var display = holder is { Transform.ChildCount: > 0 } ? holder.Transform.GetChild(0).GameObject.GetComponent<AvatarDisplay>() : null;
        if (display is null) button.Log.Warning("No preview model to play the action on.");
        else
        {
            // The running action is cancelled before the new trigger is set, so presses in a row
            // do not overlap.
            display.CancelAction();
            display.SetActionTrigger("Action" + ActionsButton.GetActionName(button.Name));
        }
        Price(button, button.Title, button.IsNoor, button.PriceNoor, button.PriceQuelbit);
    }

    /// <summary>Marks the item for purchase when it is not owned; false when there is no state record to mark it in.</summary>
    private static bool Pick(Component button, string kind, Func<OwnedItems, bool> isOwned)
    {
        SoundEffects.Play(button, "popups");
        var owned = button.World.TryGet<OwnedItems>();
        if (owned is null)
        {
            button.Log.Error("A shop item found no GameManager.");
            return false;
        }
        var selector = Selector(button);
        if (isOwned(owned))
        {
            // The price panel now shows this item, so no earlier pick may be bought at its price.
            selector?.ClearPick();
            selector?.BuyButton?.SetActive(false);
        }
        else
        {
            // "emoji-" with a button named "3" gives "emoji-3", the form PageShop's ItemKey
            // pattern demands before it sells anything.
            selector?.PickItem(kind + button.Name);
            selector?.BuyButton?.SetActive(true);
        }
        // Also true for an owned item: it can still be previewed, only not bought.
        return true;
    }

    private static void Balloon(Component button, string template, Vector3 offset)
    {
        var world = button.World;
        // Old balloons go before the checks below, so a failed preview does not leave the previous
        // item's balloon beside the new price.
        foreach (var old in world.FindAllWithTag("CameraFacer")) world.Destroy(old);
        var head = world.Find("HeadPoint");
        if (head is null) { button.Log.Warning("No 'HeadPoint' to show the preview at."); return; }
        if (world.Catalogue.GetTemplate(template) is null) { button.Log.Warning($"No template '{template}' to preview."); return; }
        var copy = world.Instantiate(template, head.Transform.Position, head.Transform.Rotation);
        copy.Transform.LocalScale = new Vector3(PreviewScale);
        // The offset is added as it stands, without being turned by the head's rotation.
        copy.Transform.Position += offset;
    }

    private static void Price(Component button, string title, bool isNoor, int priceNoor, int priceQuelbit)
    {
        if (Selector(button) is { } selector) selector.ShowPrice(title, isNoor, priceNoor, priceQuelbit);
        else button.Log.Warning($"No '{CharacterSelector.ObjectName}' to show the price in.");
    }

    private static CharacterSelector? Selector(Component button) =>
        button.World.Find(CharacterSelector.ObjectName)?.GetComponent<CharacterSelector>();
}
