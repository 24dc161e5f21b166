using System.Collections;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>The scene's player of short sound effects by code, and its two footstep loops.</summary>
public sealed class SoundEffects : Component
{
    public AudioSource? AudioSource;
    public string ButtonPress = "";
    public string BuyQuelbitNoor = "";
    public string BuyItem = "";
    public string NoorPickup = "";
    public string Popups = "";
    public GameManager? GameManager;
    public GameObject? FootstepsWalk;
    public GameObject? FootstepsRun;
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
            "buttonpress" => ButtonPress,
            "buyquelbitnoor" => BuyQuelbitNoor,
            "buyitem" => BuyItem,
            "noorpickup" => NoorPickup,
            "popups" => Popups,
            _ => null,
        };
        if (clip is null)
        {
            Log.Info("Wakwaaaaaaaaaaaaakiikiki");
            return;
        }
        if (AudioSource is null) Log.Warning("SoundEffects has no audio source.");
        else AudioSource.PlayOneShot(clip);
    }

    public void ToggleWalk(bool bl) => FootstepsWalk?.SetActive(bl);

    public void ToggleRun(bool bl) => FootstepsRun?.SetActive(bl);

    private IEnumerator ApplyVolumeLater()
    {
        yield return new WaitForSeconds(1);
        ApplyVolume();
    }

    private void ApplyVolume()
    {
        // The record of a later scene is the kept one of the first scene; a reference set in the scene also serves.
        var settings = World.TryGet<AudioSettings>() ?? GameManager?.GetComponent<AudioSettings>();
        if (settings is null)
        {
            Log.Warning("SoundEffects found no GameManager; the effects volume stays as it is.");
            return;
        }
        if (AudioSource is not null) AudioSource.Volume = settings.SoundEffectsVolume;
    }
}
