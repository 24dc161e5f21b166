using System.Collections;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>The scene's player of short sound effects by code, and its two footstep loops.</summary>
public sealed class SoundEffects : Component
{
    public AudioSource? aus;
    public string buttonpress = "";
    public string buyquelbitnoor = "";
    public string buyitem = "";
    public string noorpickup = "";
    public string popups = "";
    public GameManager? gm;
    public GameObject? fWalk;
    public GameObject? fRun;
    /// <summary>Plays a sound code on the live service; without one, logs and goes on.</summary>
    public static void Play(Component caller, string audiocode)
    {
        if (caller.World.TryGet<SoundEffects>() is { } s) s.PlayAudio(audiocode);
        else caller.Log.Warning($"No sound effects in this scene; '{audiocode}' not played.");
    }

    protected override void Start()
    {
        if (!World.Register(this)) return;
        ApplyVolume();
        StartCoroutine(ApplyVolumeLater());
    }

    protected override void OnDestroy() => World.Unregister(this);

    public void PlayAudio(string audiocode)
    {
        var clip = audiocode switch
        {
            "buttonpress" => buttonpress,
            "buyquelbitnoor" => buyquelbitnoor,
            "buyitem" => buyitem,
            "noorpickup" => noorpickup,
            "popups" => popups,
            _ => null,
        };
        if (clip is null)
        {
            Log.Info("Wakwaaaaaaaaaaaaakiikiki");
            return;
        }
        if (aus is null) Log.Warning("SoundEffects has no audio source.");
        else aus.PlayOneShot(clip);
    }

    public void ToggleWalk(bool bl) => fWalk?.SetActive(bl);

    public void ToggleRun(bool bl) => fRun?.SetActive(bl);

    private IEnumerator ApplyVolumeLater()
    {
        yield return new WaitForSeconds(1);
        ApplyVolume();
    }

    private void ApplyVolume()
    {
        // The record of a later scene is the kept one of the first scene; a reference set in the scene also serves.
        var settings = World.TryGet<AudioSettings>() ?? gm?.GetComponent<AudioSettings>();
        if (settings is null)
        {
            Log.Warning("SoundEffects found no GameManager; the effects volume stays as it is.");
            return;
        }
        if (aus is not null) aus.Volume = settings.SfxVolume;
    }
}
