using System.Text.RegularExpressions;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>The shop panel: its home and four sub-pages, closing, and the buy action on the shop selection.</summary>
public sealed partial class PageShop : Component
{
    public GameObject? shopHome;
    public GameObject? shopOutfits;
    public GameObject? shopReactions;
    public GameObject? shopChats;
    public GameObject? shopEmojis;
    public GameObject? productTitle;
    public GameObject? buyButton;

    protected override void Start()
    {
        World.TryGet<GameManager>()?.LoadSettings();
        ShowPage(shopHome);
        SetTitle("");
        buyButton?.SetActive(false);
    }

    public void ShowPage(GameObject? go)
    {
        if (go is null) return;
        SoundEffects.Play(this, "buttonpress");
        shopHome?.SetActive(false);
        shopOutfits?.SetActive(false);
        shopReactions?.SetActive(false);
        shopChats?.SetActive(false);
        shopEmojis?.SetActive(false);
        SetTitle("");
        buyButton?.SetActive(false);
        if (go == shopHome || go == shopOutfits || go == shopReactions) World.TryGet<MainMenu>()?.CloseupCam(false);
        else if (go == shopChats || go == shopEmojis) World.TryGet<MainMenu>()?.CloseupCam(true);
        go.SetActive(true);
    }

    public void CloseShop()
    {
        SoundEffects.Play(this, "buttonpress");
        if (World.TryGet<GameManager>() is { } gm) Menu()?.ChooseCharacter(gm.currentCharacter, true);
        GameObject.SetActive(false);
    }

    public void PurchaseAvatar()
    {
        SoundEffects.Play(this, "buyitem");
        var gm = World.TryGet<GameManager>();
        if (gm is null)
        {
            Log.Error("The shop found no GameManager.");
            return;
        }
        var selector = World.Find(CharacterSelector.ObjectName)?.GetComponent<CharacterSelector>();
        var covered = (gm.cointospend != 0 && gm.coins >= gm.cointospend) || (gm.noortospend != 0 && gm.noors >= gm.noortospend);
        if (!covered)
        {
            gm.ShowCustomAlert(gm.noortospend != 0 ? "SimpleAlertMoneyNoor" : "SimpleAlertMoneyQuelbit");
            return;
        }
        if (gm.charToPurchase.Length > 0)
        {
            // Nothing is charged for an avatar already owned or one the build does not have.
            if (gm.HaveChar(gm.charToPurchase) || World.Catalogue.GetTemplate(gm.charToPurchase) is null)
            {
                Refuse(selector, $"The avatar '{gm.charToPurchase}' is owned already or unknown; nothing is charged.");
                return;
            }
            TakeMyMoney();
            gm.AddChar(gm.charToPurchase);
            Menu()?.ChooseCharacter(gm.currentCharacter, true);
            selector?.UpdateCharacterSelectors();
        }
        else if (gm.itemToPurchase.Length > 0)
        {
            if (!ItemKey().IsMatch(gm.itemToPurchase) || Owned(gm, gm.itemToPurchase))
            {
                Refuse(selector, $"The item '{gm.itemToPurchase}' is owned already or not for sale; nothing is charged.");
                return;
            }
            TakeMyMoney();
            gm.purchaseItem();
            selector?.UpdateCharacterSelectors();
        }
        selector?.buyButton?.SetActive(false);
        gm.SaveSettings();
    }

    public void TakeMyMoney()
    {
        var gm = World.TryGet<GameManager>();
        if (gm is null) return;
        if (gm.cointospend != 0 && gm.coins >= gm.cointospend) gm.DebitCoins(gm.cointospend);
        if (gm.noortospend != 0 && gm.noors >= gm.noortospend) gm.DebitNoors(gm.noortospend);
    }

    private void Refuse(CharacterSelector? selector, string why)
    {
        Log.Warning(why);
        selector?.buyButton?.SetActive(false);
    }

    private static bool Owned(GameManager gm, string key)
    {
        var dash = key.IndexOf('-', StringComparison.Ordinal);
        var id = key[(dash + 1)..];
        return key[..dash] switch
        {
            "emoji" => gm.HaveEmoji(id),
            "chat" => gm.HaveChat(id),
            _ => gm.HaveReaction(id),
        };
    }

    private void SetTitle(string text)
    {
        if (productTitle?.GetComponent<Label>() is { } label) label.Text = text;
    }

    private MainMenu? Menu() => World.Find("Canvas")?.GetComponent<MainMenu>() ?? World.TryGet<MainMenu>();

    [GeneratedRegex("^(emoji|chat|action)-[1-9][0-9]{0,5}$", RegexOptions.CultureInvariant)]
    private static partial Regex ItemKey();
}
