/*
 * Covers the shop from the lists it builds to the purchases it makes, with the previews, prices
 * and camera moves between. A button in a list sets the selector's pick, PurchaseAvatar buys that
 * pick, and Buy takes a pick directly, which lets a test try prices and items that the buttons
 * would not give. A purchase changes the wallet and the owned items, saves the preferences and
 * pushes the profile to the cloud. Saved and Unsave work as a pair to tell whether a save
 * happened.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Menu;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

public sealed class ShopTests
{
    /// <summary>
    /// The two avatars owned at the start: the one in use, then one that is owned but not in use.
    /// </summary>
    private static readonly string[] StartingAndOther = ["ZevodazOvovuvuzo1", "ZevodazOvovuvuzo7"];

    /// <summary>
    /// Id 9 has a template but lies above the number of items the shop lists.
    /// </summary>
    private static GameHarness Shopper() => Returning(templates: ItemTemplates(1, 2, 3, 4, 5, 6, 9));

    /// <summary>
    /// Tells of a save by a key that saving the settings writes. It means something after Unsave
    /// has removed the key, as an earlier save leaves it behind.
    /// </summary>
    private static bool Saved(GameHarness h) => h.Prefs.HasKey("sfxvol");

    private static void Unsave(GameHarness h) => h.Prefs.DeleteKey("sfxvol");

    /// <summary>
    /// The rows sit on the edge: 2 noors against a price of 3 are refused, while exactly 3 are
    /// enough and leave 0. In the last row no price is set at all, and the purchase is refused
    /// although there are 10 coins.
    /// </summary>
    [Theory]
    // avatar id, noor price, quelbit price, noors, coins, bought, noors after, coins after, alert
    [InlineData(3, 0, 2, 10, false, 2, 10, "SimpleAlertMoneyNoor")]
    [InlineData(3, 0, 3, 10, true, 0, 10, null)]
    [InlineData(0, 6, 50, 5, false, 50, 5, "SimpleAlertMoneyQuelbit")]
    [InlineData(0, 6, 50, 6, true, 50, 0, null)]
    [InlineData(0, 0, 50, 10, false, 50, 10, "SimpleAlertMoneyQuelbit")]
    public void The_buy_button_charges_what_the_selection_costs_or_shows_the_alert_and_changes_nothing(
        int noorPrice, int quelbitPrice, int noors, int coins, bool bought, int noorsAfter, int coinsAfter, string? alert)
    {
        var h = Shopper();
        var gm = h.Gm;
        (gm.World.Get<Wallet>().Noors, gm.World.Get<Wallet>().Coins) = (noors, coins);
        Unsave(h);

        // The price that is not zero is taken along with its currency; with both zero the pick
        // costs 0 quelbits, which leads to the quelbit alert.
        Shop(h).Buy(new ShopPick("ZevodazOvovuvuzo2", "", noorPrice != 0 ? noorPrice : quelbitPrice, noorPrice != 0), Selector(h));

        Assert.Equal((bought, noorsAfter, coinsAfter), (gm.World.Get<OwnedItems>().Characters.Contains("ZevodazOvovuvuzo2"), gm.World.Get<Wallet>().Noors, gm.World.Get<Wallet>().Coins));
        // A refusal must leave the preferences unwritten, and the next check shows that a bought
        // avatar is also put to use.
        Assert.Equal(bought, Saved(h));
        Assert.Equal(bought ? "ZevodazOvovuvuzo2" : "ZevodazOvovuvuzo1", gm.World.Get<Profile>().CurrentCharacter);
        Assert.Equal(alert is not null, alert is not null && h.World.Find(alert) is not null);
        // After a purchase one more sound follows the button's, so it is the last but one; after a
        // refusal it is the last.
        Assert.Equal("buyitem", h.Audio.OneShots[bought ? ^2 : ^1]);
    }

    [Theory]
    [InlineData("ZevodazOvovuvuzo2", "")]
    [InlineData("", "emoji-3")]
    public void A_purchase_pushes_the_profile_once_and_a_kill_before_the_push_arrives_loses_nothing(string avatar, string item)
    {
        // The preferences need a real folder here, because the second run has to read what the
        // first one wrote.
        var folder = Directory.CreateTempSubdirectory("pilgrimage-shop-").FullName;
        try
        {
            var record = new Dictionary<string, string> { ["Nickname"] = "Amina", ["ChosenChar"] = "ZevodazOvovuvuzo1", ["Coins"] = "10", ["Noors"] = "50" };
            var cloud = new FakeCloud { Record = record, HoldPushes = true };
            var h = Returning(prefs: new FilePreferences(folder, new GameLog()), templates: ItemTemplates(3), cloud: cloud);
            while (cloud.HeldPushes > 0) cloud.AnswerPush();
            // The pushes from the start are answered and their cool-down has to run out before the
            // list is cleared, so that the count below starts with the purchase.
            h.Host.StepSeconds(Profile.PushCoolDown + 1);
            cloud.Pushes.Clear();

            Shop(h).Buy(new ShopPick(avatar, item, 6, false), Selector(h));
            // One frame is enough for the purchase to be written to the device, while HoldPushes
            // keeps the cloud's answer back.
            h.Host.Step();

            // The program dies with the push unanswered: the next start has the purchase from the device alone.
            var again = Returning(prefs: new FilePreferences(folder, new GameLog()), templates: ItemTemplates(3),
                cloud: new FakeCloud { Record = record, HoldPushes = true });
            // The cloud record still has the 10 coins from before the purchase, so 10 - 6 = 4 can
            // come from the device alone. Taking the record's balance would give the coins back.
            Assert.Equal(4, again.World.Get<Wallet>().Coins);
            Assert.True(avatar.Length > 0 ? again.World.Get<OwnedItems>().Characters.Contains(avatar) : again.World.Get<OwnedItems>().Owns(item));
            // A bought avatar becomes the chosen one; a bought emoji leaves the avatar as it was.
            Assert.Equal(avatar.Length > 0 ? avatar : "ZevodazOvovuvuzo1", again.World.Get<Profile>().ChosenCharacter);

            // Back in the first run: the answer starts the cool-down, and no second push waits behind it.
            while (cloud.HeldPushes > 0) cloud.AnswerPush();
            // Twice the cool-down leaves room for a second push, if one had been queued, to go out
            // and be counted.
            h.Host.StepSeconds(2 * (Profile.PushCoolDown + 1));
            var push = Assert.Single(cloud.Pushes);
            Assert.Equal(("4", again.World.Get<Profile>().ChosenCharacter), (push["Coins"], push["ChosenChar"]));
        }
        finally
        {
            // Runs when an assertion fails as well, so no folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_unowned_avatar_then_an_unowned_emoji_leaves_only_the_emoji_at_its_own_price()
    {
        var h = Shopper();
        var selector = Selector(h);
        Child(selector.TargetParentShop, "ZevodazOvovuvuzo5").GetComponent<AvatarButton>()!.ChooseThisAvatar();
        Assert.Equal(("ZevodazOvovuvuzo5", 40, true), (selector.Pick.Avatar, selector.Pick.Price, selector.Pick.InNoor));
        Assert.True(selector.BuyButton!.ActiveSelf);
        // The model on show is the unowned avatar's, while the profile keeps the one in use: a
        // preview is not a choice.
        Assert.Equal("Char5", ObjectNamed(h, "CPlaceholder").Transform.GetChild(0).GameObject.Name);
        Assert.Equal("ZevodazOvovuvuzo1", h.World.Get<Profile>().CurrentCharacter);

        Child(selector.EmojisContentTwo, "3").GetComponent<EmojiButton>()!.SpawnEmoji();

        // The emoji replaces the avatar together with its price and currency. An avatar left in
        // the pick could be bought at the emoji's price.
        Assert.Equal(("", "emoji-3", 6, false), (selector.Pick.Avatar, selector.Pick.Item, selector.Pick.Price, selector.Pick.InNoor));
        Assert.Equal(("Item 3", "6", "20"), (selector.Title!.Text, selector.PriceQuelbitText!.Text, selector.PriceQuelbitOriginalText!.Text));
        Assert.Equal((true, false), (selector.PriceQuelbit!.ActiveSelf, selector.PriceNoor!.ActiveSelf));
        // Exactly the emoji's price, so the purchase empties the coins; the 50 noors would have
        // paid for the avatar at 40 and must stay.
        h.World.Get<Wallet>().Coins = 6;
        Shop(h).PurchaseAvatar();
        Assert.Equal((0, 50), (h.World.Get<Wallet>().Coins, h.World.Get<Wallet>().Noors));
        Assert.Equal(["1", "2", "3"], h.World.Get<OwnedItems>().Emojis);
        // The same button loses its padlock at once, without the list being opened again.
        Assert.False(Child(selector.EmojisContentTwo, "3").GetComponent<EmojiButton>()!.LockButton!.ActiveSelf);
    }

    [Fact]
    public void An_owned_emoji_after_an_unowned_avatar_leaves_nothing_to_buy_at_the_emoji_price()
    {
        var h = Shopper();
        var selector = Selector(h);
        Child(selector.TargetParentShop, "ZevodazOvovuvuzo2").GetComponent<AvatarButton>()!.ChooseThisAvatar();
        Child(selector.EmojisContentTwo, "1").GetComponent<EmojiButton>()!.SpawnEmoji();

        Assert.Equal(("", ""), (selector.Pick.Avatar, selector.Pick.Item));
        Assert.False(selector.BuyButton!.ActiveSelf);
        // The pick keeps the emoji's price although it names nothing to buy. What stops the
        // purchase is the empty names, as 10 coins would cover the 6.
        Assert.Equal((6, false), (selector.Pick.Price, selector.Pick.InNoor));
        Shop(h).PurchaseAvatar();
        Assert.Equal((10, 50), (h.World.Get<Wallet>().Coins, h.World.Get<Wallet>().Noors));
        Assert.False(h.World.Get<OwnedItems>().Characters.Contains("ZevodazOvovuvuzo2"));
    }

    [Fact]
    public void A_second_press_after_a_purchase_charges_nothing_more()
    {
        var h = Shopper();
        var selector = Selector(h);
        Child(selector.TargetParentShop, "ZevodazOvovuvuzo2").GetComponent<AvatarButton>()!.ChooseThisAvatar();
        Shop(h).PurchaseAvatar();
        // The avatar costs 30 of the 50 noors a returning player has here.
        Assert.Equal(20, h.World.Get<Wallet>().Noors);
        // The button is turned on again and the noors are raised, so that neither a hidden button
        // nor a low balance can explain why the second press charges nothing.
        selector.BuyButton!.SetActive(true);
        h.World.Get<Wallet>().Noors = 100;
        Shop(h).PurchaseAvatar();

        Assert.Equal(100, h.World.Get<Wallet>().Noors);
        // Looks for exactly one entry equal to this name among the owned avatars, so a second copy
        // would fail.
        Assert.Single(h.World.Get<OwnedItems>().Characters, "ZevodazOvovuvuzo2");
        Assert.True(h.Logged("owned already"));

        Child(selector.ReactionsContentTwo, "2").GetComponent<ActionsButton>()!.TriggerAction();
        // Keeps the price and currency picked for action 2 but names action 1, which is owned. Buy
        // must go by the item and not by the price.
        Shop(h).Buy(selector.Pick with { Item = "action-1" }, selector);
        Assert.Equal(100, h.World.Get<Wallet>().Noors);
        Assert.Equal(["1", "2"], h.World.Get<OwnedItems>().Reactions);
    }

    [Fact]
    public void The_lists_hold_exact_copies_with_their_own_padlocks_and_marks_and_an_owned_id_above_the_count_only_in_the_owned_list()
    {
        var prefs = new Platform.Prefs.MemoryPreferences();
        // The comma at the end must not add an item with an empty name, and id 9 is owned though
        // the shop does not list it.
        prefs.SetString("ownedEmojisString2", "1,2,9,");
        var h = Returning(prefs: prefs, templates: ItemTemplates(1, 2, 3, 4, 5, 6, 9));
        var s = Selector(h);

        // The owned list has the two owned avatars, the shop list all eight in order.
        Assert.Equal(["ZevodazOvovuvuzo1", "ZevodazOvovuvuzo7"], Names(s.TargetParent));
        Assert.Equal(Enumerable.Range(1, 8).Select(n => "ZevodazOvovuvuzo" + n), Names(s.TargetParentShop));
        foreach (var copy in s.TargetParentShop!.Transform.Children.Select(c => c.GameObject))
        {
            var b = copy.GetComponent<AvatarButton>()!;
            // A copy's padlock and mark must be its own children. If they still pointed into the
            // button it was copied from, switching one would change the wrong object.
            Assert.True(b.Padlock!.Transform.IsChildOf(copy.Transform) && b.SelectionMark!.Transform.IsChildOf(copy.Transform));
            Assert.Equal(!h.World.Get<OwnedItems>().Characters.Contains(copy.Name), b.Padlock.ActiveSelf);
            // The mark follows the avatar in use, not ownership: number 7 is owned too and stays
            // dark.
            Assert.Equal(copy.Name == "ZevodazOvovuvuzo1", b.SelectionMark.GetComponent<Image>()!.Enabled);
        }
        // Owning 9 brings it into the owned list, while the complete list below ends at 6.
        Assert.Equal(["1", "2", "9"], Names(s.EmojisContentOne));
        Assert.Equal(["1", "2", "3", "4", "5", "6"], Names(s.EmojisContentTwo));
        // The padlocks by position: 1 and 2 are owned and open, 3 to 6 are locked.
        Assert.Equal([false, false, true, true, true, true], s.EmojisContentTwo!.Transform.Children.Select(c => c.GameObject.GetComponent<EmojiButton>()!.LockButton!.ActiveSelf));
        Assert.All(s.EmojisContentTwo.Transform.Children, c => Assert.True(c.GameObject.GetComponent<EmojiButton>()!.InShop));
        Assert.Equal(["1", "2", "3", "4", "5"], Names(s.ChatsContentTwo));
        // The default owned chat phrases are 1 to 10, and the build has a button for each.
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), Names(s.ChatsContentOne));
        Assert.Equal(["1", "2"], Names(s.ReactionsContentTwo));
        Assert.True(h.Logged("Try to instantiate ZevodazOvovuvuzo7"));
    }

    [Fact]
    public void With_the_shipped_buttons_the_owned_lists_show_no_padlock_and_the_complete_lists_lock_only_what_is_not_owned()
    {
        var h = Returning();
        var s = Selector(h);
        // The padlock of whichever button type the item has, or null if it has none; the emoji
        // button keeps it under a different name.
        GameObject? Lock(GameObject item) =>
            item.GetComponent<ActionsButton>()?.LockIcon ?? item.GetComponent<ChatWordsButton>()?.LockIcon ?? item.GetComponent<EmojiButton>()?.LockButton;

        foreach (var owned in new[] { s.ReactionsContentOne, s.ChatsContentOne, s.EmojisContentOne })
        {
            // Assert.All passes on an empty list, so the list is first shown to have something in
            // it.
            Assert.NotEmpty(Names(owned));
            Assert.All(owned!.Transform.Children, c => Assert.False(Lock(c.GameObject)!.ActiveSelf, $"{c.GameObject.Name} shows a padlock in the owned list"));
        }
        // Pairs each complete list with the Contains method of its owned ids, so one check serves
        // all three kinds. The cast gives the array's tuples a delegate type.
        foreach (var (all, have) in new[] { (s.ReactionsContentTwo, (Func<string, bool>)h.World.Get<OwnedItems>().Reactions.Contains), (s.ChatsContentTwo, h.World.Get<OwnedItems>().Chats.Contains), (s.EmojisContentTwo, h.World.Get<OwnedItems>().Emojis.Contains) })
            Assert.All(all!.Transform.Children, c => Assert.Equal(!have(c.GameObject.Name), Lock(c.GameObject)!.ActiveSelf));
    }

    /// <summary>
    /// The price is divided by the share the discount leaves and rounded up: 50 at 0.7 is 50 / 0.3
    /// = 166.7, shown as 167. A discount of 1 or more leaves nothing to divide by, and the price is
    /// shown as it is, so 7 stays 7.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0, "0")]
    [InlineData(0.7f, 1, "4")]
    [InlineData(0.7f, 3, "10")]
    [InlineData(0.7f, 6, "20")]
    [InlineData(0.7f, 50, "167")]
    [InlineData(0.7f, 1800, "6000")]
    [InlineData(0.9f, 1, "10")]
    [InlineData(1f, 7, "7")]
    [InlineData(1.5f, 7, "7")]
    public void The_price_before_the_discount_is_reckoned_in_single_precision(float discount, int price, string shown) =>
        Assert.Equal(shown, CharacterSelector.BeforeDiscount(price, discount));

    [Fact]
    public void With_the_default_discount_every_price_up_to_100000_shows_the_ceiling_of_ten_thirds()
    {
        // The expected value is a ceiling in whole numbers, free of rounding: 1 gives 12 / 3 = 4,
        // 3 gives 32 / 3 = 10 and 50 gives 502 / 3 = 167. Trying each price catches a single one
        // that rounding would push over to the next number.
        for (var p = 0; p <= 100_000; p++)
            Assert.Equal(((p * 10 + 2) / 3).ToString(System.Globalization.CultureInfo.InvariantCulture), CharacterSelector.BeforeDiscount(p, 0.7f));
    }

    [Fact]
    public void A_preview_changes_nothing_saved_and_the_camera_returns_to_its_full_view_after_a_choice()
    {
        var h = Shopper();
        var menu = TheMenu(h);
        var cam = ObjectNamed(h, "AvatarCam");
        // Starts from the close-up, since a return to the full view could not be seen from the
        // full view itself.
        menu.CloseUpCamera(true);
        Assert.Equal(ObjectNamed(h, "AvatarCamPoint2").Transform.Position, cam.Transform.Position);
        Unsave(h);

        menu.ChooseCharacter("ZevodazOvovuvuzo7", false);
        Assert.Equal("Char7", ObjectNamed(h, "CPlaceholder").Transform.GetChild(0).GameObject.Name);
        // The camera is switched off as the model is swapped. One frame later it still stands at
        // the close-up point, and after a further 0.05 s it is at the full view and on again.
        Assert.False(cam.GetComponent<Camera>()!.Enabled);
        h.Host.Step();
        Assert.Equal(ObjectNamed(h, "AvatarCamPoint2").Transform.Position, cam.Transform.Position);
        h.Host.StepSeconds(0.05f);
        Assert.Equal(ObjectNamed(h, "AvatarCamPoint1").Transform.Position, cam.Transform.Position);
        Assert.True(cam.GetComponent<Camera>()!.Enabled);
        // The old model has gone, so the new one does not stand inside it.
        Assert.Single(ObjectNamed(h, "CPlaceholder").Transform.Children);
        Assert.Equal(("ZevodazOvovuvuzo1", false), (h.World.Get<Profile>().CurrentCharacter, Saved(h)));
        // The marks stay with the avatar in use: lit on number 1 and dark on number 7, though 7 is
        // the one on show.
        Assert.Equal([true, false], StartingAndOther.Select(n => menu.AvatarButtons.First(b => b.Name == n).Transform.GetChild(0).GameObject.GetComponent<Image>()!.Enabled));

        // An avatar without a preview is not saved and the old model stays.
        menu.ChooseCharacter("ZevodazOvovuvuzo12", true);
        // The call above asked for the choice to be kept, so the missing preview alone must
        // prevent the save.
        Assert.Equal("ZevodazOvovuvuzo1", h.World.Get<Profile>().CurrentCharacter);
        Assert.False(Saved(h));
        Assert.Equal("Char7", ObjectNamed(h, "CPlaceholder").Transform.GetChild(0).GameObject.Name);
        Assert.True(h.Logged("No avatar 'ZevodazOvovuvuzo12'"));
    }

    [Fact]
    public void An_emoji_or_chat_preview_replaces_the_last_one_at_the_head_point()
    {
        var templates = ItemTemplates(1, 2);
        // These two templates carry little more than the CameraFacer tag, by which the previews
        // are found below.
        templates["Emoji-1"] = """{ "name": "Emoji-1", "tag": "CameraFacer" }""";
        templates["Chat-2"] = """{ "name": "Chat-2", "tag": "CameraFacer" }""";
        var h = Returning(templates: templates);
        var s = Selector(h);
        var head = ObjectNamed(h, "HeadPoint").Transform.Position;

        Child(s.EmojisContentTwo, "1").GetComponent<EmojiButton>()!.SpawnEmoji();
        h.Host.Step();
        var emoji = Assert.Single(h.World.FindAllWithTag("CameraFacer"));
        // The preview is placed from the avatar's head point; emojis and chat phrases each have
        // their own offset from it.
        Assert.Equal(head + ShopExpression.EmojiOffset, emoji.Transform.Position);
        Assert.Equal(new Vector3(ShopExpression.PreviewScale), emoji.Transform.LocalScale);

        Child(s.ChatsContentTwo, "2").GetComponent<ChatWordsButton>()!.TriggerChat();
        // A frame passes before the count, so that the removal of the emoji can take effect and
        // one tagged object is left.
        h.Host.Step();
        var chat = Assert.Single(h.World.FindAllWithTag("CameraFacer"));
        Assert.Equal("Chat-2", chat.Name);
        Assert.Equal(head + ShopExpression.ChatOffset, chat.Transform.Position);

        // Another emoji replaces the chat phrase's preview and fills the price panel with its own title.
        Child(s.EmojisContentTwo, "2").GetComponent<EmojiButton>()!.SpawnEmoji();
        h.Host.Step();
        Assert.Equal("Emoji-2", Assert.Single(h.World.FindAllWithTag("CameraFacer")).Name);
        Assert.Equal("Item 2", s.Title!.Text);
    }

    [Fact]
    public void An_action_in_the_shop_plays_on_the_preview_for_five_seconds()
    {
        var h = Shopper();
        var action = Child(Selector(h).ReactionsContentTwo, "2").GetComponent<ActionsButton>()!;
        action.TriggerAction();
        var anim = ObjectNamed(h, "CPlaceholder").Transform.GetChild(0).GameObject.GetComponent<AvatarDisplay>()!.Animator!;

        Assert.Equal("ActionWaving", ObjectNamed(h, "CPlaceholder").Transform.GetChild(0).GameObject.GetComponent<AvatarDisplay>()!.CurrentAction);
        Assert.True(anim.GetBool("ActionWaving"));
        Assert.Equal("popups", h.Audio.OneShots[^1]);
        // 4.9 s and then 0.2 s more make 5.1 s, so the two checks lie on either side of the
        // five-second end.
        h.Host.StepSeconds(4.9f);
        Assert.True(anim.GetBool("ActionWaving"));
        h.Host.StepSeconds(0.2f);
        Assert.False(anim.GetBool("ActionWaving"));
    }

    [Fact]
    public void The_pages_move_the_camera_and_hide_the_buy_button()
    {
        var h = Shopper();
        var shop = Shop(h);
        // The shop is opened and given a frame before its pages are changed, so that its start-up
        // does not run later and undo them.
        shop.GameObject.SetActive(true);
        h.Host.Step();
        // Turned on by hand, because the change of page has to turn it off.
        shop.BuyButton!.SetActive(true);
        shop.ShowPage(shop.ShopChats);
        Assert.Equal(ObjectNamed(h, "AvatarCamPoint2").Transform.Position, ObjectNamed(h, "AvatarCam").Transform.Position);
        Assert.False(shop.BuyButton.ActiveSelf);
        shop.ShowPage(shop.ShopOutfits);
        Assert.Equal(ObjectNamed(h, "AvatarCamPoint1").Transform.Position, ObjectNamed(h, "AvatarCam").Transform.Position);
        // In the order of the array, the outfits page alone is open; the chat page opened before
        // it has been closed.
        Assert.Equal([false, true, false, false, false], new[] { shop.ShopHome, shop.ShopOutfits, shop.ShopReactions, shop.ShopChats, shop.ShopEmojis }.Select(p => p!.ActiveSelf));
        var sounds = h.Audio.OneShots.Count;
        // With no page to show the call does nothing that can be heard: the number of sounds stays
        // the same.
        shop.ShowPage(null);
        Assert.Equal(sounds, h.Audio.OneShots.Count);

        shop.CloseShop();
        Assert.False(shop.GameObject.ActiveSelf);
        // After closing, the model must stand at the origin of its placeholder, where the main
        // screen shows it.
        Assert.Equal(Vector3.Zero, ObjectNamed(h, "CPlaceholder").Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void Back_on_the_home_page_the_price_box_names_no_item_and_shows_no_price()
    {
        var h = Shopper();
        var shop = Shop(h);
        shop.GameObject.SetActive(true);
        h.Host.Step();
        var selector = Selector(h);
        shop.ShowPage(shop.ShopEmojis);
        Child(selector.EmojisContentTwo, "3").GetComponent<EmojiButton>()!.SpawnEmoji();
        // Makes sure that a price was showing, or its absence on the home page would prove
        // nothing.
        Assert.True(selector.PriceQuelbit!.ActiveSelf);

        shop.ShowPage(shop.ShopHome);

        Assert.Equal("", selector.Title!.Text);
        // ActiveInHierarchy also counts a price as hidden when a parent is switched off, so either
        // way of hiding it will do.
        Assert.False(selector.PriceQuelbit.ActiveInHierarchy || selector.PriceNoor!.ActiveInHierarchy);
    }

    [Fact]
    public void Closing_my_character_on_a_close_up_page_gives_the_menu_back_its_full_view()
    {
        var h = Returning();
        var page = ObjectNamed(h, "MyCharacter");
        page.SetActive(true);
        h.Host.Step();
        var pages = page.GetComponent<PageMyCharacter>()!;
        // The emoji page puts the camera at the close-up point, which the panel must not leave
        // behind for the menu.
        pages.OpenPage(pages.PageEmojis!);
        Assert.Equal(ObjectNamed(h, "AvatarCamPoint2").Transform.Position, ObjectNamed(h, "AvatarCam").Transform.Position);

        // Pressed through the button itself, so what the scene has connected to Close is tested
        // along with the code it calls.
        Child(page, "Close").GetComponent<Button>()!.Click();
        Assert.False(page.ActiveSelf);
        Assert.Equal(ObjectNamed(h, "AvatarCamPoint1").Transform.Position, ObjectNamed(h, "AvatarCam").Transform.Position);
    }
}
