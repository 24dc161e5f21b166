using System.Globalization;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Tests.Core;

public sealed class OwnedItemsTests
{
    [Theory]
    [InlineData("1,2,2,3", "1,2,3,")]
    [InlineData("13,3", "13,3,")]
    [InlineData("a,,b", "a,b,")]
    [InlineData(",,", "")]
    [InlineData("", "")]
    [InlineData("Zevo1,zevo1,Zevo1,", "Zevo1,zevo1,")]
    public void RemoveDuplicates_keeps_each_whole_item_once_in_first_order(string text, string cleaned)
    {
        var gm = new GameHarness().StartInMenu().Gm;
        Assert.Equal(cleaned, gm.RemoveDuplicates(text));
    }

    [Fact]
    public void Ownership_compares_ids_as_exact_text()
    {
        var gm = new GameHarness().StartInMenu().Gm;
        Assert.True(gm.HaveChat("3"));
        Assert.False(gm.HaveChat("03"));
        Assert.True(gm.HaveChar("ZevodazOvovuvuzo7"));
        Assert.False(gm.HaveChar("zevodazovovuvuzo7"));
        Assert.True(gm.HaveReaction("2"));
        Assert.False(gm.HaveEmoji("3"));
    }

    [Theory]
    [InlineData("chat-12", "chat", "12")]
    [InlineData("emoji-3-x", "emoji", "3")]
    [InlineData("action-5", "action", "5")]
    [InlineData("hat-1", null, null)]
    [InlineData("emoji", null, null)]
    [InlineData("emoji-", null, null)]
    [InlineData("", null, null)]
    public void purchaseItem_grants_by_kind_and_id_and_leaves_the_key(string key, string? kind, string? id)
    {
        var harness = new GameHarness().StartInMenu();
        var gm = harness.Gm;
        var before = (gm.ownedChats.Count, gm.ownedEmojis.Count, gm.ownedReactions.Count);
        gm.itemToPurchase = key;

        gm.purchaseItem();

        Assert.Equal(key, gm.itemToPurchase);
        var list = kind switch { "chat" => gm.ownedChats, "emoji" => gm.ownedEmojis, "action" => gm.ownedReactions, _ => null };
        if (list is null)
        {
            Assert.Equal(before, (gm.ownedChats.Count, gm.ownedEmojis.Count, gm.ownedReactions.Count));
            return;
        }
        Assert.Equal(id, list[^1]);
        var text = kind switch { "chat" => gm.ownedChatsString, "emoji" => gm.ownedEmojisString, _ => gm.ownedReactionsString };
        Assert.EndsWith(id + ",", text, StringComparison.Ordinal);
        Assert.Equal(text, harness.Prefs.GetString(kind switch { "chat" => "ownedChatsString2", "emoji" => "ownedEmojisString2", _ => "ownedReactionsString2" }));
    }

    [Fact]
    public void A_repeated_grant_stays_twice_until_the_next_load()
    {
        var gm = new GameHarness().StartInMenu().Gm;
        gm.AddEmoji("2");
        Assert.True(gm.HaveEmoji("2"));
        Assert.Equal(["1", "2", "2"], gm.ownedEmojis);
        Assert.Equal("1,2,2,", gm.ownedEmojisString);

        gm.LoadSettings();

        Assert.Equal(["1", "2"], gm.ownedEmojis);
        Assert.Equal("1,2,", gm.ownedEmojisString);
    }

    [Fact]
    public void AddChar_selects_the_bought_avatar_and_the_save_keeps_it_as_chosen()
    {
        var harness = new GameHarness().StartInMenu();
        var gm = harness.Gm;
        gm.AddChar("ZevodazOvovuvuzo4");

        Assert.Equal("ZevodazOvovuvuzo4", gm.currentCharacter);
        Assert.Equal("ZevodazOvovuvuzo4", gm.choosenchar);
        // The first run's menu has granted the starting avatar before the purchase.
        Assert.Equal("ZevodazOvovuvuzo1,ZevodazOvovuvuzo7,ZevodazOvovuvuzo3,ZevodazOvovuvuzo4,", harness.Prefs.GetString("ownedCharsString2"));

        gm.LoadSettings();
        Assert.Equal("ZevodazOvovuvuzo4", gm.currentCharacter);
    }

    [Fact]
    public void A_huge_stored_list_keeps_its_first_items_up_to_the_cap_and_logs_what_it_drops()
    {
        var prefs = new MemoryPreferences();
        // 50,000 distinct chat ids with every one repeated, in the stored form.
        prefs.SetString("ownedChatsString2", string.Concat(Enumerable.Range(1, 50_000).Select(i => $"{i},{i},")));
        var harness = new GameHarness(prefs: prefs).StartInMenu();
        var gm = harness.Gm;

        Assert.Equal(Enumerable.Range(1, OwnedList.MaxItems).Select(i => i.ToString(CultureInfo.InvariantCulture)), gm.ownedChats);
        Assert.Equal(OwnedList.Join(gm.ownedChats), gm.ownedChatsString);
        Assert.True(harness.Host.Log.Contains($"{50_000 - OwnedList.MaxItems} after '{OwnedList.MaxItems}' were dropped", LogLevel.Warning));
        Assert.Equal(["1", "2"], gm.ownedEmojis);
    }
}
