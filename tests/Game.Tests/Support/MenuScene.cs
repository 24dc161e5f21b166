using Pilgrimage.Game.Menu;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Tests.Support;

/// <summary>The real menu scene in a harness: a first run or a returning player, and the menu's objects by name.</summary>
public static class MenuScene
{
    /// <summary>Small item button templates: "EmojiButton-N", "ChatButton-N" and "ReactionButton-N", each with its padlock.</summary>
    public static Dictionary<string, string> ItemTemplates(params int[] ids)
    {
        var templates = new Dictionary<string, string>();
        foreach (var n in ids)
        {
            templates[$"EmojiButton-{n}"] = Item($"EmojiButton-{n}", "EmojiButton", "lockButton", n);
            templates[$"ChatButton-{n}"] = Item($"ChatButton-{n}", "ChatWordsButton", "lockIcon", n);
            templates[$"ReactionButton-{n}"] = Item($"ReactionButton-{n}", "ActionsButton", "lockIcon", n);
        }
        return templates;
    }

    private static string Item(string name, string type, string lockField, int n) => $$"""
        { "name": "{{name}}", "ui": { "size": [100, 80] }, "image": { "color": "#ffffff" },
          "components": [ { "type": "{{type}}", "{{lockField}}": "@/{{name}}/Lock", "title": "Item {{n}}", "priceNoor": {{n * 10}}, "isNoor": {{(n % 2 == 0 ? "true" : "false")}} } ],
          "children": [ { "name": "Lock", "ui": { "size": [20, 20] } } ] }
        """;

    /// <summary>A player who has chosen an avatar before and seen the early-access note.</summary>
    public static GameHarness Returning(string avatar = "ZevodazOvovuvuzo1", FakeContent? content = null, MemoryPreferences? prefs = null,
        IReadOnlyDictionary<string, string>? templates = null, int tutorialShown = 1, Platform.Services.Store.LocalStore? store = null, FakeCloud? cloud = null)
    {
        prefs ??= new MemoryPreferences();
        prefs.SetInt("EarlyAccessPopup2", 1);
        prefs.SetInt("tutorialshown2", tutorialShown);
        cloud ??= new FakeCloud { Record = new Dictionary<string, string> { ["Nickname"] = "Amina", ["ChosenChar"] = avatar, ["Coins"] = "10", ["Noors"] = "50" } };
        return new GameHarness(cloud, content, prefs, templates, store: store).StartInMenu();
    }

    public static MainMenu TheMenu(GameHarness h) => h.World.TryGet<MainMenu>() ?? throw new InvalidOperationException("No menu has started.");

    /// <summary>Any object of the scene by name, active or not.</summary>
    public static GameObject ObjectNamed(GameHarness h, string name) =>
        h.World.AllObjects.FirstOrDefault(o => o.Name == name && o.IsAlive) ?? throw new InvalidOperationException($"No object '{name}'.");

    public static T Get<T>(GameHarness h, string name) where T : Component =>
        ObjectNamed(h, name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    public static CharacterSelector Selector(GameHarness h) => Get<CharacterSelector>(h, "CharacterSelector");

    public static PageShop Shop(GameHarness h) => Get<PageShop>(h, "PageShop");

    /// <summary>Opens the currency popup from the menu and steps until its packs are offered.</summary>
    public static PurchaseManager OpenCurrencies(GameHarness h)
    {
        TheMenu(h).OpenCurrencies(false);
        var pm = h.World.Roots.Last(r => r.Name == "Currencies").GetComponent<PurchaseManager>()!;
        h.Host.Step(2);
        return pm;
    }

    /// <summary>The children of a list container, by name, in order.</summary>
    public static string[] Names(GameObject? list) => list!.Transform.Children.Where(c => c.GameObject.IsAlive).Select(c => c.GameObject.Name).ToArray();

    public static GameObject Child(GameObject? list, string name) =>
        list!.Transform.Children.First(c => c.GameObject.IsAlive && c.GameObject.Name == name).GameObject;
}
