using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;

namespace Pilgrimage.Game.Room;

/// <summary>
/// The local player's two voice switches: the microphone (sending the player's voice) and the sound of the local
/// avatar's audio source. The avatar is looked up whenever it is needed, so the switches work whenever it spawns; the
/// avatar found is set to what the switches show, both off at first. Without a capture device the microphone switch
/// says so and stays off: the game only listens.
/// </summary>
public sealed class VoiceChat : Component
{
    public const string NoMicrophoneText = "No mic";

    public GameObject? ButtonMic;
    public GameObject? ButtonSound;
    public bool MicIsOn;
    public bool SoundIsOn;

    private GameObject? _player;
    private VoiceView? _voiceView;
    private AudioSource? _audioSource;
    private bool _micShown;
    private bool _soundShown;

    protected override void Start()
    {
        ToggleButton(ButtonMic, false);
        ToggleButton(ButtonSound, false);
        if (!HasMicrophone) ShowNoMicrophone();
        FindPlayer();
    }

    private bool HasMicrophone => World.Room.Voice.Capture is not null;

    // The off face of the switch names the missing device.
    private void ShowNoMicrophone()
    {
        if (ButtonMic is { Transform.ChildCount: > 0 } && ButtonMic.Transform.GetChild(0).GameObject.GetComponent<Platform.Ui.Label>() is { } label)
            label.Text = NoMicrophoneText;
    }

    protected override void Update(float dt) => FindPlayer();

    public void ToggleMic()
    {
        FindPlayer();
        if (!HasMicrophone)
        {
            Log.Info("There is no microphone; voice chat only listens.");
            MicIsOn = false;
            ToggleButton(ButtonMic, false);
            return;
        }
        MicIsOn = !MicIsOn;
        if (_voiceView?.Recorder is { } recorder)
        {
            recorder.TransmitEnabled = MicIsOn;
            recorder.VoiceDetection = MicIsOn;
        }
        ToggleButton(ButtonMic, MicIsOn);
    }

    public void ToggleSound()
    {
        FindPlayer();
        SoundIsOn = !SoundIsOn;
        if (_audioSource is not null) _audioSource.Volume = SoundIsOn ? 1 : 0;
        ToggleButton(ButtonSound, SoundIsOn);
    }

    /// <summary>Draws a switch on (its second child shown) or off (its first child shown).</summary>
    public void ToggleButton(GameObject? go, bool on)
    {
        if (go is null || go.Transform.ChildCount < 2)
        {
            Log.Warning($"The voice switch '{go?.Name}' needs an off and an on child.");
            return;
        }
        go.Transform.GetChild(0).GameObject.SetActive(!on);
        go.Transform.GetChild(1).GameObject.SetActive(on);
        if (go == ButtonMic) _micShown = on;
        if (go == ButtonSound) _soundShown = on;
    }

    // A newly found avatar takes the state the switches show.
    private void FindPlayer()
    {
        var rig = LocalAvatar.Rig(World);
        if (rig == _player) return;
        _player = rig;
        _voiceView = rig?.GetComponent<VoiceView>();
        _audioSource = rig?.GetComponent<AudioSource>();
        if (rig is null) return;
        if (_audioSource is null) Log.Warning($"The avatar '{rig.Name}' has no audio source; the sound switch only changes its look.");
        else _audioSource.Volume = _soundShown ? 1 : 0;
        if (_voiceView is null) Log.Warning($"The avatar '{rig.Name}' has no voice view; the microphone switch only changes its look.");
        else if (_voiceView.Recorder is { } recorder)
        {
            recorder.TransmitEnabled = _micShown;
            recorder.VoiceDetection = _micShown;
        }
    }
}
