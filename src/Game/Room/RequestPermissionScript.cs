using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Room;

/// <summary>Asks the user for the microphone, which voice chat needs, when it has not been granted; the answer is not awaited.</summary>
public sealed class RequestPermissionScript : Component
{
    public const string Permission = "android.permission.RECORD_AUDIO";

    protected override void Start()
    {
        if (Services.Device.HasMicrophonePermission) return;
        Log.Info($"Asking for the microphone ({Permission}).");
        Services.Device.RequestMicrophonePermission();
    }
}
