using System.Text.RegularExpressions;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>The shop panel: its home and four sub-pages, closing, and the buy action on the shop selection.</summary>
public sealed partial class PageShop : Component
{
    public GameObject? ShopHome;
    public GameObject? ShopOutfits;
    public GameObject? ShopReactions;
    public GameObject? ShopChats;
    public GameObject? ShopEmojis;
    public GameObject? ProductTitle;
    public GameObject? BuyButton;

    protected override void Start()
    {
        World.TryGet<GameManager>()?.LoadSettings();
        ShowPage(ShopHome);
        SetTitle("");
        BuyButton?.SetActive(false);
    }

    public void ShowPage(GameObject? go)
    {
        if (go is null) return;
        SoundEffects.Play(this, "buttonpress");
        ShopHome?.SetActive(false);
        ShopOutfits?.SetActive(false);
        ShopReactions?.SetActive(false);
        ShopChats?.SetActive(false);
        ShopEmojis?.SetActive(false);
        SetTitle("");
        BuyButton?.SetActive(false);
        // With no item named, no price stays in the box either.
        World.Find(CharacterSelector.ObjectName)?.GetComponent<CharacterSelector>()?.HidePrice();
        if (go == ShopHome || go == ShopOutfits || go == ShopReactions) World.TryGet<MainMenu>()?.CloseUpCamera(false);
        else if (go == ShopChats || go == ShopEmojis) World.TryGet<MainMenu>()?.CloseUpCamera(true);
        go.SetActive(true);
    }

    public void CloseShop()
    {
        SoundEffects.Play(this, "buttonpress");
        if (World.TryGet<Profile>() is { } profile) Menu()?.ChooseCharacter(profile.CurrentCharacter, true);
        GameObject.SetActive(false);
    }

    /// <summary>The buy button: buys the selector's pick at its price.</summary>
    public void PurchaseAvatar()
    {
        var selector = World.Find(CharacterSelector.ObjectName)?.GetComponent<CharacterSelector>();
        Buy(selector?.Pick ?? ShopPick.None, selector);
    }

    /// <summary>Buys an avatar or an item at the given price when the balance covers it and it is not owned yet.</summary>
    public void Buy(ShopPick pick, CharacterSelector? selector)
    {
        SoundEffects.Play(this, "buyitem");
        var gameManager = World.TryGet<GameManager>();
        var wallet = World.TryGet<Wallet>();
        var owned = World.TryGet<OwnedItems>();
        if (gameManager is null || wallet is null || owned is null)
        {
            Log.Error("The shop found no GameManager.");
            return;
        }
        if (!Covers(wallet, pick))
        {
            gameManager.ShowCustomAlert(pick.InNoor && pick.Price != 0 ? "SimpleAlertMoneyNoor" : "SimpleAlertMoneyQuelbit");
            return;
        }
        if (pick.Avatar.Length > 0)
        {
            // Nothing is charged for an avatar already owned or one the build does not have.
            if (owned.Characters.Contains(pick.Avatar) || World.Catalogue.GetTemplate(pick.Avatar) is null)
            {
                Refuse(selector, $"The avatar '{pick.Avatar}' is owned already or unknown; nothing is charged.");
                return;
            }
            TakeMyMoney(wallet, pick);
            owned.AddCharacter(pick.Avatar, save: false);
            // The grant has put the avatar in use already; the preview follows, and the save below keeps it.
            if (World.TryGet<Profile>() is { } profile) Menu()?.ChooseCharacter(profile.CurrentCharacter, toUse: false);
            selector?.UpdateCharacterSelectors();
        }
        else if (pick.Item.Length > 0)
        {
            if (!ItemKey().IsMatch(pick.Item) || owned.Owns(pick.Item))
            {
                Refuse(selector, $"The item '{pick.Item}' is owned already or not for sale; nothing is charged.");
                return;
            }
            TakeMyMoney(wallet, pick);
            owned.Grant(pick.Item, save: false);
            selector?.UpdateCharacterSelectors();
        }
        selector?.BuyButton?.SetActive(false);
        // The purchase's one save: the local store with all it charged and granted, then one push of the profile.
        gameManager.SaveSettings();
    }

    private static bool Covers(Wallet wallet, ShopPick pick) => pick.Price != 0 && (pick.InNoor ? wallet.Noors : wallet.Coins) >= pick.Price;

    private static void TakeMyMoney(Wallet wallet, ShopPick pick)
    {
        if (!Covers(wallet, pick)) return;
        if (pick.InNoor) wallet.DebitNoors(pick.Price);
        else wallet.DebitCoins(pick.Price);
    }

    private void Refuse(CharacterSelector? selector, string why)
    {
        Log.Warning(why);
        selector?.BuyButton?.SetActive(false);
    }

    private void SetTitle(string text)
    {
        if (ProductTitle?.GetComponent<Label>() is { } label) label.Text = text;
    }

    private MainMenu? Menu() => World.TryGet<MainMenu>();

    /// <summary>
    /// Ids run from 1 to 999999 without leading zeros: "chat-7" matches, "chat-07" and "chat-0" do
    /// not.
    /// </summary>
    [GeneratedRegex("^(emoji|chat|action)-[1-9][0-9]{0,5}$", RegexOptions.CultureInvariant)]
    private static partial Regex ItemKey();
}
