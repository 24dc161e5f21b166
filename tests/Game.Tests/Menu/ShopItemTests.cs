/*
 * Checks emoji, chat and action items from the press on a list button to the purchase. Shopper
 * starts a player with a known set of owned items, Press triggers a button in the shop lists, and
 * the selector then holds the pick that the shop buys. Results are read from the wallet, from the
 * owned items through Owns, and from the labels and the preview's animator. Coins are the currency
 * the menu captions as quelbit.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

/// <summary>Emoji, chat and action items in the shop and my-character lists, and the balances the menu shows.</summary>
public sealed class ShopItemTests
{
    /// <summary>Owns emojis 1 and 2, chat phrases 1 and 5, action 1.</summary>
    private static GameHarness Shopper()
    {
        // Ownership is stored as comma-separated ids and must be in the preferences before the
        // menu starts and fills its lists.
        var prefs = new Platform.Prefs.MemoryPreferences();
        prefs.SetString("ownedEmojisString2", "1,2");
        prefs.SetString("ownedChatsString2", "1,5");
        prefs.SetString("ownedReactionsString2", "1");
        return Returning(prefs: prefs, templates: ItemTemplates(1, 2, 3, 4, 5, 6));
    }

    /// <summary>
    /// Uses the ContentTwo lists, which hold unowned items as well as owned ones. A kind other than
    /// emoji or chat counts as an action, the same as in Owns.
    /// </summary>
    private static void Press(GameHarness h, string kind, string id)
    {
        var s = Selector(h);
        switch (kind)
        {
            case "emoji": Child(s.EmojisContentTwo, id).GetComponent<EmojiButton>()!.SpawnEmoji(); break;
            case "chat": Child(s.ChatsContentTwo, id).GetComponent<ChatWordsButton>()!.TriggerChat(); break;
            default: Child(s.ReactionsContentTwo, id).GetComponent<ActionsButton>()!.TriggerAction(); break;
        }
    }

    private static bool Owns(GameHarness h, string kind, string id) =>
        kind switch { "emoji" => h.World.Get<OwnedItems>().Emojis.Contains(id), "chat" => h.World.Get<OwnedItems>().Chats.Contains(id), _ => h.World.Get<OwnedItems>().Reactions.Contains(id) };

    /// <summary>
    /// The price that is not zero names the currency. Chat phrases 2 and 3 differ in it, so the
    /// currency belongs to the item and not to its kind.
    /// </summary>
    [Theory]
    //          kind, id, noor price, quelbit price
    [InlineData("emoji", "3", 0, 6)]
    [InlineData("chat", "2", 20, 0)]
    [InlineData("chat", "3", 0, 6)]
    [InlineData("action", "2", 20, 0)]
    public void An_unowned_pick_is_offered_under_its_own_key_at_its_own_price_and_bought_with_it(string kind, string id, int noorPrice, int quelbitPrice)
    {
        var h = Shopper();
        (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins) = (100, 100);
        // Turned off first, so that finding it on below proves that the press did it.
        Selector(h).BuyButton!.SetActive(false);

        Press(h, kind, id);

        var pick = Selector(h).Pick;
        Assert.Equal(($"{kind}-{id}", ""), (pick.Item, pick.Avatar));
        // Puts the pick's single price into the column of its currency: 20 in noors becomes (20,
        // 0), 6 in quelbits becomes (0, 6).
        Assert.Equal((noorPrice, quelbitPrice), pick.InNoor ? (pick.Price, 0) : (0, pick.Price));
        Assert.Equal("Item " + id, Selector(h).Title!.Text);
        Assert.True(Selector(h).BuyButton!.ActiveSelf);

        Shop(h).PurchaseAvatar();
        Assert.True(Owns(h, kind, id));
        // Emoji 3 leaves (100, 94) and chat phrase 2 leaves (80, 100); the other balance must not
        // move.
        Assert.Equal((100 - noorPrice, 100 - quelbitPrice), (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins));
    }

    [Theory]
    [InlineData("emoji", "2")]
    [InlineData("chat", "5")]
    [InlineData("action", "1")]
    public void An_owned_item_left_as_the_purchase_is_not_charged_again(string kind, string id)
    {
        var h = Shopper();
        (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins) = (100, 100);
        // The pick is made by hand and passed straight to Buy, so it is Buy itself that has to
        // refuse an item already owned, although 100 coins would pay for it.
        Shop(h).Buy(new ShopPick("", $"{kind}-{id}", 6, false), Selector(h));

        Assert.Equal((100, 100), (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins));
        Assert.True(h.Logged("owned already"));
    }

    [Fact]
    public void Every_item_list_of_the_menu_previews_in_the_shop()
    {
        var h = Shopper();
        var s = Selector(h);
        var lists = new[] { s.EmojisContentOne, s.EmojisContentTwo, s.ChatsContentOne, s.ChatsContentTwo, s.ReactionsContentOne, s.ReactionsContentTwo };
        foreach (var item in lists.SelectMany(l => l!.Transform.Children).Select(c => c.GameObject))
        {
            // An item has one of three button types, and the first one found answers. An item with
            // none of them fails the test on the last lookup.
            var inShop = item.GetComponent<EmojiButton>()?.InShop ?? item.GetComponent<ChatWordsButton>()?.InShop ?? item.GetComponent<ActionsButton>()!.InShop;
            Assert.True(inShop, $"{item.Name} of {item.Transform.Parent!.GameObject.Name} is not in shop mode");
        }
    }

    [Fact]
    public void A_second_action_preview_stops_the_first()
    {
        var h = Shopper();
        Press(h, "action", "2");
        // The animator is fetched once and read again after the second press, as both actions play
        // on the same model.
        var anim = ObjectNamed(h, "CPlaceholder").Transform.GetChild(0).GameObject.GetComponent<AvatarDisplay>()!.Animator!;
        Assert.True(anim.GetBool("ActionWaving"));

        Press(h, "action", "1");

        // Action 2 sets ActionWaving and action 1 sets ActionClapping; the first flag must be
        // cleared, or both would play.
        Assert.Equal((false, true), (anim.GetBool("ActionWaving"), anim.GetBool("ActionClapping")));
    }

    [Fact]
    public void The_balances_show_each_currency_under_its_own_caption()
    {
        var h = Shopper();
        (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins) = (123, 45);
        TheMenu(h).OpenCurrencies(true);
        h.Host.Step(2);
        var popup = h.World.Roots.Last(r => r.Name == "Currencies");
        string Text(GameObject at, string path) => at.Transform.Find(path)!.GameObject.GetComponent<Label>()!.Text;

        // The two amounts differ, so balances under each other's caption would fail here.
        Assert.Equal(("123", "45"), (Text(ObjectNamed(h, "NoorBalance"), "Amount"), Text(ObjectNamed(h, "QuelbitBalance"), "Amount")));
        Assert.Equal("123", Text(popup, "Window/PNoor/Balance"));
        // The popup opens on the noor panel; the toggle brings up the quelbit panel, whose balance
        // is read one frame later.
        popup.GetComponent<Currencies>()!.TogglePanel();
        h.Host.Step();
        Assert.Equal("45", Text(popup, "Window/PQuelbit/Balance"));
    }
}
