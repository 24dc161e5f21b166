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

    private AudioSource? _audioSource;
    private AudioClip? _clip;
    public GameObject? Loading;
    public string SurahLink = "";
    public Label? Percent;
    public GameObject? PlayButton;
    public GameObject? PlayTriangle;
    private bool _paused;
    public GameObject? MuteIcon;
    private bool _muted;
    private float _volumeBeforeMute;
    public Slider? Slider;

    protected override void Start()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_audioSource is null) Log.Error($"{this} has no audio source; the recitation stays silent.");
        // The controls are hidden before the download starts, so a download that ends in its first pass still shows them.
        PlayButton?.SetActive(false);
        PlayTriangle?.SetActive(false);
        MuteIcon?.SetActive(false);
        _volumeBeforeMute = 1;
        SetVolume(1);
        Slider?.OnValueChanged.AddListener(_ => ValueChangeCheck());
        StartCoroutine(DownloadAudio(SurahLink));
    }

    public IEnumerator DownloadAudio(string url)
    {
        if (!SurahList.IsAllowedAddress(url, Services.AudioHost ?? SurahList.DefaultHost))
        {
            Log.Error($"Recitations come only over https, from this machine or from the recitation host, not from '{url}'.");
            yield break;
        }
        var request = WebRequest.GetAudioClip(World, url, MaxClipBytes);
        try
        {
            while (!request.IsDone)
            {
                var percent = request.Progress * 100;
                Log.Info("Percentage: " + percent.ToString(CultureInfo.InvariantCulture));
                if (Percent is not null) Percent.Text = Math.Floor(percent).ToString(CultureInfo.InvariantCulture) + "%";
                yield return null;
            }
            if (request.Result == Platform.Services.WebResult.Success && request.AudioClip is { } clip)
            {
                Log.Info("Download success");
                Log.Info("About to play: " + SurahLink);
                _clip = clip;
                if (_audioSource is not null)
                {
                    _audioSource.ClipData = _clip;
                    _audioSource.Play();
                }
                PlayButton?.SetActive(true);
                Loading?.SetActive(false);
            }
            else Log.Error(request.Error);
        }
        finally { request.Dispose(); }
    }

    public void ValueChangeCheck()
    {
        if (Slider is not null) SetVolume(Slider.Value);
    }

    public void ToggleMute()
    {
        if (_muted)
        {
            _muted = false;
            SetVolume(_volumeBeforeMute);
            if (Slider is not null) Slider.Value = _volumeBeforeMute;
            MuteIcon?.SetActive(false);
        }
        else
        {
            _volumeBeforeMute = _audioSource?.Volume ?? 1;
            _muted = true;
            if (Slider is not null) Slider.Value = 0;
            SetVolume(0);
            MuteIcon?.SetActive(true);
        }
    }

    /// <summary>The pause toggle; closing is <see cref="RealDestroyMe"/>.</summary>
    public void DestroyMe()
    {
        if (_paused)
        {
            _paused = false;
            _audioSource?.UnPause();
            PlayTriangle?.SetActive(false);
        }
        else
        {
            _paused = true;
            _audioSource?.Pause();
            PlayTriangle?.SetActive(true);
        }
    }

    public void RealDestroyMe() => World.Destroy(GameObject);

    public void GoNext()
    {
        if (Playlist() is { } list) list.PlayByIndex(PlaylistQuran.NextOf(list.CurrentSurah));
    }

    public void GoPrevious()
    {
        if (Playlist() is { } list) list.PlayByIndex(PlaylistQuran.PreviousOf(list.CurrentSurah));
    }

    private PlaylistQuran? Playlist()
    {
        if (World.TryGet<PlaylistQuran>() is { } list && list.GameObject.IsAlive) return list;
        Log.Warning("No surah list in this scene.");
        return null;
    }

    private void SetVolume(float volume)
    {
        if (_audioSource is not null) _audioSource.Volume = volume;
    }
}
