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

    public GameObject? buttonMic;
    public GameObject? buttonSound;
    public bool micIsOn;
    public bool soundIsOn;

    private GameObject? player;
    private VoiceView? voiceView;
    private AudioSource? aus;
    private bool _micShown;
    private bool _soundShown;

    protected override void Start()
    {
        ToggleButton(buttonMic, false);
        ToggleButton(buttonSound, false);
        if (!HasMicrophone) ShowNoMicrophone();
        FindPlayer();
    }

    private bool HasMicrophone => World.Room.Voice.Capture is not null;

    // The off face of the switch names the missing device.
    private void ShowNoMicrophone()
    {
        if (buttonMic is { Transform.ChildCount: > 0 } && buttonMic.Transform.GetChild(0).GameObject.GetComponent<Platform.Ui.Label>() is { } label)
            label.Text = NoMicrophoneText;
    }

    protected override void Update(float dt) => FindPlayer();

    public void TogleMic()
    {
        FindPlayer();
        if (!HasMicrophone)
        {
            Log.Info("There is no microphone; voice chat only listens.");
            micIsOn = false;
            ToggleButton(buttonMic, false);
            return;
        }
        micIsOn = !micIsOn;
        if (voiceView?.Recorder is { } recorder)
        {
            recorder.TransmitEnabled = micIsOn;
            recorder.VoiceDetection = micIsOn;
        }
        ToggleButton(buttonMic, micIsOn);
    }

    public void TogleSound()
    {
        FindPlayer();
        soundIsOn = !soundIsOn;
        if (aus is not null) aus.Volume = soundIsOn ? 1 : 0;
        ToggleButton(buttonSound, soundIsOn);
    }

    /// <summary>Draws a switch on (its second child shown) or off (its first child shown).</summary>
    public void ToggleButton(GameObject? go, bool bl)
    {
        if (go is null || go.Transform.ChildCount < 2)
        {
            Log.Warning($"The voice switch '{go?.Name}' needs an off and an on child.");
            return;
        }
        go.Transform.GetChild(0).GameObject.SetActive(!bl);
        go.Transform.GetChild(1).GameObject.SetActive(bl);
        if (go == buttonMic) _micShown = bl;
        if (go == buttonSound) _soundShown = bl;
    }

    // A newly found avatar takes the state the switches show.
    private void FindPlayer()
    {
        var rig = LocalAvatar.Rig(World);
        if (rig == player) return;
        player = rig;
        voiceView = rig?.GetComponent<VoiceView>();
        aus = rig?.GetComponent<AudioSource>();
        if (rig is null) return;
        if (aus is null) Log.Warning($"The avatar '{rig.Name}' has no audio source; the sound switch only changes its look.");
        else aus.Volume = _soundShown ? 1 : 0;
        if (voiceView is null) Log.Warning($"The avatar '{rig.Name}' has no voice view; the microphone switch only changes its look.");
        else if (voiceView.Recorder is { } recorder)
        {
            recorder.TransmitEnabled = _micShown;
            recorder.VoiceDetection = _micShown;
        }
    }
}
