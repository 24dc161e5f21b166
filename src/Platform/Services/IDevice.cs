namespace Pilgrimage.Platform.Services;

/// <summary>Facts about the device and the application, and the few things it asks of the system.</summary>
public interface IDevice
{
    string DeviceId { get; }
    string AppVersion { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The size of the whole display the game is shown on (the window's monitor on a desktop).</summary>
    int DisplayWidth { get; }
    int DisplayHeight { get; }
    string DataFolder { get; }

    /// <summary>The local date and time (for day-based rules, never for game timing).</summary>
    DateTime LocalNow { get; }

    /// <summary>Hands a web address to the system's browser; false when there is no way to open it.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks for a window of this size (clamped to the monitor by the window).</summary>
    void SetResolution(int width, int height);

    bool HasMicrophonePermission { get; }
    void RequestMicrophonePermission();
}
