using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>
/// One avatar's button, named by its avatar id: an owned avatar becomes the one in use, one not owned is previewed and
/// offered for sale in the price panel.
/// </summary>
public sealed class AvatarButton : Component
{
    public bool Female;
    public bool Paid;
    public bool Subscription;
    public GameObject? SelectionMark;
    public GameObject? Padlock;
    public string Title = "AvatarX";
    public int PriceNoor = 3;
    public int PriceQuelbit = 6;
    public bool IsNoor;
    public Label? NameText;

    protected override void Start()
    {
        if (NameText is not null) NameText.Text = Title;
    }

    public void ChooseThisAvatar()
    {
        var owned = World.TryGet<OwnedItems>();
        var selector = World.Find(CharacterSelector.ObjectName)?.GetComponent<CharacterSelector>();
        var menu = World.TryGet<MainMenu>();
        if (owned is null || menu is null)
        {
            Log.Error("An avatar button found no GameManager or menu.");
            return;
        }
        var id = GameObject.Name;
        if (owned.Characters.Contains(id))
        {
            // Every list's button of this avatar shows the mark, also in the lists that are hidden now.
            var buttons = World.AllObjects.Where(o => o.IsAlive && o.CompareTag("AvatarButton")).Select(o => o.GetComponent<AvatarButton>()).OfType<AvatarButton>().ToList();
            foreach (var other in buttons)
                if (other.SelectionMark?.GetComponent<Image>() is { } mark) mark.Enabled = false;
            menu.ChooseCharacter(id, true);
            foreach (var same in buttons.Where(b => b.GameObject.Name == id).Append(this))
                if (same.SelectionMark?.GetComponent<Image>() is { } own) own.Enabled = true;
            // The price panel now shows this avatar, so no earlier pick may be bought at its price.
            selector?.ClearPick();
            selector?.BuyButton?.SetActive(false);
            menu.InitialChooseButton?.SetActive(true);
            menu.InitialYouCanUnlock?.SetActive(false);
        }
        else
        {
            selector?.PickAvatar(id);
            selector?.BuyButton?.SetActive(true);
            menu.ChooseCharacter(id, false);
            menu.InitialChooseButton?.SetActive(false);
            menu.InitialYouCanUnlock?.SetActive(true);
        }
        if (selector is not null) selector.ShowPrice(Title, IsNoor, PriceNoor, PriceQuelbit);
        else Log.Warning($"No '{CharacterSelector.ObjectName}' to show the price of {id}.");
    }
}
