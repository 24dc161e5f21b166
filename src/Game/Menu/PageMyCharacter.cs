using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>The my-character panel: four sub-pages of what the player owns, with tab buttons.</summary>
public sealed class PageMyCharacter : Component
{
    public GameObject[] btns = [];
    public GameObject? firstButton;
    public GameObject? pageOutfits;
    public GameObject? pageReactions;
    public GameObject? pageChats;
    public GameObject? pageEmojis;

    protected override void Start()
    {
        World.TryGet<GameManager>()?.LoadSettings();
        firstButton?.GetComponent<CustomButton>()?.ActivateButton(true);
        if (pageOutfits is not null) OpenPage(pageOutfits);
    }

    public void OpenPage(GameObject toopen)
    {
        SoundEffects.Play(this, "buttonpress");
        pageOutfits?.SetActive(false);
        pageReactions?.SetActive(false);
        pageChats?.SetActive(false);
        pageEmojis?.SetActive(false);
        toopen.SetActive(true);
        if (toopen == pageOutfits || toopen == pageReactions) World.TryGet<MainMenu>()?.CloseupCam(false);
        else if (toopen == pageChats || toopen == pageEmojis) World.TryGet<MainMenu>()?.CloseupCam(true);
    }

    public void DeactivateButtons()
    {
        SoundEffects.Play(this, "buttonpress");
        foreach (var b in btns) b.GetComponent<CustomButton>()?.ActivateButton(false);
    }
}
