/*
 * Builds the avatar, action, emoji and chat lists from what the player owns and from what the game
 * offers, and keeps the current pick with its price. UpdateCharacterSelectors empties the lists
 * and refills them: avatars are copied from the children of sourceParent, the other items are
 * created from catalogue templates named by prefix and id. A pick takes two calls in order:
 * PickAvatar, PickItem or ClearPick starts a new Pick, then ShowPrice adds price and currency to
 * it and fills the panel.
 */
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
    /// <summary>
    /// AvatarButton looks this component up by object name, so the scene object must carry exactly
    /// this name.
    /// </summary>
    public const string ObjectName = "CharacterSelector";

    public GameObject? sourceParent;
    public GameObject? targetParent;
    public GameObject? targetParentShop;
    public GameObject? buyButton;
    public GameObject? reactionsContentOne;
    public GameObject? reactionsContentTwo;
    public GameObject? chatsContentOne;
    public GameObject? chatsContentTwo;
    public GameObject? emojisContentOne;
    public GameObject? emojisContentTwo;
    public Label? title;
    public GameObject? pricen;
    public GameObject? priced;
    public Label? pricent;
    public Label? pricedt;
    public Label? pricentAsli;
    public Label? pricedtAsli;

    /// <summary>The avatar or item last picked, with the price the panel shows for it.</summary>
    public ShopPick Pick { get; private set; } = ShopPick.None;

    protected override void Start() => UpdateCharacterSelectors();

    /// <summary>An avatar to buy; its price follows.</summary>
    public void PickAvatar(string id) => Pick = ShopPick.None with { Avatar = id };

    /// <summary>An item to buy; its price follows.</summary>
    public void PickItem(string item) => Pick = ShopPick.None with { Item = item };

    /// <summary>The panel shows something owned: nothing earlier may be bought at its price.</summary>
    public void ClearPick() => Pick = ShopPick.None;

    /// <summary>
    /// Rebuilds the lists from scratch, so calling it again after a purchase brings padlocks and
    /// owned lists up to date without doubling entries.
    /// </summary>
    public void UpdateCharacterSelectors()
    {
        SoundEffects.Play(this, "buttonpress");
        // The lists are emptied before the GameManager check, so a failed lookup leaves them empty
        // rather than stale.
        foreach (var list in new[] { targetParent, targetParentShop, reactionsContentOne, reactionsContentTwo, emojisContentOne, emojisContentTwo, chatsContentOne, chatsContentTwo })
            Clear(list);
        var gm = World.TryGet<GameManager>();
        if (gm is null)
        {
            Log.Error("The lists found no GameManager.");
            return;
        }
        var owned = World.Get<OwnedItems>();

        // The source avatars are the direct children of sourceParent, and each one's object name
        // is its avatar id. Without a sourceParent both avatar lists stay empty.
        var avatars = sourceParent?.Transform.Children.Select(c => c.GameObject).ToArray() ?? [];
        foreach (var source in avatars.Where(a => owned.Characters.Contains(a.Name)))
        {
            Log.Info("Try to instantiate " + source.Name);
            if (CopyAvatar(source, targetParent) is { } copy) copy.padlock?.SetActive(false);
        }
        // The shop list holds the owned avatars too, only without a padlock.
        foreach (var source in avatars)
            if (CopyAvatar(source, targetParentShop) is { } copy) copy.padlock?.SetActive(!owned.Characters.Contains(source.Name));

        foreach (var id in owned.Reactions.ToArray())
            Item<ActionsButton>("ReactionButton-", id, reactionsContentOne, b => b.inShop = true);
        // Ids on offer run from 1 up to and including the count, so a count of 3 asks for "1", "2"
        // and "3"; a count of 0 gives an empty list.
        for (var n = 1; n <= gm.countReactions; n++)
        {
            var id = Id(n);
            // The lock shows on each id that is not among the owned ones.
            Item<ActionsButton>("ReactionButton-", id, reactionsContentTwo, b => { b.inShop = true; b.lockicon?.SetActive(!owned.Reactions.Contains(id)); });
        }
        foreach (var id in owned.Emojis.ToArray())
            Item<EmojiButton>("EmojiButton-", id, emojisContentOne, b => { b.inShop = true; b.lockbutton?.SetActive(!owned.Emojis.Contains(id)); });
        for (var n = 1; n <= gm.countEmojis; n++)
        {
            var id = Id(n);
            Item<EmojiButton>("EmojiButton-", id, emojisContentTwo, b => { b.inShop = true; b.lockbutton?.SetActive(!owned.Emojis.Contains(id)); });
        }
        foreach (var id in owned.Chats.ToArray())
            Item<ChatWordsButton>("ChatButton-", id, chatsContentOne, b => b.inShop = true);
        for (var n = 1; n <= gm.countChats; n++)
        {
            var id = Id(n);
            Item<ChatWordsButton>("ChatButton-", id, chatsContentTwo, b => { b.inShop = true; b.lockicon?.SetActive(!owned.Chats.Contains(id)); });
        }
    }

    /// <summary>The price panel: the pick's title and price, the price before the discount, and the shop selection's prices.</summary>
    public void ShowPrice(string pickTitle, bool isnoor, int noorPrice, int quelbitPrice)
    {
        var gm = World.TryGet<GameManager>();
        if (title is not null) title.Text = pickTitle;
        // Without a GameManager the discount counts as 0, and the price before the discount equals
        // the price.
        var discount = gm?.discount ?? 0;
        if (isnoor)
        {
            priced?.SetActive(false);
            pricen?.SetActive(true);
            if (pricent is not null) pricent.Text = Whole(noorPrice);
            if (pricentAsli is not null) pricentAsli.Text = BeforeDiscount(noorPrice, discount);
            // Only price and currency are replaced; the avatar or item set by the preceding pick
            // call stays. After ClearPick the result is a price with nothing to buy.
            Pick = Pick with { Price = noorPrice, InNoor = true };
        }
        else
        {
            priced?.SetActive(true);
            pricen?.SetActive(false);
            if (pricedt is not null) pricedt.Text = Whole(quelbitPrice);
            if (pricedtAsli is not null) pricedtAsli.Text = BeforeDiscount(quelbitPrice, discount);
            Pick = Pick with { Price = quelbitPrice, InNoor = false };
        }
    }

    /// <summary>
    /// Hides both price groups but leaves Pick and the texts as they are.
    /// </summary>
    public void HidePrice()
    {
        pricen?.SetActive(false);
        priced?.SetActive(false);
    }

    /// <summary>
    /// The price before the discount, in single precision as the shop shows it: the ceiling of p / (1 - discount). A
    /// discount of 1 or more has no such price, so the price itself is shown.
    /// </summary>
    public static string BeforeDiscount(int p, float discount)
    {
        // A price of 6 at a discount of 0.2 gives 6 / 0.8 = 7.5, shown as 8; a price of 3 at 0.25
        // gives exactly 4.
        float d = 1f - discount;
        // Written as a negated test so that a NaN discount, for which every comparison is false,
        // also falls back to the price itself.
        if (!(d > 0f)) return Whole(p);
        float q = (float)p / d;
        var shown = MathF.Ceiling(q);
        // A discount just below 1 can push the quotient beyond the int range; the plain price is
        // shown then.
        return float.IsFinite(shown) && shown < int.MaxValue ? ((long)shown).ToString(CultureInfo.InvariantCulture) : Whole(p);
    }

    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Id(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Clear(GameObject? list)
    {
        if (list is null) return;
        // The array is taken first because detaching changes the parent's children during the
        // loop.
        foreach (var child in list.Transform.Children.ToArray())
        {
            // Detached at once, so the old entry no longer counts as a child of the list, whenever
            // its destruction takes effect.
            child.SetParent(null);
            World.Destroy(child.GameObject);
        }
    }

    /// <summary>
    /// Returns null when there is no list or when the copy has no AvatarButton; in the second case
    /// the copy still stays in the list.
    /// </summary>
    private AvatarButton? CopyAvatar(GameObject source, GameObject? list)
    {
        if (list is null) return null;
        var copy = World.Instantiate(source, parent: list.Transform);
        // AvatarButton reads its avatar id from the object name, so the copy must bear the
        // source's name exactly or ownership checks and the choice would miss.
        copy.Name = source.Name;
        copy.SetActive(true);
        copy.Transform.LocalScale = Vector3.One;
        var button = copy.GetComponent<AvatarButton>();
        if (button is not null)
        {
            button.Enabled = true;
            // The mark shows only on the avatar in use; without a Profile it is off on every copy.
            if (button.selectionMark?.GetComponent<Image>() is { } mark) mark.Enabled = source.Name == World.TryGet<Profile>()?.CurrentCharacter;
        }
        if (copy.GetComponent<Button>() is { } b) b.Enabled = true;
        return button;
    }

    /// <summary>
    /// Adds one item to a list: prefix and id form the template name, so "EmojiButton-" and "2" ask
    /// for "EmojiButton-2". An id without a template is skipped with a warning and the remaining
    /// items still appear.
    /// </summary>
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
        // The object is renamed from the template's name to the bare id.
        copy.Name = id;
        // The caller's settings are applied only if the template carries the expected component;
        // otherwise the copy stays in the list unset.
        if (copy.GetComponent<T>() is { } button) set(button);
        else Log.Warning($"The template '{name}' carries no {typeof(T).Name}.");
    }
}
