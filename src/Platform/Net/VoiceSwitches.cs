namespace Pilgrimage.Platform.Net;

/// <summary>
/// The room's own recorder: it holds the two switches. Nothing is captured or sent yet; a real recorder takes its
/// place behind <see cref="IVoiceRecorder"/>.
/// </summary>
public sealed class VoiceSwitches : IVoiceRecorder
{
    public bool TransmitEnabled { get; set; }
    public bool VoiceDetection { get; set; }
}
