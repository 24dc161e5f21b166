namespace Pilgrimage.Platform.Services;

/// <summary>A device for tests and the headless host: settable facts, and a record of what was asked of it.</summary>
public sealed class HeadlessDevice : IDevice
{
    public string DeviceId { get; set; } = "headless-device";
    public string AppVersion { get; set; } = "0.1.0";
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int DisplayWidth { get; set; } = 1280;
    public int DisplayHeight { get; set; } = 720;
    public string DataFolder { get; set; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pilgrimage-headless");
    public DateTime LocalNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public bool HasMicrophonePermission { get; set; }
    public List<string> OpenedUrls { get; } = [];

    /// <summary>False: the device has no browser opener, and every address it is asked to open fails.</summary>
    public bool CanOpenUrls { get; set; } = true;
    public int PermissionRequests { get; private set; }

    public bool OpenUrl(string url)
    {
        if (CanOpenUrls) OpenedUrls.Add(url);
        return CanOpenUrls;
    }

    public void SetResolution(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void RequestMicrophonePermission() => PermissionRequests++;
}
