/*
 * Presses avatar buttons in the shop list and checks the selector's pick, the price panel and the
 * selection marks. An unowned avatar becomes the pick and waits for the Buy button, while an owned
 * one is put to use and saved at once and leaves the pick empty. Several tests first leave an
 * emoji or another avatar picked, because a leftover pick could otherwise be bought by the next
 * press on Buy.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

/// <summary>Avatar picks in the shop: what the price panel shows and what the Buy button would buy next.</summary>
public sealed class ShopPickTests
{
    private static GameHarness Shopper() => Returning(templates: ItemTemplates(1, 2, 3));

    private static AvatarButton Avatar(GameHarness h, string id) => Child(Selector(h).TargetParentShop, id).GetComponent<AvatarButton>()!;

    [Fact]
    public void An_unowned_avatar_clears_the_item_pick_and_shows_its_noor_price_and_the_price_before_the_discount()
    {
        var h = Shopper();
        var selector = Selector(h);
        // An item is picked first so that the avatar has something to clear.
        Child(selector.EmojisContentTwo, "3").GetComponent<EmojiButton>()!.SpawnEmoji();
        Assert.Equal("emoji-3", selector.Pick.Item);

        Avatar(h, "ZevodazOvovuvuzo5").ChooseThisAvatar();

        Assert.Equal(("ZevodazOvovuvuzo5", ""), (selector.Pick.Avatar, selector.Pick.Item));
        Assert.Equal((true, false), (selector.PriceNoor!.ActiveSelf, selector.PriceQuelbit!.ActiveSelf));
        // At the default discount of 0.7 the 40 noors are 0.3 of the earlier price: 40 / 0.3 =
        // 133.3, rounded up to 134.
        Assert.Equal(("40", "134"), (selector.PriceNoorText!.Text, selector.PriceNoorOriginalText!.Text));
    }

    [Fact]
    public void An_owned_avatar_after_unowned_picks_is_used_and_saved_and_leaves_nothing_to_buy()
    {
        var h = Shopper();
        var selector = Selector(h);
        Assert.True(h.World.Get<OwnedItems>().Characters.Contains("ZevodazOvovuvuzo1"));
        Avatar(h, "ZevodazOvovuvuzo5").ChooseThisAvatar();
        // Another avatar is put in use first, so that going back to number 1 is a change the test
        // can see.
        h.World.Get<Profile>().CurrentCharacter = "ZevodazOvovuvuzo2";
        selector.PickItem("emoji-3"); // a pick left from an earlier press
        // Saving the settings writes this key, so once deleted, its return shows that a save took
        // place.
        h.Prefs.DeleteKey("sfxvol");

        Avatar(h, "ZevodazOvovuvuzo1").ChooseThisAvatar();

        Assert.Equal("ZevodazOvovuvuzo1", h.World.Get<Profile>().CurrentCharacter);
        Assert.True(h.Prefs.HasKey("sfxvol"), "the choice was saved");
        Assert.Equal(("", ""), (selector.Pick.Avatar, selector.Pick.Item));
        Assert.False(selector.BuyButton!.ActiveSelf);

        // Plenty of both currencies, so that a lack of money cannot be the reason why nothing is
        // bought.
        h.World.Get<Wallet>().Noors = 1000;
        h.World.Get<Wallet>().Coins = 1000;
        Shop(h).PurchaseAvatar();
        Assert.Equal((1000, 1000), (h.World.Get<Wallet>().Noors, h.World.Get<Wallet>().Coins));
        Assert.False(h.World.Get<OwnedItems>().Characters.Contains("ZevodazOvovuvuzo5"));
    }

    [Fact]
    public void An_owned_avatar_lights_its_marks_in_every_list_and_the_avatar_screen_offers_it_to_choose()
    {
        var h = Shopper();
        var menu = TheMenu(h);
        Selector(h).BuyButton!.SetActive(false);
        Avatar(h, "ZevodazOvovuvuzo5").ChooseThisAvatar();
        Assert.True(Selector(h).BuyButton!.ActiveSelf);
        // Number 5 is not owned, so the avatar screen shows the unlock note in place of the choose
        // button; number 7 below is owned and swaps them.
        Assert.Equal((false, true), (menu.InitialChooseButton!.ActiveSelf, menu.InitialYouCanUnlock!.ActiveSelf));

        Avatar(h, "ZevodazOvovuvuzo7").ChooseThisAvatar();

        Assert.Equal((true, false), (menu.InitialChooseButton.ActiveSelf, menu.InitialYouCanUnlock.ActiveSelf));
        // The tag gathers the buttons of all lists at once, and IsAlive leaves out objects already
        // destroyed.
        var buttons = h.World.AllObjects.Where(o => o.IsAlive && o.CompareTag("AvatarButton")).Select(o => o.GetComponent<AvatarButton>()!).ToList();
        Assert.True(buttons.Count(b => b.GameObject.Name == "ZevodazOvovuvuzo7") >= 3, "the avatar screen, the owned list and the shop list each hold one");
        // Lit for number 7 and dark for the others, so the mark of the avatar used before must
        // have gone out in the other lists too.
        Assert.All(buttons, b => Assert.Equal(b.GameObject.Name == "ZevodazOvovuvuzo7", b.SelectionMark!.GetComponent<Platform.Ui.Image>()!.Enabled));
    }
}
