namespace Pilgrimage.Platform.Net;

/// <summary>What the voice add-on's recorder offers the game: its transmit switch and its voice-detection switch.</summary>
public interface IVoiceRecorder
{
    bool TransmitEnabled { get; set; }
    bool VoiceDetection { get; set; }
}
