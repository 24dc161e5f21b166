using System.Globalization;
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>
/// Fills the my-character and shop lists (owned and all avatars, actions, emojis and chat phrases, padlocks on what is
/// not owned) and holds the price panel that every pick fills.
/// </summary>
public sealed class CharacterSelector : Component
{
    public const string ObjectName = "CharacterSelector";

    public GameObject? SourceParent;
    public GameObject? TargetParent;
    public GameObject? TargetParentShop;
    public GameObject? BuyButton;
    public GameObject? ReactionsContentOne;
    public GameObject? ReactionsContentTwo;
    public GameObject? ChatsContentOne;
    public GameObject? ChatsContentTwo;
    public GameObject? EmojisContentOne;
    public GameObject? EmojisContentTwo;
    public Label? Title;
    public GameObject? PriceNoor;
    public GameObject? PriceQuelbit;
    public Label? PriceNoorText;
    public Label? PriceQuelbitText;
    public Label? PriceNoorOriginalText;
    public Label? PriceQuelbitOriginalText;

    /// <summary>The avatar or item last picked, with the price the panel shows for it.</summary>
    public ShopPick Pick { get; private set; } = ShopPick.None;

    protected override void Start() => UpdateCharacterSelectors();

    /// <summary>An avatar to buy; its price follows.</summary>
    public void PickAvatar(string id) => Pick = ShopPick.None with { Avatar = id };

    /// <summary>An item to buy; its price follows.</summary>
    public void PickItem(string item) => Pick = ShopPick.None with { Item = item };

    /// <summary>The panel shows something owned: nothing earlier may be bought at its price.</summary>
    public void ClearPick() => Pick = ShopPick.None;

    public void UpdateCharacterSelectors()
    {
        SoundEffects.Play(this, "buttonpress");
        foreach (var list in new[] { TargetParent, TargetParentShop, ReactionsContentOne, ReactionsContentTwo, EmojisContentOne, EmojisContentTwo, ChatsContentOne, ChatsContentTwo })
            Clear(list);
        var gameManager = World.TryGet<GameManager>();
        if (gameManager is null)
        {
            Log.Error("The lists found no GameManager.");
            return;
        }
        var owned = World.Get<OwnedItems>();

        var avatars = SourceParent?.Transform.Children.Select(c => c.GameObject).ToArray() ?? [];
        foreach (var source in avatars.Where(a => owned.Characters.Contains(a.Name)))
        {
            Log.Info("Try to instantiate " + source.Name);
            if (CopyAvatar(source, TargetParent) is { } copy) copy.Padlock?.SetActive(false);
        }
        foreach (var source in avatars)
            if (CopyAvatar(source, TargetParentShop) is { } copy) copy.Padlock?.SetActive(!owned.Characters.Contains(source.Name));

        foreach (var id in owned.Reactions.ToArray())
            Item<ActionsButton>("ReactionButton-", id, ReactionsContentOne, b => b.InShop = true);
        for (var n = 1; n <= gameManager.CountReactions; n++)
        {
            var id = Id(n);
            Item<ActionsButton>("ReactionButton-", id, ReactionsContentTwo, b => { b.InShop = true; b.LockIcon?.SetActive(!owned.Reactions.Contains(id)); });
        }
        foreach (var id in owned.Emojis.ToArray())
            Item<EmojiButton>("EmojiButton-", id, EmojisContentOne, b => { b.InShop = true; b.LockButton?.SetActive(!owned.Emojis.Contains(id)); });
        for (var n = 1; n <= gameManager.CountEmojis; n++)
        {
            var id = Id(n);
            Item<EmojiButton>("EmojiButton-", id, EmojisContentTwo, b => { b.InShop = true; b.LockButton?.SetActive(!owned.Emojis.Contains(id)); });
        }
        foreach (var id in owned.Chats.ToArray())
            Item<ChatWordsButton>("ChatButton-", id, ChatsContentOne, b => b.InShop = true);
        for (var n = 1; n <= gameManager.CountChats; n++)
        {
            var id = Id(n);
            Item<ChatWordsButton>("ChatButton-", id, ChatsContentTwo, b => { b.InShop = true; b.LockIcon?.SetActive(!owned.Chats.Contains(id)); });
        }
    }

    /// <summary>The price panel: the pick's title and price, the price before the discount, and the shop selection's prices.</summary>
    public void ShowPrice(string pickTitle, bool isNoor, int noorPrice, int quelbitPrice)
    {
        var gameManager = World.TryGet<GameManager>();
        if (Title is not null) Title.Text = pickTitle;
        var discount = gameManager?.Discount ?? 0;
        if (isNoor)
        {
            PriceQuelbit?.SetActive(false);
            PriceNoor?.SetActive(true);
            if (PriceNoorText is not null) PriceNoorText.Text = Whole(noorPrice);
            if (PriceNoorOriginalText is not null) PriceNoorOriginalText.Text = BeforeDiscount(noorPrice, discount);
            Pick = Pick with { Price = noorPrice, InNoor = true };
        }
        else
        {
            PriceQuelbit?.SetActive(true);
            PriceNoor?.SetActive(false);
            if (PriceQuelbitText is not null) PriceQuelbitText.Text = Whole(quelbitPrice);
            if (PriceQuelbitOriginalText is not null) PriceQuelbitOriginalText.Text = BeforeDiscount(quelbitPrice, discount);
            Pick = Pick with { Price = quelbitPrice, InNoor = false };
        }
    }

    public void HidePrice()
    {
        PriceNoor?.SetActive(false);
        PriceQuelbit?.SetActive(false);
    }

    /// <summary>
    /// The price before the discount, in single precision as the shop shows it: the ceiling of p / (1 - discount). A
    /// discount of 1 or more has no such price, so the price itself is shown.
    /// </summary>
    public static string BeforeDiscount(int p, float discount)
    {
        float d = 1f - discount;
        if (!(d > 0f)) return Whole(p);
        float q = (float)p / d;
        var shown = MathF.Ceiling(q);
        return float.IsFinite(shown) && shown < int.MaxValue ? ((long)shown).ToString(CultureInfo.InvariantCulture) : Whole(p);
    }

    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Id(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Clear(GameObject? list)
    {
        if (list is null) return;
        foreach (var child in list.Transform.Children.ToArray())
        {
            child.SetParent(null);
            World.Destroy(child.GameObject);
        }
    }

    private AvatarButton? CopyAvatar(GameObject source, GameObject? list)
    {
        if (list is null) return null;
        var copy = World.Instantiate(source, parent: list.Transform);
        copy.Name = source.Name;
        copy.SetActive(true);
        copy.Transform.LocalScale = Vector3.One;
        var button = copy.GetComponent<AvatarButton>();
        if (button is not null)
        {
            button.Enabled = true;
            if (button.SelectionMark?.GetComponent<Image>() is { } mark) mark.Enabled = source.Name == World.TryGet<Profile>()?.CurrentCharacter;
        }
        if (copy.GetComponent<Button>() is { } b) b.Enabled = true;
        return button;
    }

    private void Item<T>(string prefix, string id, GameObject? list, Action<T> set) where T : Component
    {
        if (list is null) return;
        var name = prefix + id;
        if (World.Catalogue.GetTemplate(name) is null)
        {
            Log.Warning($"No template '{name}'; the item {id} is left out of the list.");
            return;
        }
        var copy = World.Instantiate(name, parent: list.Transform);
        copy.Transform.LocalScale = Vector3.One;
        copy.Name = id;
        if (copy.GetComponent<T>() is { } button) set(button);
        else Log.Warning($"The template '{name}' carries no {typeof(T).Name}.");
    }
}
