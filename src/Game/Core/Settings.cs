using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

/// <summary>The settings panel: volume sliders, graphics-quality buttons, tabs and pages, links, close.</summary>
public sealed class Settings : Component
{
    public GameObject[] vbuttons = [];
    public GameObject[] pages = [];
    public GameObject[] tabs = [];
    public Slider? sfx;
    public Slider? music;

    protected override void Start()
    {
        var gm = World.TryGet<GameManager>();
        if (gm is null)
        {
            Log.Error("The settings panel found no GameManager.");
            return;
        }
        sfx?.SetValueWithoutNotify(World.Get<AudioSettings>().SfxVolume);
        music?.SetValueWithoutNotify(World.Get<AudioSettings>().MusicVolume);
        if (gm.graphicq >= 0 && gm.graphicq < vbuttons.Length) vbuttons[gm.graphicq].GetComponent<CustomButton>()?.ActivateButton(true);
        // Listeners only now, so that opening the panel saves nothing.
        sfx?.OnValueChanged.AddListener(_ => SaveVolSettings());
        music?.OnValueChanged.AddListener(_ => SaveVolSettings());
    }

    public void SetGraphics(int q) => World.TryGet<GameManager>()?.SetGraphicQ(q);

    public void SaveVolSettings()
    {
        if (sfx is null || music is null) Log.Error("The settings panel lacks a volume slider.");
        else World.TryGet<AudioSettings>()?.SetVolumes(sfx.Value, music.Value);
    }

    public void TurnUsOff()
    {
        SoundEffects.Play(this, "buttonpress");
        foreach (var b in vbuttons) b.GetComponent<CustomButton>()?.ActivateButton(false);
    }

    public void TurnTabsOff()
    {
        SoundEffects.Play(this, "buttonpress");
        foreach (var t in tabs) t.GetComponent<CustomButton>()?.ActivateButton(false);
    }

    public void HidePages()
    {
        foreach (var p in pages) p.SetActive(false);
    }

    public void ShowObject(GameObject go) => go.SetActive(true);

    public void OpenUrl(string url)
    {
        if (World.TryGet<GameManager>() is { IsLive: true } gm) gm.OpenLink(url);
        else if (!Services.Device.OpenUrl(url)) Log.Warning($"Could not open {url}.");
    }

    public void CloseSettings()
    {
        SoundEffects.Play(this, "buttonpress");
        World.Destroy(GameObject);
    }
}
