namespace Pilgrimage.Game.Menu;

/// <summary>What the shop's buy button buys: an avatar or an item ("emoji-3", "chat-12", "action-1") at the price shown.</summary>
public sealed record ShopPick(string Avatar, string Item, int Price, bool InNoor)
{
    public static readonly ShopPick None = new("", "", 0, false);
}
