using System.Diagnostics;
using System.Reflection;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Services;
using Raylib_cs;

namespace Pilgrimage.Desktop;

/// <summary>The device facts of the desktop window. The screen size follows the window's render size, read once a frame.</summary>
public sealed class DesktopDevice(string deviceId, string dataFolder, ILog log) : IDevice
{
    public string DeviceId { get; } = deviceId;
    public string AppVersion { get; } =
        typeof(DesktopDevice).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.1.0";
    public int ScreenWidth { get; private set; } = DesktopOptions.DefaultWidth;
    public int ScreenHeight { get; private set; } = DesktopOptions.DefaultHeight;
    public string DataFolder { get; } = dataFolder;
    public DateTime LocalNow => DateTime.Now;
    public bool HasMicrophonePermission => true;

    /// <summary>Reads the window's size; called by the frame loop before the world steps.</summary>
    public void Refresh()
    {
        ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    public void SetResolution(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = GraphicsQuality.ClampToMonitor(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(w, h);
        log.Info($"Window size set to {w}x{h} (asked {width}x{height}).");
        Refresh();
    }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Not opening '{url}': not a web address.");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            // The address is one argument of the opener, never a command line for a shell.
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            log.Info($"Opening {uri.AbsoluteUri} with {opener}.");
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    // The desktop needs no runtime permission for the microphone.
    public void RequestMicrophonePermission() { }
}
