namespace Pilgrimage.Platform.Net;

/// <summary>The voice add-on's switches: transmitting, and voice detection.</summary>
public sealed class VoiceSwitches
{
    public bool TransmitEnabled { get; set; }
    public bool VoiceDetection { get; set; }
}
