/*
 * Runs one recitation from download to close. PlaylistQuran.PlayByIndex creates the object and
 * sets its link, which has to be in place before Start passes it to the DownloadAudio coroutine.
 * That coroutine polls the request once a frame, then hands the clip to the audio source and swaps
 * the loading display for the controls. The control methods work on that same source and keep
 * their state in the paused, muted and tempVol fields. Next and previous go back to the list,
 * which replaces this object with a new one.
 */
using System.Collections;
using System.Globalization;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Recitation;

/// <summary>
/// The recitation player: downloads its surah whole while it shows the percentage, then plays it on its own audio
/// source with pause, mute, volume, close, next and previous. The game's music and effects volumes stay as they are.
/// </summary>
public sealed class Reciter : Component
{
    /// <summary>The largest recitation file taken; a bigger one fails as data that cannot be processed.</summary>
    public const long MaxClipBytes = 160L * 1024 * 1024;

    private AudioSource? audioSource;
    private AudioClip? myClip;
    public GameObject? loading;
    public string surahLink = "";
    public Label? perc;
    public GameObject? ply;
    public GameObject? playTriangle;
    private bool paused;
    public GameObject? muteIcon;
    private bool muted;
    /// <summary>
    /// Holds the volume from before a mute, so that unmuting can bring it back.
    /// </summary>
    private float tempVol;
    public Slider? slider;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null) Log.Error($"{this} has no audio source; the recitation stays silent.");
        // The controls are hidden before the download starts, so a download that ends in its first pass still shows them.
        ply?.SetActive(false);
        playTriangle?.SetActive(false);
        muteIcon?.SetActive(false);
        tempVol = 1;
        SetVolume(1);
        slider?.OnValueChanged.AddListener(_ => ValueChangeCheck());
        StartCoroutine(DownloadAudio(surahLink));
    }

    public IEnumerator DownloadAudio(string url)
    {
        // Https links pass from any host, plain http only from loopback or the origin of the
        // recitation host. A refused link ends the coroutine here, with the controls still hidden.
        if (!SurahList.IsAllowedAddress(url, Services.AudioHost ?? SurahList.DefaultHost))
        {
            Log.Error($"Recitations come only over https, from this machine or from the recitation host, not from '{url}'.");
            yield break;
        }
        var www = WebRequest.GetAudioClip(World, url, MaxClipBytes);
        try
        {
            while (!www.IsDone)
            {
                // Progress is a fraction: 0.429 gives 42.9, shown as 42% because Floor drops the
                // rest.
                var percent = www.Progress * 100;
                Log.Info("Percentage: " + percent.ToString(CultureInfo.InvariantCulture));
                if (perc is not null) perc.Text = Math.Floor(percent).ToString(CultureInfo.InvariantCulture) + "%";
                yield return null;
            }
            // On failure the error is only logged: the controls stay hidden and the loading object
            // is left as it was.
            if (www.Result == Platform.Services.WebResult.Success && www.AudioClip is { } clip)
            {
                Log.Info("Download success");
                Log.Info("About to play: " + surahLink);
                myClip = clip;
                if (audioSource is not null)
                {
                    audioSource.ClipData = myClip;
                    audioSource.Play();
                }
                ply?.SetActive(true);
                loading?.SetActive(false);
            }
            else Log.Error(www.Error);
        }
        finally { www.Dispose(); }
    }

    public void ValueChangeCheck()
    {
        if (slider is not null) SetVolume(slider.Value);
    }

    public void ToggleMute()
    {
        if (muted)
        {
            muted = false;
            SetVolume(tempVol);
            if (slider is not null) slider.Value = tempVol;
            muteIcon?.SetActive(false);
        }
        else
        {
            // Read before the slider goes to 0, since the slider's change listener can set the
            // volume to 0 too and the old level would be lost.
            tempVol = audioSource?.Volume ?? 1;
            muted = true;
            if (slider is not null) slider.Value = 0;
            SetVolume(0);
            muteIcon?.SetActive(true);
        }
    }

    /// <summary>The pause toggle; closing is <see cref="RealDestroyMe"/>.</summary>
    public void DestroyMe()
    {
        if (paused)
        {
            paused = false;
            audioSource?.UnPause();
            playTriangle?.SetActive(false);
        }
        else
        {
            paused = true;
            audioSource?.Pause();
            playTriangle?.SetActive(true);
        }
    }

    public void RealDestroyMe() => World.Destroy(GameObject);

    public void GoNext()
    {
        // From 113, the last of 114 entries, NextOf gives 114; PlayByIndex then removes the open
        // player and starts none.
        if (Playlist() is { } list) list.PlayByIndex(PlaylistQuran.NextOf(list.currentSurah));
    }

    public void GoPrev()
    {
        // Entry 81 leads to 80, but 80 leads straight to 0, because the entries between have no
        // button.
        if (Playlist() is { } list) list.PlayByIndex(PlaylistQuran.PreviousOf(list.currentSurah));
    }

    private PlaylistQuran? Playlist()
    {
        if (World.TryGet<PlaylistQuran>() is { } list && list.GameObject.IsAlive) return list;
        Log.Warning("No surah list in this scene.");
        return null;
    }

    private void SetVolume(float volume)
    {
        if (audioSource is not null) audioSource.Volume = volume;
    }
}
