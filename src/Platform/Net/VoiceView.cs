namespace Pilgrimage.Platform.Net;

/// <summary>
/// The voice add-on's view on an avatar: on the copy this client owns it uses the room's recorder; another player's
/// copy has none. <see cref="Recorder"/> is null while no recorder is in use.
/// </summary>
public sealed class VoiceView : NetworkedComponent
{
    private IVoiceRecorder? _recorder;
    private bool _recorderSet;

    public IVoiceRecorder? Recorder
    {
        get => _recorderSet ? _recorder : IsMine && View is not null ? World.Room.Voice : null;
        set
        {
            _recorder = value;
            _recorderSet = true;
        }
    }
}
