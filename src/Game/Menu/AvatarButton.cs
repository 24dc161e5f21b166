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
    public bool female;
    public bool paid;
    public bool subscription;
    public GameObject? selectionMark;
    public GameObject? padlock;
    public string title = "AvatarX";
    public int pricen = 3;
    public int priced = 6;
    public bool isnoor;
    public Label? nametext;

    protected override void Start()
    {
        if (nametext is not null) nametext.Text = title;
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
                if (other.selectionMark?.GetComponent<Image>() is { } mark) mark.Enabled = false;
            menu.ChooseCharacter(id, true);
            foreach (var same in buttons.Where(b => b.GameObject.Name == id).Append(this))
                if (same.selectionMark?.GetComponent<Image>() is { } own) own.Enabled = true;
            // The price panel now shows this avatar, so no earlier pick may be bought at its price.
            selector?.ClearPick();
            selector?.buyButton?.SetActive(false);
            menu.initialChooseButton?.SetActive(true);
            menu.initialYouCanUnlock?.SetActive(false);
        }
        else
        {
            selector?.PickAvatar(id);
            selector?.buyButton?.SetActive(true);
            menu.ChooseCharacter(id, false);
            menu.initialChooseButton?.SetActive(false);
            menu.initialYouCanUnlock?.SetActive(true);
        }
        if (selector is not null) selector.ShowPrice(title, isnoor, pricen, priced);
        else Log.Warning($"No '{CharacterSelector.ObjectName}' to show the price of {id}.");
    }
}
