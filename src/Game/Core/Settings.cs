/*
 * Shows the current volumes and graphics quality when the panel opens, then passes changes on to
 * AudioSettings and GameManager. Start fills the sliders without raising their change event,
 * lights the button of the current quality and adds the listeners last; from then on a move of
 * either slider ends in SaveVolumeSettings. Changing a page takes HidePages first and ShowObject
 * second, since the reverse order would hide the new page again.
 */
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

/// <summary>The settings panel: volume sliders, graphics-quality buttons, tabs and pages, links, close.</summary>
public sealed class Settings : Component
{
    public GameObject[] QualityButtons = [];
    public GameObject[] Pages = [];
    public GameObject[] Tabs = [];
    public Slider? SoundEffectsSlider;
    public Slider? MusicSlider;

    protected override void Start()
    {
        var gameManager = World.TryGet<GameManager>();
        if (gameManager is null)
        {
            Log.Error("The settings panel found no GameManager.");
            // Leaving here also skips the listeners, so without a GameManager a moved slider saves
            // nothing.
            return;
        }
        SoundEffectsSlider?.SetValueWithoutNotify(World.Get<AudioSettings>().SoundEffectsVolume);
        MusicSlider?.SetValueWithoutNotify(World.Get<AudioSettings>().MusicVolume);
        // A quality outside the array lights no button: with three buttons 0 to 2 pass, while -1
        // and 3 are skipped.
        if (gameManager.GraphicsQuality >= 0 && gameManager.GraphicsQuality < QualityButtons.Length) QualityButtons[gameManager.GraphicsQuality].GetComponent<CustomButton>()?.ActivateButton(true);
        // Listeners only now, so that opening the panel saves nothing.
        SoundEffectsSlider?.OnValueChanged.AddListener(_ => SaveVolumeSettings());
        MusicSlider?.OnValueChanged.AddListener(_ => SaveVolumeSettings());
    }

    public void SetGraphics(int quality) => World.TryGet<GameManager>()?.SetGraphicsQuality(quality);

    public void SaveVolumeSettings()
    {
        // SetVolumes takes both values together, so moving one slider also writes the other's
        // current value, and one absent slider stops the save.
        if (SoundEffectsSlider is null || MusicSlider is null) Log.Error("The settings panel lacks a volume slider.");
        else World.TryGet<AudioSettings>()?.SetVolumes(SoundEffectsSlider.Value, MusicSlider.Value);
    }

    public void TurnButtonsOff()
    {
        SoundEffects.Play(this, "buttonpress");
        foreach (var b in QualityButtons) b.GetComponent<CustomButton>()?.ActivateButton(false);
    }

    public void TurnTabsOff()
    {
        SoundEffects.Play(this, "buttonpress");
        foreach (var t in Tabs) t.GetComponent<CustomButton>()?.ActivateButton(false);
    }

    public void HidePages()
    {
        foreach (var p in Pages) p.SetActive(false);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Buttons bind to it on the component.")]
    public void ShowObject(GameObject go) => go.SetActive(true);

    public void OpenUrl(string url)
    {
        // The device is called directly only when no live GameManager can take the link.
        if (World.TryGet<GameManager>() is { IsLive: true } gameManager) gameManager.OpenLink(url);
        else if (!Services.Device.OpenUrl(url)) Log.Warning($"Could not open {url}.");
    }

    public void CloseSettings()
    {
        SoundEffects.Play(this, "buttonpress");
        World.Destroy(GameObject);
    }
}
