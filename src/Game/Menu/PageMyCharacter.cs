/*
 * Shows one of four owned-item pages at a time and sets the menu camera to suit it. Start reloads
 * the settings, lights the first tab and opens the outfits page. OpenPage leaves the tab
 * highlights alone, while DeactivateButtons clears them all, so a pressed tab has to be lit after
 * that call.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>The my-character panel: four sub-pages of what the player owns, with tab buttons.</summary>
public sealed class PageMyCharacter : Component
{
    public GameObject[] Buttons = [];
    public GameObject? FirstButton;
    public GameObject? PageOutfits;
    public GameObject? PageReactions;
    public GameObject? PageChats;
    public GameObject? PageEmojis;

    protected override void Start()
    {
        World.TryGet<GameManager>()?.LoadSettings();
        FirstButton?.GetComponent<CustomButton>()?.ActivateButton(true);
        if (PageOutfits is not null) OpenPage(PageOutfits);
    }

    public void OpenPage(GameObject toOpen)
    {
        SoundEffects.Play(this, "buttonpress");
        PageOutfits?.SetActive(false);
        PageReactions?.SetActive(false);
        PageChats?.SetActive(false);
        PageEmojis?.SetActive(false);
        toOpen.SetActive(true);
        // Outfits and reactions turn the close-up off, chats and emojis turn it on; another object
        // opens without a camera change.
        if (toOpen == PageOutfits || toOpen == PageReactions) World.TryGet<MainMenu>()?.CloseUpCamera(false);
        else if (toOpen == PageChats || toOpen == PageEmojis) World.TryGet<MainMenu>()?.CloseUpCamera(true);
    }

    public void DeactivateButtons()
    {
        SoundEffects.Play(this, "buttonpress");
        foreach (var b in Buttons) b.GetComponent<CustomButton>()?.ActivateButton(false);
    }
}
