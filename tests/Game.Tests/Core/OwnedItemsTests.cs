/*
 * Covers the lists of owned chats, emojis, reactions and characters, from their stored comma text
 * to the lists in memory and back. OwnedList cleans, caps and joins the text, while OwnedItems
 * holds the lists and takes new items through Grant, AddEmoji and AddCharacter. Those calls write
 * the preference key at once, so the tests read the stored text without saving first. LoadSettings
 * then rebuilds the lists from that text, which shows whether a change would survive a restart.
 */
using System.Globalization;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Tests.Core;

public sealed class OwnedItemsTests
{
    /// <summary>
    /// Empty pieces and later repeats are dropped, and each kept item is followed by a comma. The
    /// match is case-sensitive, so "Zevo1,zevo1,Zevo1," loses only its third item.
    /// </summary>
    [Theory]
    [InlineData("1,2,2,3", "1,2,3,")]
    [InlineData("13,3", "13,3,")]
    [InlineData("a,,b", "a,b,")]
    [InlineData(",,", "")]
    [InlineData("", "")]
    [InlineData("Zevo1,zevo1,Zevo1,", "Zevo1,zevo1,")]
    public void The_stored_text_keeps_each_whole_item_once_in_first_order(string text, string cleaned) =>
        Assert.Equal(cleaned, OwnedList.Clean(text));

    [Fact]
    public void Ownership_compares_ids_as_exact_text()
    {
        var owned = new GameHarness().StartInMenu().World.Get<OwnedItems>();
        Assert.True(owned.Chats.Contains("3"));
        Assert.False(owned.Chats.Contains("03"));
        Assert.True(owned.Characters.Contains("ZevodazOvovuvuzo7"));
        Assert.False(owned.Characters.Contains("zevodazovovuvuzo7"));
        Assert.True(owned.Reactions.Contains("2"));
        // "3" is among the default chats but not the default emojis, so an id counts only within
        // its own list.
        Assert.False(owned.Emojis.Contains("3"));
    }

    /// <summary>
    /// The kind is the text before the first hyphen and the id is the piece after it, so
    /// "emoji-3-x" grants emoji 3. An unknown kind, a missing hyphen or an empty id grants nothing.
    /// </summary>
    [Theory]
    [InlineData("chat-12", "chat", "12")]
    [InlineData("emoji-3-x", "emoji", "3")]
    [InlineData("action-5", "action", "5")]
    [InlineData("hat-1", null, null)]
    [InlineData("emoji", null, null)]
    [InlineData("emoji-", null, null)]
    [InlineData("", null, null)]
    public void A_grant_adds_by_kind_and_id_and_stores_the_list(string key, string? kind, string? id)
    {
        var harness = new GameHarness().StartInMenu();
        var owned = harness.World.Get<OwnedItems>();
        var before = (owned.Chats.Count, owned.Emojis.Count, owned.Reactions.Count);

        owned.Grant(key);

        var list = kind switch { "chat" => owned.Chats, "emoji" => owned.Emojis, "action" => owned.Reactions, _ => null };
        if (list is null)
        {
            Assert.Equal(before, (owned.Chats.Count, owned.Emojis.Count, owned.Reactions.Count));
            return;
        }
        // Chat 12, emoji 3 and action 5 are outside the default lists, so a grant has to append
        // them at the end.
        Assert.Equal(id, list.Last());
        var text = harness.Prefs.GetString(kind switch { "chat" => "ownedChatsString2", "emoji" => "ownedEmojisString2", _ => "ownedReactionsString2" });
        Assert.EndsWith(id + ",", text, StringComparison.Ordinal);
        Assert.Equal(OwnedList.Join(list), text);
    }

    [Fact]
    public void A_repeated_grant_is_owned_and_stored_once()
    {
        var harness = new GameHarness().StartInMenu();
        var owned = harness.World.Get<OwnedItems>();
        owned.AddEmoji("2");
        Assert.True(owned.Emojis.Contains("2"));
        // Emoji 2 is already a default, so adding it again must leave both the list and its stored
        // text as they were.
        Assert.Equal(["1", "2"], owned.Emojis);
        Assert.Equal("1,2,", harness.Prefs.GetString("ownedEmojisString2"));

        harness.Gm.LoadSettings();

        Assert.Equal(["1", "2"], owned.Emojis);
    }

    [Fact]
    public void AddCharacter_selects_the_bought_avatar_and_the_save_keeps_it_as_chosen()
    {
        var harness = new GameHarness().StartInMenu();
        var profile = harness.World.Get<Profile>();
        harness.World.Get<OwnedItems>().AddCharacter("ZevodazOvovuvuzo4");

        Assert.Equal("ZevodazOvovuvuzo4", profile.CurrentCharacter);
        Assert.Equal("ZevodazOvovuvuzo4", profile.ChosenCharacter);
        // The first run's menu has granted the starting avatar before the purchase.
        Assert.Equal("ZevodazOvovuvuzo1,ZevodazOvovuvuzo7,ZevodazOvovuvuzo3,ZevodazOvovuvuzo4,", harness.Prefs.GetString("ownedCharsString2"));

        harness.Gm.LoadSettings();
        Assert.Equal("ZevodazOvovuvuzo4", profile.CurrentCharacter);
    }

    [Fact]
    public void A_huge_stored_list_keeps_its_first_items_up_to_the_cap_and_logs_what_it_drops()
    {
        var prefs = new MemoryPreferences();
        // 50,000 distinct chat ids with every one repeated, in the stored form.
        prefs.SetString("ownedChatsString2", string.Concat(Enumerable.Range(1, 50_000).Select(i => $"{i},{i},")));
        var harness = new GameHarness(prefs: prefs).StartInMenu();
        var owned = harness.World.Get<OwnedItems>();
        var kept = Enumerable.Range(1, OwnedList.MaxItems).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();

        Assert.Equal(kept, owned.Chats);
        // Repeats are removed before the cap applies: the text has 100,000 entries, but the
        // dropped count is 50,000 less the cap.
        Assert.True(harness.Host.Log.Contains($"{50_000 - OwnedList.MaxItems} after '{OwnedList.MaxItems}' were dropped", LogLevel.Warning));
        // The oversized chat text does not disturb the other lists, which still get their
        // defaults.
        Assert.Equal(["1", "2"], owned.Emojis);
        harness.Gm.SaveSettings();
        Assert.Equal(OwnedList.Join(kept), prefs.GetString("ownedChatsString2"));
    }
}
