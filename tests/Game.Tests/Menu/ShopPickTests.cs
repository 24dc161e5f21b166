using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

/// <summary>Avatar picks in the shop: what the price panel shows and what the Buy button would buy next.</summary>
public sealed class ShopPickTests
{
    private static GameHarness Shopper() => Returning(templates: ItemTemplates(1, 2, 3));

    private static AvatarButton Avatar(GameHarness h, string id) => Child(Selector(h).targetParentShop, id).GetComponent<AvatarButton>()!;

    [Fact]
    public void An_unowned_avatar_clears_the_item_pick_and_shows_its_noor_price_and_the_price_before_the_discount()
    {
        var h = Shopper();
        var selector = Selector(h);
        Child(selector.emojisContentTwo, "3").GetComponent<EmojiButton>()!.SpawnEmoji();
        Assert.Equal("emoji-3", h.Gm.itemToPurchase);

        Avatar(h, "ZevodazOvovuvuzo5").ChooseThisAvatar();

        Assert.Equal(("ZevodazOvovuvuzo5", ""), (h.Gm.charToPurchase, h.Gm.itemToPurchase));
        Assert.Equal((true, false), (selector.pricen!.ActiveSelf, selector.priced!.ActiveSelf));
        Assert.Equal(("40", "134"), (selector.pricent!.Text, selector.pricentAsli!.Text));
    }

    [Fact]
    public void An_owned_avatar_after_unowned_picks_is_used_and_saved_and_leaves_nothing_to_buy()
    {
        var h = Shopper();
        var selector = Selector(h);
        Assert.True(h.Gm.HaveChar("ZevodazOvovuvuzo1"));
        Avatar(h, "ZevodazOvovuvuzo5").ChooseThisAvatar();
        h.Gm.currentCharacter = "ZevodazOvovuvuzo2";
        h.Gm.itemToPurchase = "emoji-3"; // a marker left from an earlier pick
        h.Prefs.DeleteKey("sfxvol");

        Avatar(h, "ZevodazOvovuvuzo1").ChooseThisAvatar();

        Assert.Equal("ZevodazOvovuvuzo1", h.Gm.currentCharacter);
        Assert.True(h.Prefs.HasKey("sfxvol"), "the choice was saved");
        Assert.Equal(("", ""), (h.Gm.charToPurchase, h.Gm.itemToPurchase));
        Assert.False(selector.buyButton!.ActiveSelf);

        h.Gm.noors = 1000;
        h.Gm.coins = 1000;
        Shop(h).PurchaseAvatar();
        Assert.Equal((1000, 1000), (h.Gm.noors, h.Gm.coins));
        Assert.False(h.Gm.HaveChar("ZevodazOvovuvuzo5"));
    }

    [Fact]
    public void An_owned_avatar_lights_its_marks_in_every_list_and_the_avatar_screen_offers_it_to_choose()
    {
        var h = Shopper();
        var menu = TheMenu(h);
        Selector(h).buyButton!.SetActive(false);
        Avatar(h, "ZevodazOvovuvuzo5").ChooseThisAvatar();
        Assert.True(Selector(h).buyButton!.ActiveSelf);
        Assert.Equal((false, true), (menu.initialChooseButton!.ActiveSelf, menu.initialYouCanUnlock!.ActiveSelf));

        Avatar(h, "ZevodazOvovuvuzo7").ChooseThisAvatar();

        Assert.Equal((true, false), (menu.initialChooseButton.ActiveSelf, menu.initialYouCanUnlock.ActiveSelf));
        var buttons = h.World.AllObjects.Where(o => o.IsAlive && o.CompareTag("AvatarButton")).Select(o => o.GetComponent<AvatarButton>()!).ToList();
        Assert.True(buttons.Count(b => b.GameObject.Name == "ZevodazOvovuvuzo7") >= 3, "the avatar screen, the owned list and the shop list each hold one");
        Assert.All(buttons, b => Assert.Equal(b.GameObject.Name == "ZevodazOvovuvuzo7", b.selectionMark!.GetComponent<Platform.Ui.Image>()!.Enabled));
    }
}
